/*
 * Drives one or more simulated devices through a room service and checks what each of them sees. A
 * derived class supplies the service in CreateService and can move clocks or let the network work
 * in AfterFrame. Tests get devices from Device, Connected, Meet or JoinLate, make requests, and
 * call StepUntil until the answers show in a device's events, boards or probes. Only the devices
 * passed to a stepping call have their App stepped. Where a test must show that nothing more
 * happens, Settle runs extra frames before the exact lists are compared.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Rooms;

/// <summary>
/// What every room service does, as the game relies on it, run against each implementation: the scripted one the
/// game's tests use and the real client on the real server. A difference between them fails here first.
/// Every room carries a visible property unique to the test, so rooms of other tests on a shared server never match.
/// </summary>
public abstract class RoomServiceContract : IDisposable
{
    /// <summary>
    /// These are the codes a service must pass to its failure events. The tests compare them as
    /// part of the event text, so a join to a missing room has to read "join failed 23".
    /// </summary>
    private const int NotConnected = 17;
    private const int AlreadyInRoom = 20;
    private const int NotInRoom = 21;
    private const int NoMatchFound = 22;
    private const int RoomNotFound = 23;
    private const int RoomFull = 24;
    private const int RoomNameTaken = 25;

    /// <summary>
    /// Holds the devices made through Device, so that Dispose can end their services even when a
    /// test fails halfway.
    /// </summary>
    private readonly List<RoomDevice> devices = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case draws its own
    /// number. It goes into room properties and user ids to keep cases apart on a shared server.
    /// </summary>
    private readonly int run = Random.Shared.Next(1, int.MaxValue);

    /// <summary>The service of one device, not yet connected.</summary>
    protected abstract IRoomService CreateService(AppState app);

    /// <summary>Runs after every device has stepped one frame (moves clocks, lets the network work).</summary>
    protected virtual void AfterFrame() { }

    /// <summary>How long to keep stepping, at least, before concluding that nothing more arrives.</summary>
    protected virtual TimeSpan SettleTime => TimeSpan.Zero;

    public virtual void Dispose()
    {
        // A service that isn't disposable is simply passed over.
        foreach (var device in devices)
            (device.Rooms as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }

    // ---- fixture ----

    private RoomDevice Device(string name)
    {
        // CreateService is passed as a delegate because the service needs the AppState, which the
        // RoomDevice constructor builds first.
        var device = new RoomDevice(name, CreateService);
        devices.Add(device);
        return device;
    }

    /// <summary>
    /// Returns once "connected" is logged, so tests count that as the device's first event. Only
    /// this device is stepped while waiting; the others stand still. Without a user id the service
    /// gets null.
    /// </summary>
    private RoomDevice Connected(string name, string? userId = null)
    {
        var device = Device(name);
        device.Rooms.Connect("1", userId);
        StepUntil(() => device.Events.Contains("connected"), device);
        return device;
    }

    /// <summary>
    /// "pf" is stored either way but is shown to matchmaking only when visible is true. A hidden
    /// room can therefore have the very value a search asks for and still must not match. "run" is
    /// shown in both cases.
    /// </summary>
    private RoomOptions Room(int pf, int maxPlayers = 2, bool visible = true)
    {
        var options = new RoomOptions { MaxPlayers = maxPlayers };
        options.CustomProperties["pf"] = pf;
        options.CustomProperties["run"] = run;
        options.PropertiesVisibleToMatchmaking.Add("run");
        if (visible)
            options.PropertiesVisibleToMatchmaking.Add("pf");
        return options;
    }

    /// <summary>
    /// A random join must match both values, so a search can only find rooms made by the same test
    /// case.
    /// </summary>
    private Dictionary<string, int> Expected(int pf) => new() { ["pf"] = pf, ["run"] = run };

    /// <summary>
    /// Adds the case's number, so "friend" becomes "friend-" and that number, and doesn't clash
    /// with the ids of other tests.
    /// </summary>
    private string UserId(string name) => $"{name}-{run}";

    /// <summary>Host creates a room, guest joins it by name; both see both.</summary>
    private (RoomDevice Host, RoomDevice Guest) Meet(int maxPlayers = 2)
    {
        // The host creates the room before the guest joins, which makes it the master with actor
        // number 1; tests rely on that order.
        var host = Connected("Host");
        var guest = Connected("Guest");
        // With a null name the service picks one, which is then read from CurrentRoom for the
        // guest to join.
        host.Rooms.CreateRoom(null, Room(pf: 0, maxPlayers));
        StepUntil(() => host.Rooms.InRoom, host);
        guest.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        // Waits for the host's list as well, because the guest can be in the room before the host
        // has heard of it.
        StepUntil(() => guest.Rooms.InRoom && host.Rooms.PlayerList.Count == 2, host, guest);
        return (host, guest);
    }

    /// <summary>A player who joins an existing room by name, with the lobby's board attached first, as the lobby does.</summary>
    private RoomDevice JoinLate(string name, RoomDevice inRoom)
    {
        var late = Connected(name);
        // Attached before the join so that calls kept for the board find their target when they
        // arrive with the room.
        late.Rooms.AttachScreenObject(1, late.BoardObject);
        late.Rooms.JoinRoom(inRoom.Rooms.CurrentRoom!.Name);
        // Only the late device is stepped here, so players already in the room may not list it
        // yet. Callers that need that must step the others themselves.
        StepUntil(() => late.Rooms.InRoom, late);
        return late;
    }

    /// <summary>
    /// Steps the devices one after another in the order given, each by a sixtieth of a second, and
    /// then calls AfterFrame once for the whole group.
    /// </summary>
    private void Frame(RoomDevice[] stepped)
    {
        foreach (var device in stepped)
            device.App.Step(1f / 60f);
        AfterFrame();
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds steps nothing. The
    /// limit is ten seconds of real time, not of game time, after which the test fails instead of
    /// hanging.
    /// </summary>
    private void StepUntil(Func<bool> condition, params RoomDevice[] stepped)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached in time");
            Frame(stepped);
        }
    }

    /// <summary>Steps long enough for anything still under way to arrive.</summary>
    private void Settle(params RoomDevice[] stepped)
    {
        var until = DateTime.UtcNow + SettleTime;
        // Both limits must be passed: at least 30 frames, and at least SettleTime of real time.
        // With the default of zero this is exactly 30 frames, half a second of game time.
        for (int frames = 0; frames < 30 || DateTime.UtcNow < until; frames++)
            Frame(stepped);
    }

    // ---- matchmaking ----

    [Fact]
    public void A_random_join_enters_only_an_open_room_whose_visible_properties_and_size_match()
    {
        var hidden = Connected("Hidden");
        var friendHost = Connected("FriendHost");
        var host = Connected("Host");
        var seeker = Connected("Seeker");
        var late = Connected("Late");

        // No room with this run number exists yet, so the search has to fail with 22. With
        // "connected" before it, that makes two events.
        host.Rooms.JoinRandomRoom(Expected(pf: 0), 2);
        StepUntil(() => host.Events.Count == 2, host);
        Assert.Equal($"join random failed {NoMatchFound}", host.Events[1]);
        // Two rooms that must not match: the first has the right "pf" but doesn't show it, the
        // second shows it with the value 1.
        hidden.Rooms.CreateRoom(null, Room(pf: 0, visible: false));
        friendHost.Rooms.CreateRoom(null, Room(pf: 1));
        StepUntil(() => hidden.Rooms.InRoom && friendHost.Rooms.InRoom, hidden, friendHost);
        host.Rooms.CreateRoom(null, Room(pf: 0));
        StepUntil(() => host.Rooms.InRoom, host);

        seeker.Rooms.JoinRandomRoom(Expected(pf: 0), 2);
        StepUntil(() => seeker.Rooms.InRoom && host.Rooms.PlayerList.Count == 2, host, seeker);

        Assert.Equal(host.Rooms.CurrentRoom!.Name, seeker.Rooms.CurrentRoom!.Name);
        Assert.Equal(2, seeker.Rooms.CurrentRoom.MaxPlayers);
        Assert.Equal(0, seeker.Rooms.CurrentRoom.CustomProperties["pf"]);
        // The seeker gets no "entered" event for the host, who was there before it.
        Assert.Equal(["connected", "joined, master False"], seeker.Events);

        // The first search fails because the host's room now holds two of two players. The second
        // fails on size: the friend room has the right "pf" of 1 but takes 2 players, not 3.
        late.Rooms.JoinRandomRoom(Expected(pf: 0), 2);
        late.Rooms.JoinRandomRoom(Expected(pf: 1), 3);
        StepUntil(() => late.Events.Count == 3, late);
        Assert.Equal(["connected", $"join random failed {NoMatchFound}", $"join random failed {NoMatchFound}"], late.Events);
    }

    [Fact]
    public void Two_players_who_join_or_create_in_the_same_frame_meet_in_one_room_every_time()
    {
        var early = Device("Early");
        // Without a connection the combined request must report through the create event, with 17,
        // and not through the random join event.
        early.Rooms.JoinOrCreateRandomRoom(Expected(pf: 0), 2, Room(pf: 0));
        StepUntil(() => early.Events.Count == 1, early);
        Assert.Equal($"create failed {NotConnected}", early.Events[0]);
        var friendHost = Connected("FriendHost");
        friendHost.Rooms.CreateRoom(null, Room(pf: 1));
        StepUntil(() => friendHost.Rooms.InRoom, friendHost);

        for (int round = 0; round < 5; round++)
        {
            var ann = Connected("Ann");
            var bob = Connected("Bob");
            // Both requests are made before either device steps, so neither player can have seen
            // the other's room. A service that searched and created in separate steps could leave
            // each alone in its own room.
            ann.Rooms.JoinOrCreateRandomRoom(Expected(pf: 0), 2, Room(pf: 0));
            bob.Rooms.JoinOrCreateRandomRoom(Expected(pf: 0), 2, Room(pf: 0));
            StepUntil(() => ann.Rooms.PlayerList.Count == 2 && bob.Rooms.PlayerList.Count == 2, ann, bob);

            Assert.Equal(ann.Rooms.CurrentRoom!.Name, bob.Rooms.CurrentRoom!.Name);
            // The friend room is open with one free place all along, so landing there would mean
            // that "pf" was ignored.
            Assert.NotEqual(friendHost.Rooms.CurrentRoom!.Name, ann.Rooms.CurrentRoom.Name);
            Assert.Equal(1, new[] { ann, bob }.Count(d => d.Rooms.IsMasterClient));
            Assert.Equal(0, bob.Rooms.CurrentRoom.CustomProperties["pf"]);
            Assert.Equal(2, ann.Rooms.CurrentRoom.MaxPlayers);

            // Asking again from inside a room must fail with 20, again through the create event.
            ann.Rooms.JoinOrCreateRandomRoom(Expected(pf: 0), 2, Room(pf: 0));
            StepUntil(() => ann.Events.Last().StartsWith("create failed", StringComparison.Ordinal), ann, bob);
            Assert.Equal($"create failed {AlreadyInRoom}", ann.Events.Last());
            // Both end their connection, so this round's room has no players left when the next
            // pair looks for one.
            ann.Rooms.Disconnect();
            bob.Rooms.Disconnect();
            StepUntil(() => !ann.Rooms.IsConnected && !bob.Rooms.IsConnected, ann, bob);
        }
    }

    [Fact]
    public void Players_are_listed_in_joining_order_on_every_device_and_joins_by_name_fail_with_their_reason()
    {
        // Three places, so that Third can still get in and then fills the room.
        var (host, guest) = Meet(maxPlayers: 3);
        var third = JoinLate("Third", host);
        StepUntil(() => host.Rooms.PlayerList.Count == 3 && guest.Rooms.PlayerList.Count == 3, host, guest, third);

        foreach (var device in new[] { host, guest, third })
        {
            Assert.Equal(["Host", "Guest", "Third"], device.PlayerNames);
            Assert.Equal([1, 2, 3], device.Rooms.PlayerList.Select(p => p.ActorNumber));
            Assert.Equal(device.Rooms.PlayerName, Assert.Single(device.Rooms.PlayerList, p => p.IsLocal).Name);
            Assert.Equal(device.Rooms.LocalPlayer, device.Rooms.PlayerList.Single(p => p.IsLocal));
            Assert.Equal(device == host, device.Rooms.IsMasterClient);
            Assert.Equal(host.Rooms.CurrentRoom!.Name, device.Rooms.CurrentRoom!.Name);
        }
        // Each device hears only of players who came after it: the host of two, the guest of one,
        // and Third of none.
        Assert.Equal(["connected", "joined, master True", "entered Guest, listed True", "entered Third, listed True"], host.Events);
        Assert.Equal(["connected", "joined, master False", "entered Third, listed True"], guest.Events);

        var turnedAway = Connected("TurnedAway");
        // One request for each reason: the room is full with three of three (24), the name doesn't
        // exist (23), and the name is in use (25). The answers must come in the order of the
        // requests.
        turnedAway.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        turnedAway.Rooms.JoinRoom("no-such-room-" + run);
        turnedAway.Rooms.CreateRoom(host.Rooms.CurrentRoom.Name, Room(pf: 0));
        StepUntil(() => turnedAway.Events.Count == 4, turnedAway);
        Assert.Equal(["connected", $"join failed {RoomFull}", $"join failed {RoomNotFound}", $"create failed {RoomNameTaken}"], turnedAway.Events);
        Assert.False(turnedAway.Rooms.InRoom);
    }

    [Fact]
    public void Room_operations_in_the_wrong_state_fail_through_their_events()
    {
        var device = Device("Early");
        // A blank player name is refused by an exception from Connect itself, not by an event.
        Assert.Throws<InvalidOperationException>(() => Device(" ").Rooms.Connect("1"));
        device.Rooms.JoinRandomRoom(Expected(pf: 0), 2);
        device.Rooms.CreateRoom(null, Room(pf: 0));
        device.Rooms.JoinRoom("anywhere");
        // Leaving while in no room must raise nothing, so these four requests give three events.
        // The Settle below would let a fourth one show.
        device.Rooms.LeaveRoom();
        StepUntil(() => device.Events.Count == 3, device);
        Settle(device);
        Assert.Equal([$"join random failed {NotConnected}", $"create failed {NotConnected}", $"join failed {NotConnected}"], device.Events);
        Assert.Throws<InvalidOperationException>(() => device.Rooms.SpawnNetworked("Probe", Vector2.Zero, 0f));
        Assert.Null(device.Rooms.RegionCode);

        device.Rooms.Connect("1");
        // IsConnected is true from the call to Connect on, before "connected" arrives, which is
        // why a second Connect throws right away.
        Assert.True(device.Rooms.IsConnected);
        Assert.Throws<InvalidOperationException>(() => device.Rooms.Connect("1"));
        StepUntil(() => device.Events.Contains("connected"), device);
        Assert.NotNull(device.Rooms.RegionCode);
        device.Rooms.CreateRoom(null, Room(pf: 0));
        StepUntil(() => device.Rooms.InRoom, device);
        device.Rooms.JoinRandomRoom(Expected(pf: 0), 2);
        device.Rooms.CreateRoom(null, Room(pf: 0));
        device.Rooms.JoinRoom(device.Rooms.CurrentRoom!.Name);
        // Eight events: three failures from before the connection, "connected", "joined", and the
        // three new failures.
        StepUntil(() => device.Events.Count == 8, device);
        Assert.Equal([$"join random failed {AlreadyInRoom}", $"create failed {AlreadyInRoom}", $"join failed {AlreadyInRoom}"], device.Events.TakeLast(3));
    }

    /// <summary>
    /// The first row has the wrong version. The next five have a bad name: 33 characters, a control
    /// character, or an invisible or line-breaking one. The last three spell a held name
    /// differently: in capitals, with a Cyrillic letter that looks like the Latin "a", and with a
    /// full-width "T".
    /// </summary>
    [Theory]
    [InlineData("2", "Stranger", null)]
    [InlineData("1", "A name of thirty-three characters", null)]
    [InlineData("1", "Bell\u0007", null)]
    [InlineData("1", "Mirror\u202E", null)]
    [InlineData("1", "Line\u2028Break", null)]
    [InlineData("1", "Zero\u200BWidth", null)]
    [InlineData("1", "TAKEN", "taken")]
    [InlineData("1", "T\u0430ken", "Taken")]
    [InlineData("1", "\uFF34aken", "Taken")]
    public void A_connection_with_another_game_version_a_bad_name_or_a_name_another_player_holds_is_refused(
        string version, string name, string? heldAs)
    {
        // The name is the user id too, as the friend flow connects; the holder spells it its own way.
        if (heldAs is not null)
            Connected(UserId(heldAs), UserId(heldAs));
        // Rows with a holder add the run number to both spellings, so the two names differ only in
        // the way being tested. The other rows use the name exactly as written.
        var spelled = heldAs is null ? name : UserId(name);
        var device = Device(spelled);

        device.Rooms.Connect(version, heldAs is null ? null : spelled);
        // The refusal comes later as an event; until then the service counts as connected, as it
        // does for a good connection.
        Assert.True(device.Rooms.IsConnected);
        // The rejection must be the first and only event, so "connected" may not come before it.
        StepUntil(() => device.Events.Count == 1, device);
        Settle(device);

        Assert.Equal(["disconnected Rejected, connected False, in room False"], device.Events);
        Assert.Null(device.Rooms.RegionCode);
    }

    // ---- leaving ----

    [Fact]
    public void Disconnect_answers_exactly_once_and_the_connection_and_the_room_end_with_the_answer()
    {
        var idle = Device("Idle");
        // Even a device that never connected must get its one answer to Disconnect.
        idle.Rooms.Disconnect();
        StepUntil(() => idle.Events.Count == 1, idle);
        var (host, guest) = Meet();

        guest.Rooms.Disconnect();
        // Disconnect only asks. Connection and room stay as they were until the event is raised,
        // so code running in between still sees them.
        Assert.True(guest.Rooms.IsConnected);
        Assert.True(guest.Rooms.InRoom);
        // The guest's three events are "connected", "joined" and "disconnected".
        StepUntil(() => guest.Events.Count == 3 && host.Rooms.PlayerList.Count == 1, host, guest);
        Settle(idle, host, guest);

        Assert.Equal(["disconnected ClientDisconnect, connected False, in room False"], idle.Events);
        Assert.Equal("disconnected ClientDisconnect, connected False, in room False", guest.Events[^1]);
        Assert.Single(guest.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Equal("player left Guest, listed False", host.Events[^1]);
        Assert.Equal(["Host"], host.PlayerNames);
        Assert.Empty(guest.Rooms.PlayerList);
        Assert.Null(guest.Rooms.CurrentRoom);
        Assert.Null(guest.Rooms.LocalPlayer);
        Assert.False(guest.Rooms.IsMasterClient);

        // The same service must be able to connect again after a disconnect.
        guest.Rooms.Connect("1");
        StepUntil(() => guest.Events.Count(e => e == "connected") == 2, guest);
    }

    [Fact]
    public void A_player_who_leaves_takes_their_objects_and_buffered_calls_and_the_next_player_becomes_master()
    {
        var (host, guest) = Meet(maxPlayers: 3);
        var hostView = host.Rooms.SpawnNetworked("Probe", new Vector2(1, 2), 0f);
        // The true asks for the call to be kept for players who join later; such calls should
        // vanish when their sender leaves.
        hostView.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, true, 1, "from host");
        var guestView = guest.Rooms.SpawnNetworked("Probe", new Vector2(3, 4), 0f);
        guestView.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, true, 2, "from guest");
        // The guest's board is attached under the same number as the host's before the host calls
        // it, so the call has somewhere to run.
        guest.Rooms.AttachScreenObject(1, guest.BoardObject);
        host.Rooms.AttachScreenObject(1, host.BoardObject).Rpc(nameof(LobbyBoard.Note), RpcTarget.Others, true, 3, "host board");
        StepUntil(() => host.Probes.Count() == 2 && guest.Probes.Count() == 2 && guest.Board.Calls.Count == 1, host, guest);

        host.Rooms.LeaveRoom();
        // Like Disconnect, LeaveRoom takes effect only with its event.
        Assert.True(host.Rooms.InRoom);
        StepUntil(() => host.Events[^1] == "left, in room False" && guest.Events.Contains("master Guest"), host, guest);

        // The order is part of the contract: first the player is gone from the list, then the new
        // master is named.
        Assert.Equal(["player left Host, listed False", "master Guest"], guest.Events.TakeLast(2));
        Assert.True(guest.Rooms.IsMasterClient);
        Assert.Equal(["Guest"], guest.PlayerNames);
        Assert.Equal([guestView.ViewId], guest.Probes.Select(p => p.View.ViewId));
        Assert.Null(host.Rooms.CurrentRoom);
        Assert.Empty(host.Rooms.PlayerList);

        var late = JoinLate("Late", guest);
        StepUntil(() => late.Probes.Any(), guest, late);
        Settle(guest, late);
        // Only the guest's probe and its kept call may reach the newcomer. The host's probe, its
        // call and the host's board call left with the host.
        var copy = Assert.Single(late.Probes);
        Assert.Equal((guestView.ViewId, "Guest", new Vector2(3, 4)), (copy.View.ViewId, copy.View.OwnerName, copy.Entity.Position));
        Assert.Equal(["2:from guest"], copy.Calls);
        // JoinLate attached the board before joining, so an empty list here means that no call
        // came, not that it had no target.
        Assert.Empty(late.Board.Calls);
    }

    // ---- remote calls ----

    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.Others, false)]
    public void A_remote_call_runs_on_the_others_and_on_the_sender_at_once_only_when_it_is_for_all(RpcTarget target, bool senderRuns)
    {
        var (host, guest) = Meet();
        var view = host.Rooms.SpawnNetworked("Probe", Vector2.Zero, 0f);
        var hostBoard = host.Rooms.AttachScreenObject(1, host.BoardObject);
        guest.Rooms.AttachScreenObject(1, guest.BoardObject);
        StepUntil(() => guest.Probes.Any(), host, guest);

        // Covers an object spawned in the room as well as one that belongs to the screen, since
        // both send through a view.
        view.Rpc(nameof(RoomProbe.Aim), target, false, 12.5f, true);
        view.Rpc(nameof(RoomProbe.Note), target, false, 7, "seven");
        hostBoard.Rpc(nameof(LobbyBoard.Note), target, false, 8, "board");
        string[] expected = ["aim 12.5 True", "7:seven"];
        // No frame has been stepped since the calls were made, so whatever the sender runs must
        // have run inside Rpc itself.
        Assert.Equal(senderRuns ? expected : [], host.ProbeOf(view.ViewId).Calls);
        Assert.Equal(senderRuns ? ["8:board"] : [], host.Board.Calls);
        // The board call was sent last, so the guest is waited for on that one.
        StepUntil(() => guest.Board.Calls.Count == 1, host, guest);
        Settle(host, guest);

        Assert.Equal(expected, guest.ProbeOf(view.ViewId).Calls);
        Assert.Equal(["8:board"], guest.Board.Calls);
        // Checked again after settling, because the sender must not run a call a second time when
        // the message has gone round.
        Assert.Equal(senderRuns ? expected : [], host.ProbeOf(view.ViewId).Calls);
    }

    [Fact]
    public void Calls_in_room_order_sent_by_both_devices_in_one_frame_run_on_both_in_the_same_order_and_never_at_once()
    {
        var (host, guest) = Meet();
        var hostBoard = host.Rooms.AttachScreenObject(1, host.BoardObject);
        var guestBoard = guest.Rooms.AttachScreenObject(1, guest.BoardObject);

        hostBoard.Rpc(nameof(LobbyBoard.Note), RpcTarget.AllInRoomOrder, false, 1, "host");
        guestBoard.Rpc(nameof(LobbyBoard.Note), RpcTarget.AllInRoomOrder, false, 2, "guest");
        hostBoard.Rpc(nameof(LobbyBoard.Note), RpcTarget.AllInRoomOrder, false, 3, "host");
        // In room order even the sender waits for the room, unlike RpcTarget.All, which runs on
        // the sender within the call.
        Assert.Empty(host.Board.Calls);
        Assert.Empty(guest.Board.Calls);
        StepUntil(() => host.Board.Calls.Count == 3 && guest.Board.Calls.Count == 3, host, guest);
        Settle(host, guest);

        // The two devices are compared with each other because the place of the guest's call is
        // left open. Only the host's own order, 1 before 3, is fixed.
        Assert.Equal(host.Board.Calls, guest.Board.Calls);
        Assert.Equal(["1:host", "3:host"], host.Board.Calls.Where(c => c.EndsWith("host", StringComparison.Ordinal)));
    }

    [Fact]
    public void Calls_to_unmarked_or_unknown_methods_or_with_the_wrong_arguments_run_nowhere_and_later_calls_still_do()
    {
        var (host, guest) = Meet();
        var view = host.Rooms.SpawnNetworked("Probe", Vector2.Zero, 0f);
        StepUntil(() => guest.Probes.Any(), host, guest);

        // Four calls that must run nowhere: a method not listed as remote, an unknown name,
        // arguments in the wrong order, and an int where Aim lists a float. No conversion is made,
        // although C# itself would turn 1 into 1f.
        view.Rpc(nameof(RoomProbe.NotRemote), RpcTarget.All, false, 1);
        view.Rpc("NoSuchMethod", RpcTarget.All, false);
        view.Rpc(nameof(RoomProbe.Note), RpcTarget.All, false, "wrong", 2);
        view.Rpc(nameof(RoomProbe.Aim), RpcTarget.All, false, 1, true);
        // A good call sent last shows that the bad ones neither stopped the view nor held up what
        // follows.
        view.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, false, 3, "fine");
        StepUntil(() => guest.ProbeOf(view.ViewId).Calls.Count > 0, host, guest);
        Settle(host, guest);

        Assert.Equal(["3:fine"], guest.ProbeOf(view.ViewId).Calls);
        // The bad calls were for all, so the host would have run them at once if they had been
        // accepted.
        Assert.Empty(host.ProbeOf(view.ViewId).Calls);
    }

    [Fact]
    public void Buffered_calls_and_networked_objects_reach_a_player_who_joins_later_in_their_order()
    {
        var (host, guest) = Meet(maxPlayers: 3);
        var hostBoard = host.Rooms.AttachScreenObject(1, host.BoardObject);
        var kept = host.Rooms.SpawnNetworked("Probe", new Vector2(-20, 3), 90f);
        // Of the three calls only 1 and 3 are kept, so the newcomer must see these two in this
        // order, while the guest, present throughout, sees all three.
        kept.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, true, 1, "kept");
        kept.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, false, 2, "not kept");
        kept.Rpc(nameof(RoomProbe.Note), RpcTarget.All, true, 3, "kept for all");
        hostBoard.Rpc(nameof(LobbyBoard.Note), RpcTarget.Others, true, 4, "board");
        var gone = host.Rooms.SpawnNetworked("Probe", Vector2.One, 0f);
        // A kept call to an object that is then destroyed; neither the object nor the call may
        // reach the newcomer.
        gone.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, true, 5, "to a gone object");
        StepUntil(() => guest.Probes.Count() == 2, host, guest);
        host.Rooms.Destroy(gone);
        StepUntil(() => guest.Probes.Count() == 1, host, guest);

        var late = JoinLate("Late", host);
        StepUntil(() => late.Probes.Any(p => p.Calls.Count == 2), host, guest, late);
        Settle(host, guest, late);

        var copy = Assert.Single(late.Probes);
        Assert.Equal((kept.ViewId, false, "Host"), (copy.View.ViewId, copy.View.IsMine, copy.View.OwnerName));
        // Position and rotation must come with the spawn itself.
        Assert.Equal((new Vector2(-20, 3), 90f), (copy.Entity.Position, copy.Entity.Rotation));
        Assert.Equal(["1:kept", "3:kept for all"], copy.Calls);
        Assert.Equal(["4:board"], late.Board.Calls);
        Assert.Equal(["1:kept", "2:not kept", "3:kept for all"], guest.ProbeOf(kept.ViewId).Calls);
    }

    // ---- networked objects ----

    [Fact]
    public void A_networked_object_is_built_here_at_once_and_there_on_arrival_owned_by_its_creator_and_only_the_owner_destroys_it()
    {
        var (host, guest) = Meet();
        // Read before the spawn, so the checks below count only the copies built because of it.
        int guestBuilt = guest.ProbesBuilt;

        var view = host.Rooms.SpawnNetworked("Probe", new Vector2(5, -6), 30f);
        var local = host.ProbeOf(view.ViewId);
        Assert.Same(view, local.View);
        Assert.Equal((true, "Host", new Vector2(5, -6), 30f), (view.IsMine, view.OwnerName, local.Entity.Position, local.Entity.Rotation));
        // No frame has been stepped yet, so the guest can't have built its copy.
        Assert.Equal(guestBuilt, guest.ProbesBuilt);
        StepUntil(() => guest.Probes.Any(), host, guest);
        var replica = guest.ProbeOf(view.ViewId);
        Assert.Equal((false, "Host", new Vector2(5, -6), 30f), (replica.View.IsMine, replica.View.OwnerName, replica.Entity.Position, replica.Entity.Rotation));

        // The guest doesn't own this object, so its request must change nothing on either device.
        guest.Rooms.Destroy(replica.View);
        Settle(host, guest);
        Assert.Single(host.Probes);
        Assert.Single(guest.Probes);

        host.Rooms.Destroy(view);
        // The owner's copy is gone as soon as Destroy returns; the guest's goes when the message
        // arrives.
        Assert.Empty(host.Probes);
        StepUntil(() => !guest.Probes.Any(), host, guest);
        // A call through the view of a destroyed object must do no harm, and must not make the
        // guest build the object again.
        view.Rpc(nameof(RoomProbe.Note), RpcTarget.All, false, 1, "after");
        Settle(host, guest);
        Assert.Equal(guestBuilt + 1, guest.ProbesBuilt);
    }

    [Fact]
    public void A_template_the_screen_lacks_throws_at_the_creator_and_reaches_no_one()
    {
        var (host, guest) = Meet();
        int guestBuilt = guest.ProbesBuilt;

        Assert.Throws<InvalidOperationException>(() => host.Rooms.SpawnNetworked("NoSuchTemplate", Vector2.Zero, 0f));
        // A valid spawn follows the failed one. Once it has arrived, anything sent for the unknown
        // template would show as an extra probe or build.
        var view = host.Rooms.SpawnNetworked("Probe", Vector2.Zero, 0f);
        StepUntil(() => guest.Probes.Any(), host, guest);
        Settle(host, guest);

        Assert.Equal([view.ViewId], guest.Probes.Select(p => p.View.ViewId));
        Assert.Equal(guestBuilt + 1, guest.ProbesBuilt);
    }

    [Fact]
    public void Calls_an_object_makes_while_it_is_being_created_run_once_it_exists_on_every_device()
    {
        var (host, guest) = Meet();

        var view = host.Rooms.SpawnNetworked("Announcer", Vector2.Zero, 0f);

        // The announcement is made in OnCreated, before SpawnNetworked has returned, yet it must
        // have run on the host's own probe by now.
        Assert.Equal(["0:created"], host.ProbeOf(view.ViewId).Calls);
        StepUntil(() => guest.Probes.Any(p => p.Calls.Count > 0), host, guest);
        Settle(host, guest);
        // Exactly one entry: the guest's copy has the announcing part too, but it doesn't own the
        // object and stays silent.
        Assert.Equal(["0:created"], guest.ProbeOf(view.ViewId).Calls);
    }

    // ---- state records and time ----

    [Fact]
    public void State_records_go_from_the_owner_to_the_others_stamped_with_the_server_time()
    {
        var (host, guest) = Meet();
        var view = host.Rooms.SpawnNetworked("Probe", Vector2.Zero, 0f);
        StepUntil(() => guest.Probes.Any(), host, guest);
        var owned = host.ProbeOf(view.ViewId);
        var replica = guest.ProbeOf(view.ViewId);

        // Set only on the owner's probe, so the value can reach the replica through a state record
        // and in no other way.
        owned.Sent = new Vector2(4, 5);
        StepUntil(() => replica.Read.Any(r => r.Position == new Vector2(4, 5)), host, guest);

        var (_, sentAt) = replica.Read[^1];
        // The record must not seem to come from the future, nor be more than 1 old on the guest's
        // own server clock.
        Assert.InRange(guest.Rooms.ServerTime - sentAt, 0, 1);
        Assert.InRange(Math.Abs(host.Rooms.ServerTime - guest.Rooms.ServerTime), 0, 0.25);
        Assert.True(owned.Writes > 0);
        // Records go one way: the owner never reads its own, and the replica never writes any.
        Assert.Empty(owned.Read);
        Assert.Equal(0, replica.Writes);
        double before = guest.Rooms.ServerTime;
        Settle(host, guest);
        Assert.True(guest.Rooms.ServerTime > before);
    }

    // ---- screens ----

    [Fact]
    public void Loading_a_screen_through_the_service_holds_everything_back_until_the_new_screen_has_started()
    {
        var (host, guest) = Meet();
        int builtOnLobby = guest.ProbesBuilt;

        // The host spawns and calls right after this, before the guest has stepped towards the new
        // screen, so both messages reach it during the change.
        guest.Rooms.LoadScreen("Main");
        var view = host.Rooms.SpawnNetworked("Probe", Vector2.Zero, 0f);
        view.Rpc(nameof(RoomProbe.Note), RpcTarget.Others, false, 1, "after the load");
        StepUntil(() => guest.Screen.Name == "Main" && guest.Probes.Any(p => p.Calls.Count > 0), host, guest);

        // ProbesBuilt covers both screens, so a probe built on "Lobby" and again on "Main" would
        // show as two.
        Assert.Equal(builtOnLobby + 1, guest.ProbesBuilt);
        // Zero, and not -1, shows that the new screen did start and that the probe was built only
        // afterwards.
        Assert.Equal(0, guest.Watcher!.ProbesAtStart);
        Assert.Equal(["1:after the load"], guest.ProbeOf(view.ViewId).Calls);
        // An unknown screen name throws at the call.
        Assert.Throws<ArgumentException>(() => guest.Rooms.LoadScreen("NoSuchScreen"));
    }

    // ---- friends ----

    [Fact]
    public void Friends_are_found_by_user_id_with_the_room_they_are_in_and_nobody_is_online_without_a_connection()
    {
        var friend = Connected(UserId("friend"), UserId("friend"));
        var seeker = Connected(UserId("seeker"), UserId("seeker"));
        var offline = Device("Offline");

        // Typed in another case or with full-width letters, the name is the same name.
        seeker.Rooms.FindFriends([UserId("friend"), UserId("nobody"), UserId("\uFF26RIEND")]);
        StepUntil(() => seeker.Friends is not null, seeker, friend);
        // Answers keep the order of the question and give each id back as it was typed, even where
        // it matched a different spelling. No room is named, as the friend isn't in one yet.
        Assert.Equal([new FriendInfo(UserId("friend"), true, false, null), new FriendInfo(UserId("nobody"), false, false, null),
            new FriendInfo(UserId("\uFF26RIEND"), true, false, null)], seeker.Friends);

        friend.Rooms.CreateRoom(null, Room(pf: 1));
        StepUntil(() => friend.Rooms.InRoom, friend);
        seeker.Rooms.FindFriends([UserId("friend")]);
        // The earlier answer had three entries, so a count of one shows that the new one has
        // arrived.
        StepUntil(() => seeker.Friends!.Count == 1, seeker, friend);
        Assert.Equal(new FriendInfo(UserId("friend"), true, true, friend.Rooms.CurrentRoom!.Name), seeker.Friends![0]);

        offline.Rooms.FindFriends([UserId("friend")]);
        StepUntil(() => offline.Friends is not null, offline, friend);
        // The friend is online and in a room, but a device without a connection must report it as
        // offline.
        Assert.Equal([new FriendInfo(UserId("friend"), false, false, null)], offline.Friends);

        // A lookup made while the connection is being made gets the real answer; one made while it ends, nobody.
        var early = Device(UserId("early"));
        early.Rooms.Connect("1", UserId("early"));
        early.Rooms.FindFriends([UserId("friend")]);
        StepUntil(() => early.Friends is not null, early, friend);
        Assert.Equal([new FriendInfo(UserId("friend"), true, true, friend.Rooms.CurrentRoom!.Name)], early.Friends);
        // Both answers have one entry, so the count can't tell them apart. The old list is kept to
        // see when another object takes its place.
        var first = early.Friends;
        early.Rooms.Disconnect();
        early.Rooms.FindFriends([UserId("friend")]);
        StepUntil(() => !ReferenceEquals(early.Friends, first), early, friend);
        Assert.Equal([new FriendInfo(UserId("friend"), false, false, null)], early.Friends);
        Assert.Contains(early.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    // ---- rematch ----

    [Fact]
    public void A_rematch_invitation_reaches_the_player_online_its_answer_comes_back_and_a_player_gone_fails_it()
    {
        var host = Connected(UserId("host"), UserId("host"));
        var guest = Connected(UserId("guest"), UserId("guest"));
        // The host is in no room yet, so this invitation must fail with 21; that answer is checked
        // at the end with the others.
        host.Rooms.InviteToRematch(UserId("guest"));
        host.Rooms.CreateRoom(null, Room(pf: 1));
        StepUntil(() => host.Rooms.InRoom, host);
        string room = host.Rooms.CurrentRoom!.Name;

        host.Rooms.InviteToRematch(UserId("guest"));
        // "connected" is the guest's first event, so the invitation is the second.
        StepUntil(() => guest.Events.Count == 2, host, guest);
        Assert.Equal($"rematch from {UserId("host")} to {room}", guest.Events[1]);
        // The inviter's id is given in capitals and must still reach the host, as names are
        // compared without regard to case.
        guest.Rooms.AnswerRematch(UserId("HOST"), true);
        guest.Rooms.JoinRoom(room);
        StepUntil(() => host.Rooms.PlayerList.Count == 2 && host.Events.Contains("rematch answered True"), host, guest);

        // The invitation has already been answered, so this second answer must not reach the host;
        // the final list has no "rematch answered False".
        guest.Rooms.AnswerRematch(UserId("host"), false);
        // No such player is online, which must be reported with 17, the same code as for a missing
        // connection.
        host.Rooms.InviteToRematch(UserId("nobody"));
        StepUntil(() => host.Events.Count(e => e.StartsWith("rematch failed", StringComparison.Ordinal)) == 2, host, guest);
        Settle(host, guest);
        Assert.Equal([$"rematch failed {NotInRoom}", "rematch answered True", $"rematch failed {NotConnected}"],
            host.Events.Where(e => e.StartsWith("rematch", StringComparison.Ordinal)));
    }
}
