/*
 * Plays matches to their end on fake devices and checks what the decision leaves behind: the
 * winner shown, the wins and coins counted, the reports sent and the return to the lobby. A loss
 * is set up by lowering the health of a cannon, tower or bot and spawning a ball on it; nothing
 * happens until the device is run, because the hit lands on a physics step. HumanWins and BotWins
 * do this in bot mode. Online tests do it on a pair, where Alice is the left side on the master's
 * device and Bob the right side on the other.
 */
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Match;

/// <summary>Deciding a match: one winner, the win counted on the winner's device only, the winner shown, back to the lobby.</summary>
public sealed class MatchEndTests
{
    /// <summary>
    /// Unit of tolerance for the delay checks, since a timed event can only be seen at a frame
    /// boundary.
    /// </summary>
    private const double Frame = FakeDevice.DefaultFrame;

    /// <summary>
    /// Leaves the bot so weak that one left ball defeats it, but only queues the hit: the caller
    /// must run the device before the match is decided.
    /// </summary>
    private static void HumanWins(FakeDevice device)
    {
        var bot = TestArena.Single<PlayerBot>(device);
        bot.health = 50f;
        TestArena.Shoot(device, TestArena.Templates.LeftFireBall, TestArena.Target(bot.Entity));
    }

    /// <summary>
    /// The mirror of HumanWins: the human's tower is left with 7 health and a right ball is put on
    /// it. Calling both before any run makes the two losses fall in the same step.
    /// </summary>
    private static void BotWins(FakeDevice device)
    {
        var tower = TestArena.Single<LeftTowerOffline>(device);
        tower.health = 7f;
        TestArena.Shoot(device, TestArena.Templates.RightFireBall, TestArena.Target(tower.Entity));
    }

    [Fact]
    public void A_human_win_against_the_bot_counts_one_win_and_two_coins_reports_and_saves_and_names_the_player()
    {
        // The profile starts at 4 wins and 10 coins instead of zero, so the expected 5 and 12 show
        // that the win is added to what was there and not written over it.
        var device = TestArena.BotMatch(playerName: "Hero");
        device.App.Get<Zorvex.Game.Profile.ProfileState>().CloudCopyRead = true;
        device.Profile.wins = 4;
        device.Profile.coins = 10;

        HumanWins(device);
        device.Run(0.1);

        Assert.Equal(5, device.Profile.wins);
        Assert.Equal(12, device.Profile.coins);
        // The order of the reports is checked too. The score sent is the new total of 5 wins, not
        // the 1 just earned, so the count must go up before reporting.
        Assert.Equal(["progress achievement_rank_rookie 100", "increment achievement_rank_pro 1",
            "increment achievement_rank_master 1", "increment achievement_rank_legend 1", "score leaderboard_leaderboard 5"],
            device.Games.Reports);
        // Decodes what the games platform holds, which proves that the save was written after both
        // the win and the coins were added.
        var saved = Zorvex.Game.Profile.SaveGameCodec.Decode(device.Games.SavedData("saved_game_file"));
        Assert.Equal((5, 12), (saved.wins, saved.coins));
        Assert.Equal(["Hero"], TestArena.Texts(device, "WinMessage"));
        var manager = TestArena.Manager(device);
        Assert.True(manager.winLeft.IsLive);
        Assert.False(manager.winRight.IsLive);
        Assert.Equal("Win", manager.winAnimatorLeft!.CurrentState);
        Assert.True(TestArena.Director(device).gameOver);
        Assert.Equal("win", device.App.Audio.LastClip);
    }

    [Fact]
    public void A_bot_win_counts_nothing_and_names_the_bot()
    {
        var device = TestArena.BotMatch();
        device.Profile.wins = 4;
        device.Profile.coins = 10;

        // The human's tower falls, so the right side wins. Wins and coins must keep their starting
        // values, and the name shown is the bot's, set to "viper" by TestArena.BotMode.
        BotWins(device);
        device.Run(0.1);

        Assert.Equal(4, device.Profile.wins);
        Assert.Equal(10, device.Profile.coins);
        Assert.Empty(device.Games.Reports);
        Assert.Equal(["viper"], TestArena.Texts(device, "WinMessage"));
        Assert.True(TestArena.Manager(device).winRight.IsLive);
        Assert.False(TestArena.Manager(device).winLeft.IsLive);
    }

    [Fact]
    public void A_player_without_a_stored_name_wins_as_Name()
    {
        // The hook runs after BotMode has stored the player name and before "Main" loads, so the
        // screen starts with no name stored. BotMatch takes no such hook, which is why the
        // difficulty button is pressed by hand here.
        var device = TestArena.BotMode(before: d => d.Preferences.DeleteKey(Lobby.PLAYER_NAME_KEY));
        device.RunUntil(() => device.Screen.Find("Easy") is not null, 2);
        device.With(() => device.Screen.Find("Easy")!.Get<Button>()!.Press());
        device.Step();

        HumanWins(device);
        device.Run(0.1);

        Assert.Equal(["Name"], TestArena.Texts(device, "WinMessage"));
    }

