/*
 * Plays the lobby through its real screen on fake devices and checks what a player would see and
 * what the fake services recorded. A test takes devices from LobbyRig, presses buttons or calls a
 * lobby handler inside device.With, lets game time pass, then reads the status line, the player
 * list, the toasts, the panels and the request, log and event records. Flags such as Lobby.botMode
 * and MyGameServices.dataLoaded are read and set inside device.With, which runs the code for that
 * device. Effects that come through a service appear after a step, so the position of Step, Run
 * and RunUntil between a press and its assertions is part of what is tested.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using static Zorvex.Game.Tests.Matchmaking.LobbyRig;

namespace Zorvex.Game.Tests.Matchmaking;

/// <summary>The lobby on its real screen: menu, name, probe, random matchmaking, the bot fall-back and the start.</summary>
public sealed class LobbyTests
{
    /// <summary>
    /// Compared in full with the status line, so a change of wording on the screen has to be made
    /// here too.
    /// </summary>
    private const string Waiting = "Status: Connected / Waiting for other player to join...";
    /// <summary>
    /// Expected both for a room of two players and for a prepared bot match; the lobby shows the
    /// same words for either.
    /// </summary>
    private const string CanStart = "Status: Connected / You can start the game";

    [Fact]
    public void The_lobby_starts_not_connected_behind_the_loading_panel_until_the_profile_is_loaded()
    {
        var rig = new LobbyRig();
        // The rig holds the games platform's answer for this device, so the profile stays unloaded
        // until the test sets dataLoaded itself.
        var device = rig.Device(profileLoaded: false);
        var lobby = Of(device);

        Assert.Equal("Status: Not Connected", Status(device));
        Assert.True(lobby.loadingPanel.IsLive);
        // One assertion covers five panels: a single live one makes the whole expression true and
        // fails the test.
        Assert.False(lobby.controlPanel.IsLive || lobby.roomPanel.IsLive || lobby.creditsPanel.IsLive
            || lobby.playWithFriendPanel.IsLive || lobby.joinFriendPanel.IsLive);
        Assert.Equal("Ann", lobby.inputPlayerName.Text);
        Assert.Equal("Ann", device.Rooms.PlayerName);
        // The value 0 marks a room for random play, while hosting for a friend gives 1.
        // Matchmaking can tell the two apart only while "pf" is also in the list of visible
        // properties checked next.
        Assert.Equal(0, lobby.roomOptions.CustomProperties["pf"]);
        Assert.Equal(["pf"], lobby.roomOptions.PropertiesVisibleToMatchmaking);
        Assert.Equal(2, lobby.roomOptions.MaxPlayers);

        device.With(() => MyGameServices.dataLoaded = true);
        // The panel need not close in the step that sets the flag; the lobby has 1.05 s of game
        // time to notice it.
        rig.Run(1.05);
        Assert.False(lobby.loadingPanel.IsLive);
        Assert.True(lobby.controlPanel.IsLive);
    }

    [Fact]
    public void The_play_offline_control_opens_the_menu_without_the_cloud_copy()
    {
        var device = new LobbyRig().Device(profileLoaded: false);
        // The handler itself has to set dataLoaded, because the platform's answer is still held
        // and nothing else in this test sets it.
        device.With(() => Of(device).TestButtonOnClick());
        device.Run(1.05);
        Assert.True(Of(device).controlPanel.IsLive);
        Assert.True(device.With(() => MyGameServices.dataLoaded));
    }

    [Fact]
    public void Returning_from_the_arena_clears_both_flags_and_shows_the_menu_at_once()
    {
        var device = new LobbyRig().Device();
        device.With(() =>
        {
            Lobby.botMode = true;
            Lobby.playWithFriend = true;
        });
        // Loading the lobby again replaces the screen, so the lobby object is looked up afresh
        // with Of below. One step is enough for the menu here, unlike the wait of about a second
        // after a late profile.
        device.Load(ScreenNames.Lobby);
        device.Step();

        Assert.False(device.With(() => Lobby.botMode || Lobby.playWithFriend));
        Assert.True(Of(device).controlPanel.IsLive);
    }

    [Fact]
    public void Without_a_name_Play_and_Play_with_bot_ask_for_one_and_only_a_typed_name_is_stored()
    {
        var device = new LobbyRig().Device(name: null);
        var lobby = Of(device);
        Assert.Equal("", lobby.inputPlayerName.Text);

        // Press returns true because the button was live, not because play began; the refusal
        // shows in the focus and the toasts.
        Assert.True(Press(device, LobbyScreen.PlayButton));
        // The toast covers the field a moment; the field has the focus, so typing goes on at once.
        Assert.Same(lobby.inputPlayerName, device.Screen.Ui.FocusedWidget);
        // Clears the focus the first press gave, so the next check proves that Play with bot sets
        // it by itself.
        device.Screen.Ui.Focus(null);
        Assert.True(Press(device, LobbyScreen.PlayWithBotButton));
        Assert.Same(lobby.inputPlayerName, device.Screen.Ui.FocusedWidget);
        // No step lies between the two presses, so the first toast is still up and each refusal
        // adds its own.
        Assert.Equal(["Enter player name", "Enter player name"], Toasts(device));
        Assert.False(device.Preferences.HasKey(Lobby.PLAYER_NAME_KEY));
        Assert.Empty(device.WebProbe.Requests);
        // Play with bot records its event even when the name is missing. Play records nothing
        // here, since its event comes only after a good probe.
        Assert.Equal(["PlayWithBot"], device.Analytics.Events);

        Type(device, lobby.inputPlayerName, "Zoë Ωμέγα 李");
        // Type ends with one step, and by then the name is stored and passed to the room service
        // without any confirming press.
        Assert.Equal("Zoë Ωμέγα 李", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
        Assert.Equal("Zoë Ωμέγα 李", device.Rooms.PlayerName);
        device.Run(2.05);
        Assert.Empty(Toasts(device));
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("Ann\nBob")]
    [InlineData("Ann\u0007")]
    public void A_stored_name_that_is_blank_or_holds_control_characters_is_not_used(string stored)
    {
        // The rig writes the name to the preferences before it loads the lobby, so this runs the
        // check made at start. A bad stored name is dropped whole: "Ann\nBob" gives an empty
        // field, not "AnnBob".
        var device = new LobbyRig().Device(name: stored);
        Assert.Equal("", Of(device).inputPlayerName.Text);
        Assert.Contains(device.Log.Lines, l => l.StartsWith("warning: The stored player name is not used", StringComparison.Ordinal));
    }

    [Fact]
    public void Control_characters_typed_into_the_name_field_are_refused()
    {
        var device = new LobbyRig().Device(name: null);
        Type(device, Of(device).inputPlayerName, "A\tn\u0001n\r");
        Assert.Equal("Ann", Of(device).inputPlayerName.Text);
        Assert.Equal("Ann", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
    }

    [Fact]
    public void Play_before_the_profile_is_loaded_waits_behind_Loading_and_then_plays_by_itself()
    {
        var rig = new LobbyRig();
        var device = rig.Device(profileLoaded: false);
        // Connect is called directly because the menu is not live while the loading panel is up,
        // and Press works only on live buttons.
        device.With(() => Of(device).Connect());
        Assert.Equal(["Loading..."], Toasts(device));
        rig.Run(3);
        Assert.Empty(device.WebProbe.Requests);

        device.With(() => MyGameServices.dataLoaded = true);
        // Nothing is pressed again: the earlier call is still waiting and goes on within 0.3 s of
        // the profile being loaded. Exactly one request shows that the wait did not start several
        // probes.
        rig.Run(0.3);
        Assert.Empty(Toasts(device));
        Assert.Single(device.WebProbe.Requests);
        Assert.Equal(device.Services.Settings.ProbeUrl, device.WebProbe.Requests[0].Url);
        Assert.Equal(1, device.WebProbe.Requests[0].TimeoutSeconds);
    }

    /// <summary>
    /// Each row gives the seconds the probe stays unanswered, its result and the expected toast.
    /// Slowness is judged before the result: at 1.2 s even Success fails, and NetworkError is
    /// reported as slow. At 0.1 s both kinds of error give the same "No internet access".
    /// </summary>
    public static TheoryData<double, WebResult, string> FailedProbes => new()
    {
        { 1.2, WebResult.Success, "Slow internet speed" },
        { 1.2, WebResult.NetworkError, "Slow internet speed" },
        { 0.1, WebResult.NetworkError, "No internet access" },
        { 0.1, WebResult.HttpError, "No internet access" },
    };

    [Theory]
    [MemberData(nameof(FailedProbes))]
    public void A_slow_or_failed_probe_shows_its_toast_keeps_Connecting_and_connects_nothing(double after, WebResult result,
        string toast)
    {
        var rig = new LobbyRig();
        var device = rig.Device();
        // Has to be set before the press; otherwise the fake probe answers by itself and there is
        // no open request left to finish.
        device.WebProbe.Immediate = null;
        Assert.True(Press(device, LobbyScreen.PlayButton));
        Assert.Equal("Status: Connecting...", Status(device));
        rig.Run(after);
        device.WebProbe.Requests[0].Finish(result);
        // Finish only completes the request; the lobby reacts to it in the next step.
        rig.Step();

        Assert.Equal([toast], Toasts(device));
        Assert.Equal("Status: Connecting...", Status(device));
        Assert.False(device.Rooms.IsConnected);
        // The request has to be disposed on the failing paths too, not just after a success.
        Assert.True(device.WebProbe.Requests[0].Disposed);
        Assert.Contains(device.Log.Lines, l => l.StartsWith("request: ", StringComparison.Ordinal));
        Assert.Contains(device.Log.Lines, l => l.StartsWith("response: ", StringComparison.Ordinal));
        Assert.DoesNotContain("PlayButtonClick", device.Analytics.Events);
    }

    [Fact]
    public void Two_players_meet_within_15_s_both_see_both_names_and_either_start_takes_both_to_the_arena()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        // RunUntil stops as soon as the room service reports the room; one more step lets the
        // lobby update its texts and buttons.
        rig.Step();
        Assert.Equal(Waiting, Status(ann));
        Assert.Equal("Player 1: Ann\n", List(ann));
        Assert.True(Of(ann).loadingWheel.IsLive);
        Assert.False(Of(ann).startGameButton.IsLive);
        Assert.Equal("Region: eu", Of(ann).region.Text);
        Assert.Equal(["PlayButtonClick"], ann.Analytics.Events);
        Assert.Equal("Ann", ann.Rooms.UserId);
        Assert.Equal("1", ann.Rooms.GameVersion);
        // With one player the start button is hidden, so the press finds nothing live and returns
        // false.
        Assert.False(Press(ann, LobbyScreen.StartGameButton));

        // Uses up 5 s of Ann's wait for an opponent; together with the 11 s below it passes the 15
        // s limit.
        rig.Run(5);
        var bob = rig.Device("Bob Ünal");
        Assert.True(Press(bob, LobbyScreen.PlayButton));
        // Each device learns of the join on its own, so both sides are awaited before either
        // screen is read.
        rig.RunUntil(() => bob.Rooms.InRoom && ann.Rooms.PlayerList.Count == 2);
        rig.Step();
        foreach (var device in new[] { ann, bob })
        {
            Assert.Equal(CanStart, Status(device));
            Assert.Equal("Player 1: Ann\nPlayer 2: Bob Ünal\n", List(device));
            Assert.False(Of(device).loadingWheel.IsLive);
            Assert.True(Of(device).startGameButton.IsLive);
        }

        // Ann has now been in the room for more than 5 + 11 = 16 s. Without Bob's arrival ending
        // her wait, bot mode would have come on at 15 s.
        rig.Run(11);
        Assert.False(ann.With(() => Lobby.botMode));
        Assert.Equal("Player 1: Ann\nPlayer 2: Bob Ünal\n", List(ann));

        // Bob, the second to join, presses start, which shows that starting is not reserved for
        // the player who opened the room.
        Assert.True(Press(bob, LobbyScreen.StartGameButton));
        Assert.Equal("Status: Starting Game...", Status(bob));
        rig.RunUntil(() => ann.Screen.Name == ScreenNames.Main && bob.Screen.Name == ScreenNames.Main);
        Assert.Equal([ScreenNames.Main], ann.Rooms.LoadedScreens);
        Assert.Equal([ScreenNames.Main], bob.Rooms.LoadedScreens);
        // One press sends one message, yet both devices load the arena, each exactly once.
        Assert.Single(rig.Network.SentRpcs, r => r.Method == "LoadMainScene");
    }

    [Fact]
    public void Alone_for_15_s_the_room_turns_into_a_bot_match_that_starts_in_bot_mode()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        // 14.8 s and then 0.3 s more bracket the limit: the bot must be absent before 15 s and
        // present by 15.1 s.
        rig.Run(14.8);
        Assert.False(ann.With(() => Lobby.botMode));

        rig.Run(0.3);
        string bot = ann.With(() => Lobby.botName);
        Assert.Contains(bot, Lobby.botNames);
        Assert.True(ann.With(() => Lobby.botMode));
        // The bot's line has no line break at its end, whereas each line of a real room's list
        // does.
        Assert.Equal("Player 1: Ann\nPlayer 2: " + bot, List(ann));
        Assert.False(ann.Rooms.IsConnected);
        // Bot mode and the list come first; this gives the disconnect from the room time to
        // finish, after which the status allows a start.
        rig.Run(0.5);
        Assert.Equal(CanStart, Status(ann));
        Assert.Contains("DisconnectBotMode :True", ann.Log.Lines);
        Assert.False(Of(ann).loadingWheel.IsLive);

        // The ad has to be ready before the press, because the start of a bot match shows it at
        // that moment.
        ann.VideoAds.Ready = true;
        Assert.True(Press(ann, LobbyScreen.StartGameButton));
        Assert.Equal("Status: Starting Game...", Status(ann));
        Assert.Equal(["video"], ann.VideoAds.Shown);
        ann.Step();
        Assert.Equal(ScreenNames.Main, ann.Screen.Name);
        // The bot match opens the arena locally: the room service loads no screen and no message
        // goes out, as there is no second player to bring along.
        Assert.Empty(ann.Rooms.LoadedScreens);
        Assert.DoesNotContain(rig.Network.SentRpcs, r => r.Method == "LoadMainScene");
    }

    [Fact]
    public void Back_ends_the_rooms_wait_so_the_next_room_waits_its_own_15_s_for_an_opponent()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        // Spends 10 s of the first wait. If Back left it running, it would end 5 s into the second
        // room, well before the 14.8 s checked there.
        rig.Run(10);
        Assert.True(Press(ann, "RoomBackButton"));
        // Play is refused with a toast while a disconnect is pending, so the flag must clear
        // before the next press.
        rig.RunUntil(() => !Of(ann).disconnecting);

        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        rig.Run(14.8);
        Assert.False(ann.With(() => Lobby.botMode));
        Assert.True(ann.Rooms.InRoom);
        Assert.Equal(Waiting, Status(ann));

        rig.Run(0.3);
        Assert.True(ann.With(() => Lobby.botMode));
        // Exactly one line shows that one wait ended in a bot match, and that the abandoned one
        // did not fire as well.
        Assert.Single(ann.Log.Lines, l => l == "DisconnectBotMode :True");
    }

    [Fact]
    public void Play_with_bot_prepares_the_bot_match_without_the_service_and_back_leaves_it()
    {
        var device = new LobbyRig().Device("Ann");
        Assert.True(Press(device, LobbyScreen.PlayWithBotButton));
        // No step follows the press: name, list, status and panel are all ready when the press
        // returns, since no service has to answer.
        string bot = device.With(() => Lobby.botName);
        Assert.Equal("Player 1: Ann\nPlayer 2: " + bot, List(device));
        Assert.Equal(CanStart, Status(device));
        Assert.True(Of(device).roomPanel.IsLive);
        Assert.Equal(["PlayWithBot"], device.Analytics.Events);
        Assert.False(device.Rooms.IsConnected);
        Assert.Equal(0, device.Rooms.DisconnectCalls);

        Assert.True(Press(device, "RoomBackButton"));
        Assert.Equal("Status: Not Connected", Status(device));
        Assert.Equal("", List(device));
        Assert.True(Of(device).controlPanel.IsLive);
        // Nothing was connected, so Back must not leave a disconnect pending, which would make the
        // next Play ask the player to wait.
        Assert.False(Of(device).disconnecting);
        // Back keeps bot mode on, so any other way into a match has to clear it; the friend flow
        // is tested for that.
        Assert.True(device.With(() => Lobby.botMode));
    }

    [Fact]
    public void Play_while_a_disconnect_is_still_pending_says_to_wait()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        rig.Step();

        Assert.True(Press(ann, "RoomBackButton"));
        // Back shows the menu at once while the disconnect ends a step later. The second Play
        // below falls in that gap because no step is taken first.
        Assert.Equal("Status: Disconnecting...", Status(ann));
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        Assert.Equal(["Wait for some seconds..."], Toasts(ann));

        rig.Step();
        Assert.Equal("Status: Not Connected", Status(ann));
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
    }

    [Fact]
    public void Play_while_still_connected_disconnects_first_and_then_joins_again()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        // With this flag set, connecting leaves the lobby ready to host with the menu still up.
        // That gives a connected device whose Play button can be pressed.
        ann.With(() => Lobby.playWithFriend = true);
        ann.Rooms.Connect("1");
        rig.Step();
        Assert.True(Of(ann).canHostGame);
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        Assert.True(Of(ann).disconnecting);
        // The single press must carry through the disconnect, the new connection and the join
        // without further help.
        rig.RunUntil(() => ann.Rooms.InRoom, 3);
        Assert.Equal(1, ann.Rooms.DisconnectCalls);
        Assert.False(Of(ann).disconnecting);
    }

    [Fact]
    public void A_service_that_cannot_be_reached_gives_Offline_Mode_and_the_bot_match()
    {
        var rig = new LobbyRig();
        // The probe still succeeds here; it is the room service that cannot be reached, and this
        // leads to a bot match instead of the probe's toasts.
        rig.Network.Reachable = false;
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.Step();

        Assert.Equal(["Offline Mode"], Toasts(ann));
        Assert.True(ann.With(() => Lobby.botMode));
        Assert.StartsWith("Player 1: Ann\nPlayer 2: ", List(ann));
        Assert.True(Of(ann).startGameButton.IsLive);
        Assert.Equal(CanStart, Status(ann));
    }

    [Fact]
    public void A_name_that_belongs_to_another_player_is_refused_with_the_servers_words_in_a_toast()
    {
        var rig = new LobbyRig();
        var first = rig.Device("Zoë");
        Assert.True(Press(first, LobbyScreen.PlayButton));
        rig.RunUntil(() => first.Rooms.InRoom);
        // Differs from the first name only in case, including the non-ASCII Ë, and still counts as
        // the same name. The first player must already be in a room, so that the name is taken.
        var second = rig.Device("ZOË");
        Assert.True(Press(second, LobbyScreen.PlayButton));
        rig.Step();

        Assert.Contains(second.Rooms.DisconnectMessage, Toasts(second));
        Assert.Contains("belongs to another player", second.Rooms.DisconnectMessage);
        Assert.Equal("Status: Not Connected", Status(second));
        Assert.True(Of(second).controlPanel.IsLive);
        // A refusal returns to the menu, unlike an unreachable service, which falls back to a bot.
        Assert.False(second.With(() => Lobby.botMode));
    }

    [Fact]
    public void When_the_back_end_goes_away_the_room_panel_says_so_and_a_later_Play_revives_it_before_probing()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        var bob = rig.Device("Bob");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        Assert.True(Press(bob, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.PlayerList.Count == 2);
        rig.Step();

        bob.Rooms.Drop(DisconnectCause.Timeout);
        ann.Rooms.Drop(DisconnectCause.Timeout);
        rig.Step();
        Assert.Equal("Status: Not Connected", Status(ann));
        Assert.Equal("", List(ann));
        Assert.False(Of(ann).startGameButton.IsLive);
        Assert.Contains("Connection lost", Toasts(ann));
        Assert.False(Press(ann, LobbyScreen.StartGameButton));

        Assert.True(Press(ann, "RoomBackButton"));
        rig.Run(2.1);
        ann.Backend.IsReviving = true;
        // Both counters already hold earlier activity, so the checks below compare with these
        // starting values.
        int probes = ann.WebProbe.Requests.Count;
        int revivals = ann.Backend.Revivals;
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.Run(0.5);
        Assert.Equal(revivals + 1, ann.Backend.Revivals);
        // While the revival is held open the probe must not start; it is sent once, after
        // IsReviving turns false.
        Assert.Equal(probes, ann.WebProbe.Requests.Count);
        ann.Backend.IsReviving = false;
        rig.RunUntil(() => ann.Rooms.InRoom);
        Assert.Equal(probes + 1, ann.WebProbe.Requests.Count);
    }

    [Fact]
    public void LoadMainScene_is_never_sent_from_a_room_of_one()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        // The hidden start button cannot be pressed in a room of one, so the handler is called
        // directly to test its own check of the player count.
        ann.With(() => Of(ann).StartGameOnClick());
        rig.Step();
        Assert.Empty(rig.Network.SentRpcs);
        Assert.Equal(ScreenNames.Lobby, ann.Screen.Name);
    }

    [Fact]
    public void Tutorial_and_shop_wait_for_the_profile_and_then_open_their_screens()
    {
        var rig = new LobbyRig();
        var device = rig.Device(profileLoaded: false);
        // The menu is not live yet, hence the direct call. The request is remembered and opens the
        // shop once the profile is loaded.
        device.With(() => Of(device).ShopButtonOnClick());
        Assert.Equal(["Loading..."], Toasts(device));
        rig.Run(0.5);
        device.With(() => MyGameServices.dataLoaded = true);
        rig.Run(0.3);
        Assert.Equal(ScreenNames.Shop, device.Screen.Name);
        Assert.Equal(["ShopScene"], device.Analytics.Events);

        var other = new LobbyRig().Device();
        Assert.True(Press(other, "TutorialButton"));
        other.Step();
        Assert.Equal(ScreenNames.Tutorial, other.Screen.Name);
        // Opening the shop records an event, but opening the tutorial records none.
        Assert.Empty(other.Analytics.Events);
    }

    [Fact]
    public void Credits_open_from_the_menu_and_back_and_Esc_close_them()
    {
        var device = new LobbyRig().Device();
        var lobby = Of(device);
        Assert.True(Press(device, "CreditsButton"));
        Assert.True(lobby.creditsPanel.IsLive);
        Assert.False(lobby.controlPanel.IsLive);
        Assert.True(Press(device, "CreditsBackButton"));
        Assert.True(lobby.controlPanel.IsLive);

        Assert.True(Press(device, "CreditsButton"));
        // A key press is only noted here; the screen acts on it in the step that follows.
        device.App.Input.KeyDown(Key.Escape);
        device.Step();
        Assert.True(lobby.controlPanel.IsLive);
        Assert.False(lobby.creditsPanel.IsLive);
    }

    [Fact]
    public void Enter_on_the_menu_is_Play_once_and_leaves_focused_widgets_and_other_panels_alone()
    {
        var device = new LobbyRig().Device();
        var lobby = Of(device);
        // Probes stay in flight, so the menu stays up between the presses.
        device.WebProbe.Immediate = null;
        void Enter()
        {
            device.App.Input.KeyDown(Key.Enter);
            device.Step();
        }

        // The rate-us box over the menu waits for its answer.
        var services = device.Screen.FindSingle<MyGameServices>()!;
        var rateUs = device.With(() => device.Screen.Spawn(services.rateUsObject, services.Entity));
        Enter();
        Assert.Empty(device.WebProbe.Requests);
        device.With(() => device.Screen.Destroy(rateUs));
        // Lets the removal take effect, so the box no longer holds back the next Enter.
        device.Step();

        Enter();
        Assert.Equal("Status: Connecting...", Status(device));
        Assert.Single(device.WebProbe.Requests);

        // The name field's own Enter is Play; the menu does not press it a second time.
        device.Screen.Ui.Focus(lobby.inputPlayerName);
        Enter();
        // The count goes from 1 to 2. A 3 would mean that both the field and the menu had acted on
        // the same key.
        Assert.Equal(2, device.WebProbe.Requests.Count);

        // A focused button takes Enter for itself.
        device.Screen.Ui.Focus(device.Screen.Find("CreditsButton")!.Get<Button>());
        Enter();
        Assert.True(lobby.creditsPanel.IsLive);
        // With the credits open, Enter must not reach Play on the menu behind them, so the count
        // stays at 2.
        Enter();
        Assert.Equal(2, device.WebProbe.Requests.Count);
    }

    [Fact]
    public void Enter_in_the_room_is_Start_game_once_the_button_shows()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        ann.App.Input.KeyDown(Key.Enter);
        ann.Step();
        // Enter follows the same rule as the button: with one player in the room it does nothing.
        Assert.Equal(Waiting, Status(ann));

        // A bot match shows the start button at once, so the case where Enter starts the game
        // needs no second player.
        var bot = new LobbyRig().Device("Bob");
        Assert.True(Press(bot, LobbyScreen.PlayWithBotButton));
        bot.App.Input.KeyDown(Key.Enter);
        bot.Step();
        Assert.Equal("Status: Starting Game...", Status(bot));
    }

    [Fact]
    public void The_loading_wheel_turns_clockwise_at_100_degrees_a_second()
    {
        var rig = new LobbyRig();
        var device = rig.Device();
        Assert.True(Press(device, LobbyScreen.PlayButton));
        rig.RunUntil(() => Of(device).loadingWheel.IsLive);
        var wheel = Of(device).loadingWheel;
        float before = wheel.Rotation;
        rig.Run(0.5);
        // Half a second at 100 degrees a second is 50 degrees, and clockwise lowers Rotation.
        // Normalize handles the wrap when the result passes the end of the range. The tolerance of
        // 0.5 degrees equals 5 ms of turning.
        Assert.Equal(Angles.Normalize(before - 50f), wheel.Rotation, 0.5f);
    }
}
