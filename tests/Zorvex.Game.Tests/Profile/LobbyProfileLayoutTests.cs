/*
 * Builds the real lobby and works it with pointer and key input, then checks which panels, cards
 * and views can be found. The static profile state and the platform's answers are set before the
 * lobby is loaded, because they decide whether it opens on the menu, the name overlay or the
 * failure card. Click, Press and Escape feed the input and step one frame; tests that wait for a
 * load or a panel run the clock further.
 */
using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The profile parts of the real "Lobby" layout, driven by pointer presses as a player would.</summary>
public sealed class LobbyProfileLayoutTests
{
    /// <summary>
    /// Presses the centre of the named entity's rectangle instead of calling its handler, so a
    /// button covered by something else does not react, as for a player. Down and up are both
    /// queued before the single step. Find gives null for an entity that is hidden, which makes
    /// this throw rather than click something unseen.
    /// </summary>
    private static void Click(FakeDevice device, string name)
    {
        var rect = device.Screen.Find(name)?.Get<ScreenRect>() ?? throw new InvalidOperationException($"No live \"{name}\".");
        var centre = rect.CanvasRect.Center;
        device.App.Input.Pointer(1, PointerPhase.Down, centre);
        device.App.Input.Pointer(1, PointerPhase.Up, centre);
        device.Step();
    }

    [Fact]
    public void The_stats_button_opens_the_stats_panel_with_the_profile_the_bug_report_mails_and_back_returns_to_the_menu()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        // With the data already marked as loaded, the lobby opens its menu without a sign-in, and
        // the record set here is what the stats panel shows.
        device.With(() =>
        {
            MyGameServices.saveGame.wins = 51;
            MyGameServices.dataLoaded = true;
        });
        // A profile with wins and no "RATED" mark gets the rate-us box, which would swallow the
        // click on the stats button.
        device.Preferences.SetInt("RATED", 1);
        device.Load(ScreenNames.Lobby);
        device.Step();

        Click(device, "StatsButton");

        // The stats panel takes the menu's place, so the menu must be gone while it is open.
        Assert.Null(device.Screen.Find("ControlPanel"));
        Assert.Equal("Wins: 51", device.Screen.Find("WinText")!.Get<Label>()!.Text);
        Assert.Equal("Rank: Pro", device.Screen.Find("RankText")!.Get<Label>()!.Text);
        Assert.Same(Zorvex.Game.Art.MedalArt.Medals[1], device.Screen.Find("MedalImage")!.Get<Image>()!.Sprite);

        Click(device, "ReportBugButton");
        Assert.Equal([MailSender.MailLink(device.Services.Settings.SupportMailAddress)], device.LinkOpener.Opened);