    [Fact]
    public void When_both_sides_lose_in_the_same_step_only_the_first_loss_handled_declares_a_winner()
    {
        // Both balls are spawned before time moves. Which loss is handled first is left open, so
        // the checks accept either winner as long as everything agrees on it.
        var device = TestArena.BotMatch();
        HumanWins(device);
        BotWins(device);

        device.Run(0.5);

        Assert.Single(TestArena.Texts(device, "WinMessage"));
        var manager = TestArena.Manager(device);
        // Two unequal flags mean that exactly one of the two win displays is live.
        Assert.NotEqual(manager.winLeft.IsLive, manager.winRight.IsLive);
        // The win counter follows the side shown: 1 if the human on the left won, 0 if the bot
        // did.
        Assert.Equal(manager.winLeft.IsLive ? 1 : 0, device.Profile.wins);
        // Both sides must really have lost; without this the test would also pass if one of the
        // balls had missed.
        Assert.True(TestArena.Single<PlayerBot>(device).health <= 0 && TestArena.Single<LeftTowerOffline>(device).health <= 0);
    }

    [Fact]
    public void A_third_hit_after_the_decision_declares_nothing_more()
    {
        var device = TestArena.BotMatch();
        HumanWins(device);
        device.Run(0.2);
        // The match is already decided here, and the bot's entity must still be live, as Single
        // throws when it finds none. The new hit must add neither a second message nor a second
        // win.
        TestArena.Shoot(device, TestArena.Templates.LeftFireBall, TestArena.Target(TestArena.Single<PlayerBot>(device).Entity));
        device.Run(0.2);

        Assert.Single(TestArena.Texts(device, "WinMessage"));
        Assert.Equal(1, device.Profile.wins);
    }

