/*
 * Drives RoomClient against the server's UDP port with several devices in one process, covering
 * matchmaking, remote calls, state records, screen loading, friends and disconnects. Device
 * creates a RoomTestDevice and registers it for disposal, and Meet brings two of them into one
 * room. Devices handle what they receive while they are stepped, so StepUntil is given the ones
 * that must make progress. Devices record room events as text in Events, and their cannons record
 * received calls in Calls, which is what the tests compare.
 */
using System.Numerics;
using Zorvex.Game.Platform;
using Zorvex.Engine;
using Zorvex.Services.Rooms;

namespace Zorvex.Services.Tests;

[Collection(ServerCollection.Name)]
public sealed class RoomClientTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// Devices made through Device, disposed after the test even if it fails halfway.
    /// </summary>
    private readonly List<RoomTestDevice> devices = new();

    public void Dispose()
    {
        foreach (var device in devices)
            device.Dispose();
    }

    private RoomTestDevice Device(string name, string? token = null, bool loadLobby = true)
    {
        var device = new RoomTestDevice(server, name, token, loadLobby);
        devices.Add(device);
        return device;
    }

    private static RoomOptions RandomRoom(int maxPlayers = 2)
    {
        var options = new RoomOptions { MaxPlayers = maxPlayers };
        options.CustomProperties["pf"] = 0;
        // A property has to be named here as well as set, so that random matchmaking can filter on
        // it.
        options.PropertiesVisibleToMatchmaking.Add("pf");
        return options;
    }

    /// <summary>Host creates a room of its own (a unique property keeps other tests' rooms out); guest joins it by name.</summary>
    private (RoomTestDevice Host, RoomTestDevice Guest) Meet(int maxPlayers = 2)
    {
        var host = Device("Host");
        var guest = Device("Guest");
        host.ConnectAndWait();
        guest.ConnectAndWait();
        host.Rooms.CreateRoom(null, RandomRoom(maxPlayers));
        RoomTestDevice.StepUntil(() => host.Rooms.InRoom, host);
        // The room was created without a name, so the guest reads it from the host's current room,
        // which is known only once the host is inside.
        guest.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        // Waits for both views: the guest is in, and the host has seen it arrive. Tests can then
        // act on either side at once.
        RoomTestDevice.StepUntil(() => guest.Rooms.InRoom && host.Rooms.PlayerList.Count == 2, host, guest);
        return (host, guest);
    }

    [Fact]
    public void Two_players_meet_through_random_matchmaking_and_see_each_other()
    {
        var expected = new Dictionary<string, int> { ["pf"] = 0 };
        var first = Device("Ann");
        first.ConnectAndWait();
        Assert.Equal("local", first.Rooms.RegionCode);
        first.Rooms.JoinRandomRoom(expected, 2);
        // No fitting room is open yet, so the search fails first and Ann creates the room that
        // Bob's search will find.
        RoomTestDevice.StepUntil(() => first.Events.Any(e => e.StartsWith("join random failed", StringComparison.Ordinal)), first);
        first.Rooms.CreateRoom(null, RandomRoom());
        RoomTestDevice.StepUntil(() => first.Rooms.InRoom, first);
        Assert.True(first.Rooms.IsMasterClient);

        var second = Device("Bob");
        second.ConnectAndWait();
        second.Rooms.JoinRandomRoom(expected, 2);
        RoomTestDevice.StepUntil(() => second.Rooms.InRoom && first.Events.Contains("entered Bob"), first, second);

        Assert.Equal(first.Rooms.CurrentRoom!.Name, second.Rooms.CurrentRoom!.Name);
        Assert.Equal(0, second.Rooms.CurrentRoom.CustomProperties["pf"]);
        Assert.False(second.Rooms.IsMasterClient);
        // Both devices list the players in the same order, with the creator first.
        foreach (var device in new[] { first, second })
            Assert.Equal(new[] { "Ann", "Bob" }, device.Rooms.PlayerList.Select(p => p.Name));
        Assert.True(second.Rooms.LocalPlayer!.IsLocal);
        Assert.Equal("Bob", second.Rooms.LocalPlayer.Name);
        // Both clients estimate the same server clock; a quarter of a second of difference is
        // allowed.
        Assert.InRange(Math.Abs(first.Rooms.ServerTime - second.Rooms.ServerTime), 0, 0.25);
    }

    [Fact]
    public void Remote_calls_and_state_records_reach_the_other_device_and_buffered_calls_reach_late_joiners()
    {
        // Room for three, so that the late joiner below still fits in.
        var (host, guest) = Meet(maxPlayers: 3);
        var view = host.Rooms.SpawnNetworked("Cannon", new Vector2(-20, 3), 0f);
        // The object exists on the spawning device at once, without a frame being stepped. The
        // guest's copy needs frames to arrive.
        var hostCannon = Assert.Single(host.Cannons);
        Assert.Same(view, hostCannon.View);
        Assert.True(view.IsMine);
        RoomTestDevice.StepUntil(() => guest.Cannons.Any(), host, guest);
        var replica = Assert.Single(guest.Cannons);
        // The copy shares the view id but belongs to the host, so it is not the guest's own.
        Assert.Equal((view.ViewId, false, "Host"), (replica.View!.ViewId, replica.View.IsMine, replica.View.OwnerName));
        Assert.Equal(new Vector2(-20, 3), replica.Entity.Position);

        // The false argument leaves this call unbuffered. With RpcTarget.All it also runs on the
        // sender immediately, as the next line checks without stepping.
        view.Rpc("RpcFire", RpcTarget.All, false, 12.5f, -18f, 4f, true);
        Assert.Equal(new[] { "RpcFire 12.5 -18 4 True" }, hostCannon.Calls);
        // The true argument buffers this call for players who join later, and Others leaves out
        // the sender.
        view.Rpc("OtherPlayerWinsCount", RpcTarget.Others, true, 42);
        hostCannon.Position = new Vector3(1, 2, 0);
        RoomTestDevice.StepUntil(() => replica.Calls.Count == 2 && replica.Received == new Vector3(1, 2, 0), host, guest);
        Assert.Equal(new[] { "RpcFire 12.5 -18 4 True", "OtherPlayerWinsCount 42" }, replica.Calls);
        // Still one call on the host: the one sent to Others never ran there.
        Assert.Single(hostCannon.Calls);
        // The sent time is on the shared server clock, so the record's age can be measured on the
        // receiver. A slightly negative age is allowed for clock differences.
        Assert.InRange(guest.Rooms.ServerTime - replica.ReceivedSentTime, -0.25, 1.0);

        var late = Device("Late");
        late.ConnectAndWait();
        late.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        RoomTestDevice.StepUntil(() => late.Cannons.Any(c => c.Calls.Count > 0), host, guest, late);
        // The late joiner gets the buffered call only; RpcFire was sent before it came and is not
        // replayed.
        Assert.Equal(new[] { "OtherPlayerWinsCount 42" }, Assert.Single(late.Cannons).Calls);
    }

    [Fact]
    public void Calls_an_object_makes_while_it_is_being_created_reach_every_device()
    {
        var (host, guest) = Meet();
        host.Rooms.SpawnNetworked("Tower", Vector2.Zero, 0f);

        // Two calls are made during creation. The host records only the one sent to all, while the
        // guest records both in the order they were made.
        Assert.Equal(new[] { "RpcFire 1 2 3 False" }, host.Cannons.Single().Calls);
        RoomTestDevice.StepUntil(() => guest.Cannons.Any(c => c.Calls.Count == 2), host, guest);
        Assert.Equal(new[] { "OtherPlayerWinsCount 7", "RpcFire 1 2 3 False" }, guest.Cannons.Single().Calls);
        Assert.False(host.Log.Contains("refused"));
    }

    [Fact]
    public void Calls_to_methods_that_are_not_remote_targets_or_with_wrong_arguments_are_dropped_and_logged()
    {
        var (host, guest) = Meet();
        var view = host.Rooms.SpawnNetworked("Cannon", Vector2.Zero, 0f);
        RoomTestDevice.StepUntil(() => guest.Cannons.Any(), host, guest);

        view.Rpc("NotARemoteTarget", RpcTarget.All, false, 7);
        // The arguments are ints where RpcFire takes floats. They are not converted, so the call
        // matches no target.
        view.Rpc("RpcFire", RpcTarget.All, false, 1, 2, 3, true);
        view.Rpc("WriteState", RpcTarget.Others, false);
        // A valid call sent last marks the end: once it has arrived, the earlier ones have been
        // dealt with and their absence means they were dropped.
        view.Rpc("OtherPlayerWinsCount", RpcTarget.Others, false, 5);
        RoomTestDevice.StepUntil(() => guest.Cannons.Single().Calls.Count > 0, host, guest);

        Assert.Equal(new[] { "OtherPlayerWinsCount 5" }, guest.Cannons.Single().Calls);
        Assert.Empty(host.Cannons.Single().Calls);
        // Calls sent to All are checked on the sender too, so both logs mention them. WriteState
        // went to Others and is looked for only on the guest.
        foreach (var device in new[] { host, guest })
        {
            Assert.True(device.Log.Contains("\"NotARemoteTarget\" on view"));
            Assert.True(device.Log.Contains("match no target"));
        }
        Assert.True(guest.Log.Contains("\"WriteState\" on view"));
    }

    [Fact]
    public void A_failing_handler_or_a_call_to_an_object_that_is_gone_leaves_later_events_flowing()
    {
        var (host, guest) = Meet();
        var first = host.Rooms.SpawnNetworked("Cannon", Vector2.Zero, 0f);
        var second = host.Rooms.SpawnNetworked("Cannon", Vector2.One, 0f);
        RoomTestDevice.StepUntil(() => guest.Cannons.Count() == 2, host, guest);
        var gone = guest.Cannons.Single(c => c.View!.ViewId == first.ViewId);
        // Destroyed on the guest alone. The host still has the object and can go on calling it.
        guest.App.Screen!.Destroy(gone.Entity);

        first.Rpc("OtherPlayerWinsCount", RpcTarget.Others, false, 1);
        // The handler for this call throws. The valid call after it must still arrive, as must
        // anything following the call to the missing object.
        second.Rpc("RpcBoom", RpcTarget.Others, false);
        second.Rpc("OtherPlayerWinsCount", RpcTarget.Others, false, 2);
        RoomTestDevice.StepUntil(() => guest.Cannons.Single().Calls.Count == 1, host, guest);

        Assert.Equal(new[] { "OtherPlayerWinsCount 2" }, guest.Cannons.Single().Calls);
        Assert.True(guest.Log.Contains("not on this device"));
        Assert.True(guest.Log.Contains("boom"));
    }

    [Fact]
    public void A_device_that_vanishes_gives_the_other_the_player_left_event_and_its_objects_go()
    {
        var (host, guest) = Meet();
        guest.Rooms.SpawnNetworked("Cannon", Vector2.Zero, 0f);
        RoomTestDevice.StepUntil(() => host.Cannons.Any(), host, guest);

        // The guest says no goodbye, so the other side has to learn of the loss without it. Only
        // the host is stepped from here on.
        guest.Rooms.DropWithoutNotice();
        RoomTestDevice.StepUntil(() => host.Events.Contains("player left Guest"), host);

        Assert.Empty(host.Cannons);
        Assert.Equal(new[] { "Host" }, host.Rooms.PlayerList.Select(p => p.Name));
        Assert.True(host.Rooms.IsMasterClient);
    }

    [Fact]
    public void When_the_master_leaves_the_other_player_becomes_master()
    {
        var (host, guest) = Meet();
        host.Rooms.LeaveRoom();
        RoomTestDevice.StepUntil(() => guest.Events.Contains("master Guest") && host.Events.Contains("left"), host, guest);
        Assert.True(guest.Rooms.IsMasterClient);
        // The departure is reported before the new master. Only the last two events are compared,
        // because joining left earlier ones.
        Assert.Equal(new[] { "player left Host", "master Guest" }, guest.Events.TakeLast(2));
        Assert.False(host.Rooms.InRoom);
    }

    [Fact]
    public void Loading_a_screen_through_the_service_holds_room_events_until_the_new_screen_has_started()
    {
        var (host, guest) = Meet();
        // Both devices attach their own lobby object under the same id, 1, so that a call on one
        // reaches its counterpart.
        var hostLobby = host.Rooms.AttachScreenObject(1, host.LobbyNet);
        guest.Rooms.AttachScreenObject(1, guest.LobbyNet);
        var spawnedOnGuestLobby = guest.CannonsSpawned;

        hostLobby.Rpc("LoadMainScene", RpcTarget.All, false);
        host.Rooms.SpawnNetworked("Cannon", Vector2.Zero, 0f);
        // Neither device is stepped during this wait, so the load call and the spawn can both be
        // waiting when the guest takes its next frame. Handled without a pause between them, the
        // cannon would be created on the old lobby screen.
        Thread.Sleep(300);
        RoomTestDevice.StepUntil(() => guest.App.Screen!.Name == "Main" && guest.Cannons.Any(), guest);

        // Exactly one more cannon was created, so the spawn was neither lost nor run twice.
        Assert.Equal(spawnedOnGuestLobby + 1, guest.CannonsSpawned);
        // Counted when the new screen started: zero means the spawn was held until then.
        Assert.Equal(0, guest.Watcher!.CannonsAtStart);
        Assert.True(guest.Cannons.Single().View!.OwnerName == "Host");
    }

    [Fact]
    public void A_friend_is_found_by_user_id_with_the_room_they_are_in()
    {
        // User ids are reserved by their player on the shared server, so a random part keeps tests
        // and repeated runs apart.
        var userId = "friend-" + Guid.NewGuid().ToString("N")[..8];
        var friend = Device(userId);
        friend.ConnectAndWait(userId: userId);
        var seeker = Device(userId + "-seeker");
        seeker.ConnectAndWait(userId: userId + "-seeker");

        seeker.Rooms.FindFriends([userId, "nobody-" + userId]);
        RoomTestDevice.StepUntil(() => seeker.Friends is not null, seeker, friend);
        Assert.Equal(new FriendInfo(userId, true, false, null), seeker.Friends![0]);
        // Answers come in the order of the request, and an unknown id is reported as offline
        // instead of being left out.
        Assert.Equal(new FriendInfo("nobody-" + userId, false, false, null), seeker.Friends[1]);

        var options = RandomRoom();
        // Another property value than the 0 used elsewhere, so random matchmaking of other tests
        // does not land in this room.
        options.CustomProperties["pf"] = 1;
        friend.Rooms.CreateRoom(null, options);
        RoomTestDevice.StepUntil(() => friend.Rooms.InRoom, friend);
        seeker.Rooms.FindFriends([userId]);
        // Friends still holds the first answer with two entries, so a count of one identifies the
        // second answer.
        RoomTestDevice.StepUntil(() => seeker.Friends!.Count == 1, seeker, friend);
        Assert.Equal(new FriendInfo(userId, true, true, friend.Rooms.CurrentRoom!.Name), seeker.Friends![0]);
    }

    [Fact]
    public void A_lookup_the_server_refuses_is_answered_with_nobody_online_and_the_next_one_still_works()
    {
        var userId = "refused-" + Guid.NewGuid().ToString("N")[..8];
        var seeker = Device(userId);
        seeker.ConnectAndWait(userId: userId);

        // 40 ids are more than the server takes in one lookup.
        string[] tooMany = [.. Enumerable.Range(0, 40).Select(i => $"someone-{i}")];
        seeker.Rooms.FindFriends(tooMany);
        // Sent without waiting for the first answer. The refused lookup must still be answered,
        // and its 40 entries cannot be mistaken for the single one awaited here.
        seeker.Rooms.FindFriends([userId]);
        RoomTestDevice.StepUntil(() => seeker.Friends is { Count: 1 }, seeker);

        Assert.True(seeker.Log.Contains("refused the lookup"));
        Assert.Equal(new FriendInfo(userId, true, false, null), seeker.Friends![0]);
    }

    /// <summary>
    /// The first row differs only in the game version, the second only in the session token. Each
    /// must show its own reason in the log.
    /// </summary>
    [Theory]
    [InlineData("2", null, "GameVersionMismatch")]
    [InlineData("1", "forged-token", "InvalidSession")]
    public void A_refused_connection_is_reported_with_its_reason(string version, string? token, string reason)
    {
        var device = Device("Refused", token);
        device.Rooms.Connect(version);
        // IsConnected is already true while the attempt is running, which is why a second Connect
        // throws instead of starting another.
        Assert.True(device.Rooms.IsConnected);
        Assert.Throws<InvalidOperationException>(() => device.Rooms.Connect(version));
        RoomTestDevice.StepUntil(() => device.Events.Count > 0, device);
        Assert.Equal(new[] { "disconnected Rejected" }, device.Events);
        Assert.True(device.Log.Contains(reason));
        Assert.False(device.Rooms.IsConnected);
        Assert.NotEqual("", device.Rooms.DisconnectMessage);
    }

    [Fact]
    public void A_user_id_another_player_reserved_is_refused_in_words_a_player_can_read()
    {
        var userId = "taken-" + Guid.NewGuid().ToString("N")[..8];
        var owner = Device(userId);
        owner.ConnectAndWait(userId: userId);
        // The same id in capitals counts as the same reservation, so letter case does not give
        // another player a way to look alike.
        var other = Device(userId.ToUpperInvariant());
        other.Rooms.Connect("1", userId.ToUpperInvariant());
        RoomTestDevice.StepUntil(() => other.Events.Count > 0, other);
        Assert.Equal(new[] { "disconnected Rejected" }, other.Events);
        Assert.Contains("belongs to another player", other.Rooms.DisconnectMessage);
    }

    [Fact]
    public void A_connect_to_a_port_nothing_listens_on_ends_in_ConnectFailed_and_a_later_connect_is_taken()
    {
        // Built by hand instead of through Device, because this client must point at a port
        // without a server.
        var app = new AppState(new ScreenCatalog().Register("Lobby", _ => { }), seed: 1);
        var events = new List<string>();
        using var rooms = new RoomClient(new RoomClientOptions { Port = ServerFixture.FreeUdpPort() }, new AppFrameLoop(app), new RecordingLog(), () => null)
        {
            PlayerName = "Nobody",
        };
        rooms.Disconnected += cause => events.Add($"disconnected {cause}");
        app.LoadScreen("Lobby");

        // The second round shows that a failed attempt leaves the client ready for another
        // Connect.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            rooms.Connect("1");
            Assert.True(rooms.IsConnected);
            // The transport gives up after its connect attempts, well inside twice the disconnect time-out.
            var deadline = DateTime.UtcNow.AddMilliseconds(2 * new RoomClientOptions().DisconnectTimeoutMs);
            // Ends on the event or at the deadline. The assertion below then reports a missing
            // event, and also catches a second one for the same attempt.
            while (events.Count < attempt && DateTime.UtcNow < deadline)
            {
                app.Step(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.Equal(Enumerable.Repeat("disconnected ConnectFailed", attempt), events);
            Assert.False(rooms.IsConnected);
        }
    }

    [Fact]
    public void Disconnect_always_answers_once_even_without_a_connection()
    {
        var device = Device("Idle");
        device.Rooms.Disconnect();
        // Steps for a fixed time instead of until the event, so that a second answer would have
        // time to show.
        RoomTestDevice.StepFor(0.2, device);
        Assert.Equal(new[] { "disconnected ClientDisconnect" }, device.Events);

        device.ConnectAndWait();
        device.Rooms.Disconnect();
        // Three events: the first disconnect, the connection made in between, and this disconnect.
        RoomTestDevice.StepUntil(() => device.Events.Count == 3, device);
        Assert.Equal("disconnected ClientDisconnect", device.Events[2]);
        Assert.False(device.Rooms.IsConnected);
        device.ConnectAndWait();
    }

    [Fact]
    public void The_first_screen_loaded_through_the_service_releases_events_too()
    {
        var device = Device("First", loadLobby: false);
        device.Rooms.LoadScreen("Lobby");
        Assert.Equal("Lobby", device.App.Screen!.Name);
        // Room events are held while a screen loads. Connecting can only finish if loading the
        // first screen has released them.
        device.ConnectAndWait();
        // A failed load must not leave events held either, which the disconnect event awaited
        // below confirms.
        Assert.Throws<ArgumentException>(() => device.Rooms.LoadScreen("NoSuchScreen"));
        device.Rooms.Disconnect();
        RoomTestDevice.StepUntil(() => device.Events.Contains("disconnected ClientDisconnect"), device);
    }

    [Fact]
    public void Room_operations_outside_their_state_fail_through_their_events()
    {
        var device = Device("Early");
        // Without a connection these calls do not throw. Each reports its failure through its own
        // event, in the order of the calls.
        device.Rooms.JoinRandomRoom(new Dictionary<string, int>(), 2);
        device.Rooms.JoinRoom("nowhere");
        RoomTestDevice.StepUntil(() => device.Events.Count == 2, device);
        Assert.Equal(new[] { "join random failed 17", "join failed 17" }, device.Events);
        // Spawning returns an object and has no failure event, so outside a room it throws.
        Assert.Throws<InvalidOperationException>(() => device.Rooms.SpawnNetworked("Cannon", Vector2.Zero, 0f));

        device.ConnectAndWait();
        device.Rooms.JoinRoom("no-such-room");
        // Two failures and the connection come before this one, which makes it the fourth event,
        // at index 3.
        RoomTestDevice.StepUntil(() => device.Events.Count == 4, device);
        Assert.StartsWith("join failed", device.Events[3]);
        // The failed join left the connection open, so connecting again is still refused.
        Assert.Throws<InvalidOperationException>(() => device.Rooms.Connect("1"));
    }
}
