/*
 * Plays the friend flow on fake devices that share one LobbyRig, pressing buttons by name and
 * reading back panels, toasts and room state. The tests build on three helpers: EnterFlow opens
 * the friend panel, Host calls it and goes on to create a room, and SearchFor types a name once
 * the join panel is open. A press mostly only starts the work, so the rig has to be stepped, or
 * run until a condition holds, before the effect on the other device can be asserted. The room
 * property "pf" tells a friend room (1) from a random one (0).
 */
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using static Zorvex.Game.Tests.Matchmaking.LobbyRig;

namespace Zorvex.Game.Tests.Matchmaking;

/// <summary>Play with a friend on the real lobby screen: host, search by name, join, and the flow's own toasts.</summary>
public sealed class PlayWithFriendTests
{
    /// <summary>
    /// The panel is expected live straight after the press, before any step. That relies on the
    /// device's web probe answering at once, which holds unless a test sets Immediate to null.
    /// </summary>
    private static void EnterFlow(LobbyRig rig, FakeDevice device)
    {
        Assert.True(Press(device, LobbyScreen.PlayWithFriendButton));
        Assert.True(Of(device).playWithFriendPanel.IsLive);
        rig.Step();
    }

    /// <summary>
    /// The "Loading..." toast is checked before the rig runs because it does not outlast the wait:
    /// the first test finds no toasts once Host returns. The step after InRoom lets the lobby act
    /// on the join, so callers can read its status at once.
    /// </summary>
    private static void Host(LobbyRig rig, FakeDevice host)
    {
        EnterFlow(rig, host);
        Assert.True(Press(host, "HostGameButton"));
        Assert.Contains("Loading...", Toasts(host));
        rig.RunUntil(() => host.Rooms.InRoom, 3);
        rig.Step();
    }

    /// <summary>
    /// Needs the join panel to be live already. The press must be accepted even for a blank name,
    /// since refusing it is the handler's job, and one step is enough for the answer to reach the
    /// screen.
    /// </summary>
    private static void SearchFor(LobbyRig rig, FakeDevice device, string friend)
    {
        Friends(device).friendNameInputField.Text = friend;
        Assert.True(Press(device, "SearchFriendButton"));
        rig.Step();
    }

    [Fact]
    public void A_friend_hosts_the_other_finds_the_exact_name_joins_and_either_start_takes_both_to_the_arena()
    {
        var rig = new LobbyRig();
        // Both names hold letters outside ASCII, and the guest's mixes Cyrillic with Latin, so the
        // exact text has to survive the user id, the search and the player list.
        var host = rig.Device("Ann Åström");
        var guest = rig.Device("Бoris");
        Host(rig, host);
        Assert.Equal("Status: Connected / Waiting for other player to join...", Status(host));
        Assert.Equal(1, host.Rooms.CurrentRoom!.CustomProperties["pf"]);
        // The player name doubles as the user id of the room service, which is what a search by
        // name goes by.
        Assert.Equal("Ann Åström", host.Rooms.UserId);
        Assert.Equal(["PlayWithFriend"], host.Analytics.Events);
        Assert.Empty(Toasts(host));

        EnterFlow(rig, guest);
        Assert.True(Press(guest, "JoinGameButton"));
        rig.RunUntil(() => Of(guest).joinFriendPanel.IsLive, 3);
        // With no search made yet there is no room to join, so the button stays hidden.
        Assert.False(Shown(guest, "JoinGameInRoomButton"));
        SearchFor(rig, guest, "Ann Åström");
        Assert.Equal("Ann Åström Found: Join Game", Friends(guest).joinGame.FindInChildren<Engine.Label>()!.Text);

        Assert.True(Press(guest, "JoinGameInRoomButton"));
        // The room panel opens on the press itself, before the join has gone through, and joinGame
        // is disabled at the same moment.
        Assert.True(Of(guest).roomPanel.IsLive);
        Assert.False(Friends(guest).joinGame.Enabled);
        // The guest's arrival reaches the host over the network, so the wait is on the host's
        // list. The extra step lets both screens redraw their labels.
        rig.RunUntil(() => host.Rooms.PlayerList.Count == 2);
        rig.Step();
        foreach (var device in new[] { host, guest })
        {
            Assert.Equal("Status: Connected / You can start the game", Status(device));
            Assert.Equal("Player 1: Ann Åström\nPlayer 2: Бoris\n", List(device));
        }

        // The guest did not create the room, yet its press has to move both devices.
        Assert.True(Press(guest, LobbyScreen.StartGameButton));
        rig.RunUntil(() => host.Screen.Name == ScreenNames.Main && guest.Screen.Name == ScreenNames.Main);
    }

