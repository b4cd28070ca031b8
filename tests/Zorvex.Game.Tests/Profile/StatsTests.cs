/*
 * Covers what the lobby shows about a player's record: the win and rank labels with their medal,
 * the stats panel, and the achievements and leaderboard views. Lobby starts a signed-in screen
 * with a chosen win count already in memory, so the labels are set without a read. The views ask
 * the fake service when opened and fill in their rows on a later step, which is why the tests look
 * at them both before and after stepping.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

/// <summary>Win and rank labels, the medal, the stats panel and the achievements and leaderboard views.</summary>
public sealed class StatsTests
{
    /// <summary>
    /// Marking the data as loaded together with the wins makes the lobby use this count instead of
    /// reading a stored profile.
    /// </summary>
    private static FakeDevice Lobby(int wins = 0)
    {
        var device = ProfileFixture.Device(d => d.With(() => (MyGameServices.saveGame.wins, MyGameServices.dataLoaded) = (wins, true)));
        device.Load(ProfileFixture.Screen);
        device.Step();
        return device;
    }

    /// <summary>
    /// Each upper bound belongs to the lower rank: 50 is still Rookie and 51 is Pro, 200 is still
    /// Master and 201 is Legend. Beginner has a label of its own but shares medal 0 with Rookie.
    /// </summary>
    [Theory]
    [InlineData(0, "Rank: Beginner", 0)]
    [InlineData(1, "Rank: Rookie", 0)]
    [InlineData(50, "Rank: Rookie", 0)]
    [InlineData(51, "Rank: Pro", 1)]
    [InlineData(100, "Rank: Pro", 1)]
    [InlineData(101, "Rank: Master", 2)]
    [InlineData(200, "Rank: Master", 2)]
    [InlineData(201, "Rank: Legend", 3)]
    public void The_rank_label_and_medal_follow_the_win_count_with_inclusive_bounds(int wins, string rank, int medal)
    {
        var services = Lobby(wins).Services();

        Assert.Equal("Wins: " + wins, services.winText!.Text);
        Assert.Equal(rank, services.rankText!.Text);
        Assert.Same(ProfileFixture.Medals[medal], services.medalImage!.Sprite);
        Assert.Equal(Color.White, services.medalImage.Color);
    }

    [Fact]
    public void The_medal_is_hidden_until_a_rank_is_set_and_a_negative_count_leaves_label_and_sprite_alone()
    {
        // With nobody signed in and no stored name the overlay waits, so no rank has been set yet
        // and the medal keeps an alpha of 0.
        var device = ProfileFixture.Device(d => d.Games.IsSignedIn = false);
        device.Games.SignInSucceeds = false;
        device.Load(ProfileFixture.Screen);
        device.Run(0.1);
        var services = device.Services();
        Assert.Equal(0f, services.medalImage!.Color.A);

        device.With(() =>
        {
            MyGameServices.saveGame.wins = -3;
            services.SetRankText();
        });

        // No rank matches -3, so the label keeps its layout text and the sprite stays null, yet
        // the tint still turns white.
        Assert.Equal("layout", services.rankText!.Text);
        Assert.Null(services.medalImage.Sprite);
        Assert.Equal(Color.White, services.medalImage.Color);
    }

    [Fact]
    public void The_stats_button_swaps_the_main_menu_for_the_stats_panel_and_back_restores_it()
    {
        var services = Lobby().Services();

        services.StatsButtonOnClick();
        Assert.True(services.statsPanel!.IsLive);
        Assert.False(services.controlPanel!.IsLive);

        services.BackButtonStatsPanelOnClick();
        Assert.False(services.statsPanel.IsLive);
        Assert.True(services.controlPanel.IsLive);
    }

    [Fact]
    public void Not_signed_in_the_views_stay_shut_with_their_own_toasts()
    {
        var device = Lobby();
        // Signing out after the lobby has started means that the buttons must check the state when
        // clicked.
        device.Games.IsSignedIn = false;

        device.With(device.Services().AchievementsButtonOnClick);
        Assert.Equal(["Not logged in to Zorvex Online!!!"], device.Toasts());
        // Toasts last two seconds, so 2.1 clears the first one and the next list holds only the
        // leaderboard's message.
        device.Run(2.1);
        device.With(device.Services().LeaderboardButtonOnClick);
        Assert.Equal(["Cannot show leaderboard: not authenticated"], device.Toasts());

        Assert.Null(device.Screen.FindSingle<AchievementsView>());
        Assert.Null(device.Screen.FindSingle<LeaderboardView>());
    }

    [Fact]
    public void The_achievements_view_shows_each_achievement_with_its_progress_from_the_service()
    {
        var device = Lobby();
        device.Games.Achievements.AddRange(
        [
            new AchievementState("achievement_rank_rookie", "Rookie", "Win a match.", 0, 0, 100, true),
            new AchievementState("achievement_rank_pro", "Pro", "Win 51 matches.", 51, 17, 33.3, false),
        ]);

        device.With(device.Services().AchievementsButtonOnClick);
        var view = device.Screen.FindSingle<AchievementsView>()!;
        // Checked before any step, while the service's answer is still outstanding.
        Assert.Equal("Loading achievements...", view.statusText!.Text);
        device.Step();

        Assert.Equal("1 of 2 unlocked", view.statusText.Text);
        // The unlocked achievement has 0 of 0 steps, yet its bar is full, so its progress does not
        // come from dividing the steps.
        Assert.Equal(("Rookie", "Unlocked", 1f), (view.rows[0].nameText.Text, view.rows[0].progressText.Text, view.rows[0].progressBar.Value));
        Assert.Equal(("Pro", "17 / 51"), (view.rows[1].nameText.Text, view.rows[1].progressText.Text));
        // Compared to four decimals, 17 / 51 gives 0.3333 while the reported 33.3 percent would
        // give 0.3330, so the bar must follow the steps.
        Assert.Equal(17f / 51f, view.rows[1].progressBar.Value, 4);
        // Of the four rows only the two with an achievement stay visible.
        Assert.Equal([true, true, false, false], view.rows.Select(r => r.root.IsLive));
    }

    [Fact]
    public void The_leaderboard_view_shows_the_top_entries_and_the_players_own_rank()
    {
        var device = Lobby();
        // Two players tie at rank 2, so the next rank is 4. That fourth entry does not fit the
        // three rows and is seen only in the player's own line.
        device.Games.Leaderboard = new LeaderboardPage("leaderboard_leaderboard",
            [new(1, "Kai", 40), new(2, "Ana María", 12), new(2, "李", 12), new(4, "Zed", 1)], new LeaderboardEntry(4, "Zed", 1));

        device.With(device.Services().LeaderboardButtonOnClick);
        device.Step();
        var view = device.Screen.FindSingle<LeaderboardView>()!;

        Assert.Equal(["#1 Kai 40 wins", "#2 Ana María 12 wins", "#2 李 12 wins"],
            view.rows.Select(r => $"{r.rankText.Text} {r.nameText.Text} {r.scoreText.Text}"));
        Assert.Equal("You: #4  1 win", view.ownText!.Text);

        view.CloseOnClick();
        device.Step();
        Assert.Null(device.Screen.FindSingle<LeaderboardView>());
    }

    [Fact]
    public void A_view_whose_load_fails_says_so_and_one_closed_before_the_answer_ignores_it()
    {
        var device = Lobby();
        device.Games.ViewStatus = RequestStatus.NetworkError;

        device.With(device.Services().LeaderboardButtonOnClick);
        device.Step();
        Assert.Equal("Could not load the leaderboard (NetworkError).", device.Screen.FindSingle<LeaderboardView>()!.statusText!.Text);

        device.With(device.Services().AchievementsButtonOnClick);
        // The view is closed before a step can deliver the answer; the run that follows lets it
        // arrive, and it must not fail or bring the view back.
        device.Screen.FindSingle<AchievementsView>()!.CloseOnClick();
        device.Run(0.1);
        Assert.Null(device.Screen.FindSingle<AchievementsView>());
    }
}
