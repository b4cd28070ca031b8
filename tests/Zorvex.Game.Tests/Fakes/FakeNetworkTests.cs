/*
 * Exercises the in-memory room service through small scenes with one to four devices. Most tests
 * start from Pair, which gives two devices on the "Test" screen with spawners set; the others
 * build their own FakeNetwork and FakeDevice objects. A request changes the shared network at
 * once, but a device hears of it only when its own Step runs, so the tests assert before and after
 * a step to pin down that delay. Echo objects serve as the probe: what their Heard list holds
 * shows which remote calls ran on which device.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>The scripted room service behaves as the arena relies on: calls, creations, ownership, departures.</summary>
public sealed class FakeNetworkTests
{
    /// <summary>
    /// Records the calls that reach it, so a test can tell a call that ran from one that was
    /// dropped or is still queued.
    /// </summary>
    private sealed class Echo : Behaviour, IRemoteCallTarget
    {
        public readonly List<string> Heard = new();

        public void Ping(int n, string text) => Heard.Add($"{n}:{text}");

        /// <summary>
        /// Left out of ListRemoteCalls on purpose of the test: a call with one int would fit its
        /// signature, so it can be dropped only because it is not listed.
        /// </summary>
        public void NotRemote(int n) => Heard.Add("bad" + n);

        /// <summary>
        /// A remote call is matched by name and argument types against this list, so a method
        /// absent from it cannot be reached from another device.
        /// </summary>
        public void ListRemoteCalls(RemoteCalls calls) => calls.Add<int, string>(nameof(Ping), Ping);
    }

    /// <summary>
    /// The vector (5, 6) matches no position a test spawns at, so the check for (1, 2) cannot pass
    /// by picking up this value.
    /// </summary>
    private static readonly Template EchoTemplate = new("Echo", root => root.Add<Echo>(), new Vector2(5, 6));

    private static ScreenCatalog Screens() => new ScreenCatalog()
        .Register("Test", screen => screen.Templates.Register(EchoTemplate))
        .Register("Other", _ => { });

    private static DevicePair Pair()
    {
        var pair = new DevicePair(Screens);
        // Both spawners are set before anything is created: without one, SpawnNetworked throws on
        // the creating device and an incoming creation is dropped on the receiving one.
        pair.Master.Rooms.Spawner = new ScreenNetworkSpawner(pair.Master.App);
        pair.Other.Rooms.Spawner = new ScreenNetworkSpawner(pair.Other.App);
        pair.Load("Test");
        pair.Step();
        return pair;
    }

    /// <summary>
    /// Expects the object to exist on the device's current screen; tests that expect its absence
    /// call FindSingle themselves and check for null.
    /// </summary>
    private static Echo EchoOn(FakeDevice device) => device.Screen.FindSingle<Echo>()!;

    [Fact]
    public void Creation_reaches_both_devices_owned_by_its_creator_and_named_after_the_owner()
    {
        var pair = Pair();
        var view = pair.Master.Rooms.SpawnNetworked("Echo", new Vector2(1, 2), 0f);
        // The creator builds its copy inside SpawnNetworked, while the other device has merely
        // been queued a creation and builds its copy in the next step.
        Assert.NotNull(pair.Master.Screen.FindSingle<Echo>());
        Assert.Null(pair.Other.Screen.FindSingle<Echo>());

        pair.Step();

        var remote = pair.Other.Rooms.ViewOf(view.ViewId)!;
        Assert.True(view.IsMine);
        Assert.False(remote.IsMine);
        Assert.Equal("Alice", remote.OwnerName);
        Assert.Equal(new Vector2(1, 2), EchoOn(pair.Other).Entity.Position);
        Assert.True(pair.Master.Rooms.IsMasterClient);
        Assert.False(pair.Other.Rooms.IsMasterClient);
    }

    [Theory]
    [InlineData(RpcTarget.All, true)]
    [InlineData(RpcTarget.Others, false)]
    public void Remote_calls_run_on_the_others_next_frame_and_on_the_sender_at_once_only_for_all(RpcTarget target, bool senderRuns)
    {
        var pair = Pair();
        var view = pair.Master.Rooms.SpawnNetworked("Echo", Vector2.Zero, 0f);
        pair.Step();

        view.Rpc("Ping", target, false, 7, "hi");

        // Checked before any step: with All the sender runs the call inside Rpc itself, with
        // Others it never does, and the receiver has nothing yet in either case.
        Assert.Equal(senderRuns ? ["7:hi"] : Array.Empty<string>(), EchoOn(pair.Master).Heard);
        Assert.Empty(EchoOn(pair.Other).Heard);
        pair.Step();
        Assert.Equal(["7:hi"], EchoOn(pair.Other).Heard);
    }

    [Theory]
    [InlineData("NotRemote", 1)]
    [InlineData("Missing", 1)]
    [InlineData("Ping", 3)]
    public void Calls_to_unmarked_or_unknown_methods_or_with_the_wrong_arguments_are_dropped_and_logged(string method, int argCount)
    {
        var pair = Pair();
        var view = pair.Master.Rooms.SpawnNetworked("Echo", Vector2.Zero, 0f);
        pair.Step();

        // The array becomes the argument list itself, not one argument. For "Ping" with 3 it is
        // (1, 1, 1), which fails against (int, string) on the count.
        view.Rpc(method, RpcTarget.Others, false, Enumerable.Repeat<object?>(1, argCount).ToArray());
        pair.Step();

        Assert.Empty(EchoOn(pair.Other).Heard);
        Assert.Contains(pair.Network.Log, line => line.Contains(method) && line.Contains("dropped"));
    }

    [Fact]
    public void Buffered_calls_and_creations_reach_a_device_that_joins_later()
    {
        var network = new FakeNetwork();
        var first = new FakeDevice(network, Screens(), "Alice");
        first.Rooms.Spawner = new ScreenNetworkSpawner(first.App);
        first.Load("Test");
        first.Rooms.Connect("1");
        first.Step();
        first.Rooms.CreateRoom("r", new RoomOptions { MaxPlayers = 2 });
        first.Step();
        var view = first.Rooms.SpawnNetworked("Echo", Vector2.Zero, 0f);
        // The room buffers the first call behind the creation. The second goes to the members
        // present, and as there are no others, nobody will hear it.
        view.Rpc("Ping", RpcTarget.Others, true, 1, "kept");
        view.Rpc("Ping", RpcTarget.Others, false, 2, "lost");

        var late = new FakeDevice(network, Screens(), "Bob");
        late.Rooms.Spawner = new ScreenNetworkSpawner(late.App);
        late.Load("Test");
        late.Rooms.Connect("1");
        late.Step();
        late.Rooms.JoinRoom("r");
        // One step is enough, because joining queued the room entry, the creation and the buffered
        // call in that order, and the device works through them together.
        late.Step();

        Assert.Equal(["1:kept"], EchoOn(late).Heard);
    }

    [Fact]
    public void Destroying_through_the_service_removes_every_copy_and_later_calls_are_dropped()
    {
        var pair = Pair();
        var view = pair.Master.Rooms.SpawnNetworked("Echo", Vector2.Zero, 0f);
        pair.Step();

        // The other device holds a copy but does not own it, so the request is logged as refused
        // and leaves both copies in place.
        pair.Other.Rooms.Destroy(pair.Other.Rooms.ViewOf(view.ViewId)!);
        Assert.Contains(pair.Network.Log, line => line.Contains("refused"));

        pair.Master.Rooms.Destroy(view);
        pair.Step();
        Assert.Null(pair.Master.Screen.FindSingle<Echo>());
        Assert.Null(pair.Other.Screen.FindSingle<Echo>());
        // A refused request is not recorded, so the list holds the owner's one destruction.
        Assert.Equal([view.ViewId], pair.Network.Destructions);
    }

    [Fact]
    public void A_player_who_leaves_takes_their_objects_and_the_others_hear_of_it_and_take_over_as_master()
    {
        var pair = Pair();
        pair.Master.Rooms.SpawnNetworked("Echo", Vector2.Zero, 0f);
        pair.Step();
        var left = new List<string>();
        var causes = new List<DisconnectCause>();
        pair.Other.Rooms.PlayerLeft += p => left.Add(p.Name);
        pair.Master.Rooms.Disconnected += causes.Add;

        // The network removes Alice at once and queues the removal of her object, then her
        // departure, for the other device; her own Disconnected event waits for her next frame.
        pair.Master.Rooms.Disconnect();
        pair.Step();

        Assert.Equal(["Alice"], left);
        Assert.Equal([DisconnectCause.ClientDisconnect], causes);
        Assert.Null(pair.Other.Screen.FindSingle<Echo>());
        Assert.True(pair.Other.Rooms.IsMasterClient);
        Assert.Single(pair.Other.Rooms.PlayerList);
    }

    [Fact]
    public void Loading_a_screen_through_the_service_holds_deliveries_until_it_started()
    {
        var pair = Pair();
        var view = pair.Master.Rooms.SpawnNetworked("Echo", Vector2.Zero, 0f);
        pair.Step();
        var echo = EchoOn(pair.Other);
        // From here the other device queues what it receives, so the call sent below waits behind
        // the screen change.
        pair.Other.Rooms.LoadScreen("Other");

        view.Rpc("Ping", RpcTarget.Others, false, 3, "late");
        // Several frames are needed, since deliveries resume two nested posts after the new screen
        // has started. By then the old object is no longer alive and the call is dropped.
        pair.Other.Step();
        pair.Other.Step();
        pair.Other.Step();

        Assert.Equal("Other", pair.Other.Screen.Name);
        Assert.Empty(echo.Heard);
        Assert.Contains(pair.Network.Log, line => line.Contains("dropped"));
    }

    [Fact]
    public void Random_joins_match_visible_properties_and_size_and_failures_carry_their_reason()
    {
        var network = new FakeNetwork();
        var host = new FakeDevice(network, Screens(), "Host");
        var friendHost = new FakeDevice(network, Screens(), "FriendHost");
        var seeker = new FakeDevice(network, Screens(), "Seeker");
        var late = new FakeDevice(network, Screens(), "Late");
        var all = new[] { host, friendHost, seeker, late };
        foreach (var device in all)
            device.Rooms.Connect("1");
        foreach (var device in all)
            device.Step();
        // The room with pf 1 exists before the one with pf 0, so a search that ignored the
        // property could land in the wrong room.
        friendHost.Rooms.CreateRoom("friends", Options(pf: 1));
        host.Rooms.CreateRoom(null, Options(pf: 0));
        // The host must hear of its own entry before CurrentRoom is set, and the test reads the
        // room's generated name from there.
        host.Step();
        var failures = new List<int>();
        late.Rooms.JoinRandomFailed += (code, _) => failures.Add(code);
        late.Rooms.JoinRoomFailed += (code, _) => failures.Add(code);

        // The seeker takes the second and last seat at the moment of this call, so the search by
        // the late device below already finds the room full.
        seeker.Rooms.JoinRandomRoom(new Dictionary<string, int> { ["pf"] = 0 }, 2);
        late.Rooms.JoinRandomRoom(new Dictionary<string, int> { ["pf"] = 0 }, 2);
        late.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        late.Rooms.JoinRoom("nowhere");
        // The three failures were queued in call order, which gives no match, then full, then not
        // found. A failed request leaves the device free to ask again.
        late.Step();
        seeker.Step();

        Assert.Equal(host.Rooms.CurrentRoom!.Name, seeker.Rooms.CurrentRoom!.Name);
        Assert.Equal(["Host", "Seeker"], seeker.Rooms.PlayerList.Select(p => p.Name));
        Assert.Equal([FakeRoomService.NoMatchFound, FakeRoomService.RoomFull, FakeRoomService.RoomNotFound], failures);
    }

    /// <summary>
    /// Gives the room a size of 2, the same number the searches pass, and both sets pf and names it
    /// as visible to matchmaking.
    /// </summary>
    private static RoomOptions Options(int pf)
    {
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomProperties["pf"] = pf;
        options.PropertiesVisibleToMatchmaking.Add("pf");
        return options;
    }
}