    /// <summary>
    /// Both rows search first and change the room afterwards, so the guest holds a room name that
    /// is out of date. With false the host leaves and the room closes; with true a third player
    /// takes the second place.
    /// </summary>
    [Theory]
    [InlineData(false, PlayWithFriend.RoomGone)]
    [InlineData(true, PlayWithFriend.RoomFull)]
    public void A_join_to_a_room_that_closed_or_filled_meanwhile_says_so_and_returns_to_the_join_panel(bool filled, string toast)
    {
        var rig = new LobbyRig();
        var host = rig.Device("Ann");
        var guest = rig.Device("Bob");
        Host(rig, host);
        EnterFlow(rig, guest);
        Assert.True(Press(guest, "JoinGameButton"));
        rig.RunUntil(() => Of(guest).joinFriendPanel.IsLive, 3);
        SearchFor(rig, guest, "Ann");
        if (filled)
        {
            // Built by hand, this device must be added to rig.Devices to be stepped with the
            // others. It joins by room name without going through the lobby's buttons, and the
            // step between lets its connection come up first.
            var third = new FakeDevice(rig.Network, LobbyRig.Screens(), "Cleo");
            rig.Devices.Add(third);
            third.Rooms.Connect("1");
            rig.Step();
            third.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        }
        else
        {
            Assert.True(Press(host, "RoomBackButton"));
        }
        rig.Step();

        // The button still works because the guest's screen shows the earlier search result. The
        // refusal arrives only with the answer to the join, hence the wait for the toast.
        Assert.True(Press(guest, "JoinGameInRoomButton"));
        rig.RunUntil(() => Toasts(guest).Contains(toast));
        Assert.True(Of(guest).joinFriendPanel.IsLive);
        Assert.False(Of(guest).roomPanel.IsLive);
        Assert.False(guest.Rooms.InRoom);
    }

    [Fact]
    public void A_friend_connected_but_in_no_room_is_not_found_until_it_hosts()
    {
        var rig = new LobbyRig();
        var guest = rig.Device("Bob");
        var friend = new FakeDevice(rig.Network, LobbyRig.Screens(), "Ann");
        rig.Devices.Add(friend);
        // The friend is online under its own name but has no room, so the search has nothing to
        // offer.
        friend.Rooms.Connect("1", "Ann");
        EnterFlow(rig, guest);
        Assert.True(Press(guest, "JoinGameButton"));
        rig.RunUntil(() => Of(guest).joinFriendPanel.IsLive, 3);

        SearchFor(rig, guest, "Ann");
        Assert.Equal(["Friend not found"], Toasts(guest));
        Assert.False(Shown(guest, "JoinGameInRoomButton"));
        SearchFor(rig, guest, "Nobody");
        // A failed search must leave no room name behind that a later join could use.
        Assert.Null(Friends(guest).roomName);

        // No room name is given here, so the test reads it back from CurrentRoom below. Borrowing
        // the flow's own roomOptions makes this the same kind of room that hosting creates.
        friend.Rooms.CreateRoom(null, Friends(guest).roomOptions);
        rig.RunUntil(() => friend.Rooms.InRoom);
        SearchFor(rig, guest, "Ann");
        Assert.True(Shown(guest, "JoinGameInRoomButton"));
        Assert.Equal(friend.Rooms.CurrentRoom!.Name, Friends(guest).roomName);
    }

    [Fact]
    public void A_random_Play_never_enters_a_friend_room_and_a_friend_room_waits_past_15_s_with_no_bot()
    {
        var rig = new LobbyRig();
        var host = rig.Device("Ann");
        var random = rig.Device("Bob");
        Host(rig, host);
        Assert.True(Press(random, LobbyScreen.PlayButton));
        rig.RunUntil(() => random.Rooms.InRoom);
        Assert.NotEqual(host.Rooms.CurrentRoom!.Name, random.Rooms.CurrentRoom!.Name);
        Assert.Equal(0, random.Rooms.CurrentRoom.CustomProperties["pf"]);

        // Twenty seconds lie well past the 15 s limit, and the host must still be alone, waiting
        // and without a bot.
        rig.Run(20);
        // Lobby.botMode is static while the rig holds two devices, so it is read through With to
        // get the host's value.
        Assert.False(host.With(() => Lobby.botMode));
        Assert.True(host.Rooms.InRoom);
        Assert.Equal("Player 1: Ann\n", List(host));
        Assert.True(Of(host).loadingWheel.IsLive);
    }