    /// <summary>
    /// "left" differs from the accepted "Left" only in case, so the match on the winner text is
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("left")]
    [InlineData("")]
    [InlineData("Draw")]
    public void Any_other_winner_text_does_nothing(string winner)
    {
        var device = TestArena.BotMatch();
        device.With(() => TestArena.Manager(device).DeclareWinner(winner));
        // 7 s is longer than the 6 s between a decision and the lobby, so a wrongly started return
        // would show up as a changed screen.
        device.Run(7);

        Assert.Empty(TestArena.Texts(device, "WinMessage"));
        Assert.Equal(ScreenNames.Main, device.Screen.Name);
        Assert.Equal(0, device.Profile.wins);
    }

    [Fact]
    public void After_a_bot_mode_decision_the_lobby_is_loaded_6_s_later_without_touching_the_service()
    {
        var device = TestArena.BotMatch();
        HumanWins(device);
        device.RunUntil(() => TestArena.Texts(device, "WinMessage").Count == 1, 1);
        // Taken once the message is visible, up to a frame after the decision itself; the range
        // below allows for that and for the frame on which the lobby appears.
        double decided = device.App.Time.GameTime;

        device.RunUntil(() => device.Screen.Name == ScreenNames.Lobby, 7);

        Assert.InRange(device.App.Time.GameTime - decided, 6 - Frame / 2, 6 + 1.5 * Frame);
        // Bot mode uses no room, so going back to the lobby must not ask the service to
        // disconnect.
        Assert.Equal(0, device.Rooms.DisconnectCalls);
    }

    [Fact]
    public void Online_a_Left_win_counts_on_the_masters_device_only_both_show_its_name_and_both_disconnect_6_s_later()
    {
        var pair = TestArena.OnlineStarted();
        // The right tower is brought down on both devices, each with its own ball, so each sees
        // the loss for itself. Still only the master, whose side won, may count it.
        foreach (var device in new[] { pair.Master, pair.Other })
        {
            var tower = TestArena.Single<RightTower>(device);
            tower.health = 5f;
            TestArena.Shoot(device, TestArena.Templates.LeftFireBall, TestArena.Target(tower.Entity));
        }
        pair.RunUntil(() => TestArena.Texts(pair.Master, "WinMessage").Count == 1 && TestArena.Texts(pair.Other, "WinMessage").Count == 1, 1);
        double decided = pair.Master.App.Time.GameTime;

        Assert.Equal((1, 2), (pair.Master.Profile.wins, pair.Master.Profile.coins));
        Assert.Equal((0, 0), (pair.Other.Profile.wins, pair.Other.Profile.coins));
        Assert.NotEmpty(pair.Master.Games.Reports);
        Assert.Empty(pair.Other.Games.Reports);
        Assert.Equal(["Alice"], TestArena.Texts(pair.Master, "WinMessage"));
        Assert.Equal(["Alice"], TestArena.Texts(pair.Other, "WinMessage"));
        Assert.True(TestArena.Manager(pair.Other).winLeft.IsLive);

        pair.RunUntil(() => pair.Master.Screen.Name == ScreenNames.Lobby && pair.Other.Screen.Name == ScreenNames.Lobby, 7);
        // The wait ends only when both devices have reached the lobby, and the upper bound is one
        // frame wider than in bot mode.
        Assert.InRange(pair.Master.App.Time.GameTime - decided, 6 - Frame / 2, 6 + 2.5 * Frame);
        // The service answers the disconnection on the next frame.
        pair.Step();
        Assert.False(pair.Master.Rooms.IsConnected);
        Assert.False(pair.Other.Rooms.IsConnected);
        // "AlertMessage" is the name of the toasts, so a planned disconnection must bring the
        // player back without one.
        Assert.Empty(TestArena.Texts(pair.Master, "AlertMessage"));
    }

    [Fact]
    public void Online_a_Right_win_counts_on_the_other_device_only_and_shows_its_name()
    {
        var pair = TestArena.OnlineStarted();
        foreach (var device in new[] { pair.Master, pair.Other })
        {
            var tower = TestArena.Single<LeftTower>(device);
            tower.health = 5f;
            TestArena.Shoot(device, TestArena.Templates.RightFireBall, TestArena.Target(tower.Entity));
        }
        // Long enough for the hit and the message, and far short of the 6 s after which "Main" and
        // its win display would be gone.
        pair.Run(0.2);

        Assert.Equal(0, pair.Master.Profile.wins);
        Assert.Equal((1, 2), (pair.Other.Profile.wins, pair.Other.Profile.coins));
        Assert.Equal(["Bob"], TestArena.Texts(pair.Master, "WinMessage"));
        Assert.Equal(["Bob"], TestArena.Texts(pair.Other, "WinMessage"));
        Assert.True(TestArena.Manager(pair.Master).winRight.IsLive);
    }

    /// <summary>Losses that meet within one frame, each on the device that sees it first.</summary>
    public static TheoryData<string> Races() => ["both cannons' last hits", "a cannon's last hit and a tower's", "both towers", "a last hit and a departure"];

    /// <summary>
    /// Each race gives the two devices opposite views of who won before either can hear from the
    /// other. With "both towers", for instance, the master sees the right tower fall, a win for
    /// Alice, while the other device sees the left one fall, a win for Bob. Either result is
    /// accepted if both devices settle on it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Races))]
    public void Losses_in_the_same_frame_on_both_devices_give_one_winner_on_both_and_one_counted_win(string race)
    {
        var pair = TestArena.OnlineStarted();
        void LastHit(FakeDevice device, OnlineCannon cannon, Template ball)
        {
            // Health equal to the cannon's own damage figure makes the next hit the last one.
            cannon.health = cannon.damage;
            TestArena.Shoot(device, ball, TestArena.Target(cannon.Entity));
        }
        void TowerDown(FakeDevice device, OnlineTower tower, Template ball)
        {
            tower.health = 1f;
            TestArena.Shoot(device, ball, TestArena.Target(tower.Entity));
        }
        var (master, other) = (pair.Master, pair.Other);
        var (leftBall, rightBall) = (TestArena.Templates.LeftFireBall, TestArena.Templates.RightFireBall);
        switch (race)
        {
            case "both cannons' last hits":
                LastHit(master, TestArena.Single<LeftPlayer>(master), rightBall);
                LastHit(other, TestArena.Single<RightPlayer>(other), leftBall);
                break;
            case "a cannon's last hit and a tower's":
                LastHit(master, TestArena.Single<LeftPlayer>(master), rightBall);
                TowerDown(other, TestArena.Single<RightTower>(other), leftBall);
                break;
            case "both towers":
                TowerDown(master, TestArena.Single<RightTower>(master), leftBall);
                TowerDown(other, TestArena.Single<LeftTower>(other), rightBall);
                break;
            // Takes the departure race: the right cannon falls on the other device while the
            // master loses its connection.
            default:
                LastHit(other, TestArena.Single<RightPlayer>(other), leftBall);
                master.Rooms.Drop(DisconnectCause.Timeout);
                break;
        }
        pair.Run(0.5);

        // After a departure only the device still in the room is asked for its message and
        // decision.
        var decided = race.EndsWith("departure", StringComparison.Ordinal) ? new[] { other } : [master, other];
        // Assert.Single fails on no message as well as on two, and returns the one name, which the
        // other checks are measured against.
        var winner = Assert.Single(TestArena.Texts(decided[0], "WinMessage"));
        Assert.All(decided, device => Assert.Equal([winner], TestArena.Texts(device, "WinMessage")));
        var winnersDevice = winner == "Alice" ? master : other;
        Assert.Equal(1, winnersDevice.Profile.wins);
        // Together with the line above this leaves 0 wins for the loser, also in the departure
        // race, where the master's messages are not looked at.
        Assert.Equal(1, master.Profile.wins + other.Profile.wins);
        Assert.All(decided, device => Assert.True(TestArena.Director(device).Decided));
    }
}