        Click(device, "BackButton");
        Assert.Null(device.Screen.Find("StatsCard"));
        Assert.NotNull(device.Screen.Find("ControlPanel"));
    }

    [Fact]
    public void The_rate_us_box_holds_the_menu_until_it_is_closed()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        // One win with no "RATED" mark is enough for the box to appear as soon as the lobby
        // starts.
        device.With(() => (MyGameServices.saveGame.wins, MyGameServices.dataLoaded) = (1, true));
        device.Load(ScreenNames.Lobby);
        device.Step();
        Assert.NotNull(device.Screen.FindSingle<RateUsBox>());

        // The click lands on the button's centre, but the box is in front and the panel stays
        // shut. The same click works once the box is closed.
        Click(device, "StatsButton");
        Assert.Null(device.Screen.Find("StatsCard"));

        Click(device, "CloseButton");
        Click(device, "StatsButton");
        Assert.Null(device.Screen.FindSingle<RateUsBox>());
        Assert.NotNull(device.Screen.Find("StatsCard"));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.PadB)]
    public void Esc_or_the_gamepads_back_button_closes_the_rate_us_box_and_then_the_leaderboard(Key back)
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.With(() => (MyGameServices.saveGame.wins, MyGameServices.dataLoaded) = (1, true));
        device.Load(ScreenNames.Lobby);
        device.Step();
        Assert.NotNull(device.Screen.FindSingle<RateUsBox>());

        // Each press closes just one layer: first the box, later the leaderboard, with the stats
        // card still open beneath it.
        Press(device, back);
        Assert.Null(device.Screen.FindSingle<RateUsBox>());
        Click(device, "StatsButton");
        Click(device, "LeaderboardButton");
        Assert.NotNull(device.Screen.FindSingle<LeaderboardView>());

        Press(device, back);
        Assert.Null(device.Screen.FindSingle<LeaderboardView>());
        Assert.NotNull(device.Screen.Find("StatsCard"));
    }

    /// <summary>
    /// Both key events fall within one frame, so the lobby has to react to the press itself and
    /// cannot rely on seeing the key held over several frames.
    /// </summary>
    private static void Press(FakeDevice device, Key key)
    {
        device.App.Input.KeyDown(key);
        device.App.Input.KeyUp(key);
        device.Step();
    }

    private static void Escape(FakeDevice device) => Press(device, Key.Escape);

    [Fact]
    public void A_first_start_asks_for_the_name_puts_it_in_the_lobby_field_signs_in_and_opens_the_menu()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        // Signed out and with no stored name, the lobby has to ask for one before it can sign in.
        device.Games.IsSignedIn = false;
        device.Load(ScreenNames.Lobby);
        device.Run(0.5);
        Assert.NotNull(device.Screen.Find("LoadingPanel"));

        // The text is set directly rather than typed. Its accent, space and Chinese character must
        // come through to the preferences and the lobby field unchanged.
        device.Screen.Find("AccountNameField")!.Require<TextField>().Text = "Zoë 李";
        Click(device, "SignInButton");
        device.RunUntil(() => device.Screen.Find("ControlPanel") is not null, 3);

        Assert.Equal("Zoë 李", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
        Assert.Equal("Zoë 李", device.Screen.Find(LobbyScreen.NameField)!.Require<TextField>().Text);
        Assert.Null(device.Screen.FindSingle<SignInOverlay>());
        Assert.True(device.With(() => MyGameServices.dataLoaded));
    }

    [Theory]
    [InlineData("AccountNameField", false)]
    [InlineData(LobbyScreen.NameField, true)]
    public void A_name_field_takes_no_more_characters_than_a_player_name_keeps(string name, bool signedIn)
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.Games.IsSignedIn = signedIn;
        // The two flags decide which field is on show: signed out brings up the overlay's field,
        // signed in and loaded brings up the lobby's own.
        device.With(() => MyGameServices.dataLoaded = signedIn);
        device.Load(ScreenNames.Lobby);
        device.Run(0.5);
        var field = device.Screen.Find(name)!.Require<TextField>();
        // Thirty characters. PlayerNames.MaxLength has to be below that for the cut to be tested,
        // and above it the slice further down would throw.
        string typed = string.Concat(Enumerable.Repeat("Abcdefghij", 3));

        // The click gives the field the focus; typed characters go nowhere useful without it.
        Click(device, name);
        foreach (char c in typed)
            device.App.Input.Type(c);
        device.Step();

        Assert.Equal(typed[..PlayerNames.MaxLength], field.Text);
        Assert.Null(PlayerNames.Problem(field.Text));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_first_start_can_decline_the_sign_in_by_esc_or_cancel_and_then_retry_or_play_offline(bool byKey)
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.Games.IsSignedIn = false;
        device.Load(ScreenNames.Lobby);
        device.Run(0.2);
        Assert.NotNull(device.Screen.FindSingle<SignInOverlay>());

        if (byKey)
            Escape(device);
        else
            Click(device, "CancelSignInButton");

        Assert.Null(device.Screen.FindSingle<SignInOverlay>());
        Assert.NotNull(device.Screen.Find("SignInFailedCard"));
        // Declining must not count as an attempt: no sign-in has reached the platform and the
        // profile is still not loaded.
        Assert.Equal(0, device.Games.SignIns);
        Assert.False(device.With(() => MyGameServices.dataLoaded));

        Click(device, "RetrySignInButton");
        Assert.NotNull(device.Screen.FindSingle<SignInOverlay>());
        Escape(device);
        // Plays on offline from the failure card. The menu takes a moment to open, hence the wait
        // rather than a single step.
        Click(device, "TestButton");
        device.RunUntil(() => device.Screen.Find("ControlPanel") is not null, 3);
    }

    [Fact]
    public void After_a_failed_sign_in_the_card_covers_the_loading_words_and_play_offline_opens_the_menu_and_hides_it()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.Games.IsSignedIn = false;
        device.Games.SignInSucceeds = false;
        // With a name stored, the lobby tries the sign-in at once instead of asking, so the
        // failure card appears without any click.
        device.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Hero");
        device.Load(ScreenNames.Lobby);
        device.Run(0.2);
        Assert.Equal("Could not sign in: the server could not be reached.", device.Screen.Find("SignInFailedText")!.Require<Label>().Text);
        var card = device.Screen.Find("SignInFailedCard")!.Require<ScreenRect>().CanvasRect;
        foreach (var behind in new[] { "LoadingText", "LoadingPanelWheel" })
        {
            var rect = device.Screen.Find(behind)!.Require<ScreenRect>().CanvasRect;
            // All four edges are compared, so the loading words and wheel must lie wholly inside
            // the card. One that sticks out by a little would show beside it.
            Assert.True(rect.X >= card.X && rect.Y >= card.Y && rect.X + rect.Width <= card.X + card.Width
                && rect.Y + rect.Height <= card.Y + card.Height, $"{behind} {rect} shows beside the card {card}");
        }

        Click(device, "TestButton");
        device.RunUntil(() => device.Screen.Find("ControlPanel") is not null, 3);

        Assert.Null(device.Screen.Find("SignInFailedCard"));
        Assert.Null(device.Screen.Find("LoadingPanel"));
        Click(device, "StatsButton");
        // The medal must be drawn untinted even though no cloud profile was ever loaded.
        Assert.Equal(Color.White, device.Screen.Find("MedalImage")!.Require<Image>().Color);
    }

    [Fact]
    public void Esc_closes_the_uppermost_profile_part_first_a_view_then_the_stats_panel()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.With(() => MyGameServices.dataLoaded = true);
        device.Load(ScreenNames.Lobby);
        device.Step();
        Click(device, "StatsButton");
        Click(device, "LeaderboardButton");
        Assert.NotNull(device.Screen.FindSingle<LeaderboardView>());

        Escape(device);
        Assert.Null(device.Screen.FindSingle<LeaderboardView>());
        Assert.NotNull(device.Screen.Find("StatsCard"));

        // With the view gone, the same key now reaches the stats panel and leads back to the menu.
        Escape(device);
        Assert.Null(device.Screen.Find("StatsCard"));
        Assert.NotNull(device.Screen.Find("ControlPanel"));
    }
}