    [Fact]
    public void After_backing_out_of_a_bot_room_the_friend_flow_clears_bot_mode_and_its_start_sends_LoadMainScene()
    {
        var rig = new LobbyRig();
        var host = rig.Device("Ann");
        var guest = rig.Device("Bob");
        // Entering and leaving a bot room first gives the friend flow a bot mode that it has to
        // clear.
        Assert.True(Press(host, LobbyScreen.PlayWithBotButton));
        Assert.True(Press(host, "RoomBackButton"));
        Host(rig, host);
        Assert.False(host.With(() => Lobby.botMode));

        EnterFlow(rig, guest);
        Assert.True(Press(guest, "JoinGameButton"));
        rig.RunUntil(() => Of(guest).joinFriendPanel.IsLive, 3);
        SearchFor(rig, guest, "Ann");
        Assert.True(Press(guest, "JoinGameInRoomButton"));
        rig.RunUntil(() => host.Rooms.PlayerList.Count == 2);
        rig.Step();
        Assert.True(Press(host, LobbyScreen.StartGameButton));
        // Exactly one such call must have been sent by the press itself; a start still in bot mode
        // would leave the guest behind.
        Assert.Single(rig.Network.SentRpcs, r => r.Method == "LoadMainScene");
        rig.RunUntil(() => host.Screen.Name == ScreenNames.Main);
    }

    /// <summary>
    /// Seconds until the probe answers, its result, and the toast that stops the flow, or null when
    /// the flow goes on. A success after 1.2 s counts as slow, while an HTTP error after 0.1 s
    /// passes, since a server did answer.
    /// </summary>
    public static TheoryData<double, WebResult, string?> Probes => new()
    {
        { 1.2, WebResult.Success, "Slow internet connection" },
        { 0.1, WebResult.NetworkError, "Need internet access" },
        { 0.1, WebResult.HttpError, null },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void The_probe_stops_the_flow_only_when_slow_or_without_network(double after, WebResult result, string? toast)
    {
        var rig = new LobbyRig();
        var device = rig.Device();
        // Without an immediate answer the request stays open until Finish, so the test decides how
        // long it takes.
        device.WebProbe.Immediate = null;
        Assert.True(Press(device, LobbyScreen.PlayWithFriendButton));
        rig.Run(after);
        device.WebProbe.Requests[0].Finish(result);
        rig.Step();

        Assert.Equal(toast is null ? [] : [toast], Toasts(device));
        Assert.Equal(toast is null, Of(device).playWithFriendPanel.IsLive);
        Assert.Equal(toast is null, device.With(() => Lobby.playWithFriend));
        // The request has to be released on every outcome, also when the flow stops.
        Assert.True(device.WebProbe.Requests[0].Disposed);
    }

    [Fact]
    public void The_flow_tests_the_name_before_a_pending_disconnect_and_waits_for_the_profile()
    {
        var rig = new LobbyRig();
        var noName = rig.Device(name: null);
        // This device fails both checks at once, no name and a disconnect under way, so the toast
        // shows which one is made first.
        Of(noName).disconnecting = true;
        Assert.True(Press(noName, LobbyScreen.PlayWithFriendButton));
        Assert.Equal(["Enter player name"], Toasts(noName));
        Assert.Same(Of(noName).inputPlayerName, noName.Screen.Ui.FocusedWidget);

        var pending = rig.Device("Ann");
        Of(pending).disconnecting = true;
        Assert.True(Press(pending, LobbyScreen.PlayWithFriendButton));
        Assert.Equal(["Wait for some seconds..."], Toasts(pending));

        var loading = rig.Device("Cy", profileLoaded: false);
        // Calls the handler directly while the profile is missing. The handler keeps waiting after
        // its toast, and once dataLoaded turns true 0.3 s is enough for it to open the panel
        // without another press.
        loading.With(() => Friends(loading).PlayWithFriendOnClick());
        Assert.Equal(["Loading..."], Toasts(loading));
        loading.With(() => MyGameServices.dataLoaded = true);
        rig.Run(0.3);
        Assert.True(Of(loading).playWithFriendPanel.IsLive);
    }

    [Fact]
    public void An_empty_friend_name_is_refused_and_the_join_panel_back_disconnects()
    {
        var rig = new LobbyRig();
        var guest = rig.Device("Bob");
        EnterFlow(rig, guest);
        Assert.True(Press(guest, "JoinGameButton"));
        rig.RunUntil(() => Of(guest).joinFriendPanel.IsLive, 3);
        // A single space counts as empty, so the name is trimmed before the test for emptiness.
        SearchFor(rig, guest, " ");
        Assert.Equal(["Friend name cannot be empty"], Toasts(guest));
        Assert.Same(guest.Screen.FindSingle<PlayWithFriend>()!.friendNameInputField, guest.Screen.Ui.FocusedWidget);

        Assert.True(Press(guest, "JoinBackButton"));
        // The menu is back at once, but the disconnect needs one more step. Until then the
        // disconnecting flag is set, and it must be cleared when the connection has gone.
        Assert.Equal("Status: Disconnecting...", Status(guest));
        Assert.True(Of(guest).disconnecting);
        Assert.True(Of(guest).controlPanel.IsLive);
        rig.Step();
        Assert.False(guest.Rooms.IsConnected);
        Assert.False(Of(guest).disconnecting);
    }
}
