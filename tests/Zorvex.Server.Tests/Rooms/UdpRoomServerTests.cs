/*
 * Drives UdpRoomServer over loopback UDP, with RoomServerHost running the server and
 * TestRoomClient acting as the players. The tests go through refused connections, logging, a match
 * between two clients, broken datagrams, a vanished player, flooding, an account that connects
 * twice and shutdown. Clients have separate connections with no order between them, so a test
 * waits for one client's reply before another client relies on its effect. Sessions written as
 * good- and an account pass the session check, and a refused or closed client reads the cause as a
 * code from WaitClosed.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Zorvex.Net;
using Zorvex.Server.Rooms;

namespace Zorvex.Server.Tests.Rooms;

public class UdpRoomServerTests
{
    private static readonly Dictionary<string, NetValue> RandomRoom = new() { ["pf"] = NetValue.From(0) };

    /// <summary>
    /// Rows hold raw bytes, so that a wrong message type and plain garbage fit beside real
    /// requests. Each has one fault, so the expected code can only come from that. A session check
    /// that throws has to look to the client just like a forged session.
    /// </summary>
    public static TheoryData<string, byte[], NetErrorCode> BadConnectionRequests() => new()
    {
        { "wrong game version", NetCodec.ToBytes(new ConnectRequestMessage("2", "Anna", "", "good-anna")), NetErrorCode.GameVersionMismatch },
        { "forged session", NetCodec.ToBytes(new ConnectRequestMessage("1", "Anna", "", "forged")), NetErrorCode.InvalidSession },
        { "session check that throws", NetCodec.ToBytes(new ConnectRequestMessage("1", "Anna", "", "explode")), NetErrorCode.InvalidSession },
        { "no player name", NetCodec.ToBytes(new ConnectRequestMessage("1", "", "", "good-anna")), NetErrorCode.InvalidName },
        { "not a connect message", NetCodec.ToBytes(new PingMessage(1)), NetErrorCode.Malformed },
        { "garbage", [1, 200, 7], NetErrorCode.Malformed },
    };

    [Theory]
    [MemberData(nameof(BadConnectionRequests))]
    public void Bad_connection_requests_are_rejected_with_a_reason(string what, byte[] request, NetErrorCode expected)
    {
        using var host = new RoomServerHost();
        using var client = new TestRoomClient();
        client.ConnectRaw(host.Port, request);
        var (reason, refusal) = client.WaitClosed();
        Assert.Equal(DisconnectReason.ConnectionRejected, reason);
        // Assert.True is used for its message, which names the failing row and shows the refusal
        // received.
        Assert.True(expected == refusal?.Code, $"{what}: {refusal}");

        // A valid client still gets in, so the bad request did not stop the server from accepting
        // others.
        using var good = TestRoomClient.Connected(host.Port, "Bo");
    }

    [Fact]
    public void Text_from_clients_cannot_forge_a_log_line()
    {
        var log = new RecordingLogger<UdpRoomServer>();
        // Low limits let the short burst below cross both: 40 messages at once against 10 per
        // second and 5 violations.
        using var host = new RoomServerHost(messagesPerSecond: 10, violationLimit: 5, logger: log);
        // A line feed, the Unicode line separator and the right-to-left override, which reverses
        // how the text after it is shown.
        foreach (var forged in new[] { "Anna\nwarn: forged", "Anna\u2028warn: forged", "Anna\u202Edegrof :nraw" })
        {
            using var forger = new TestRoomClient();
            forger.Connect(host.Port, new ConnectRequestMessage("1", forged, "", "good-anna"));
            Assert.Equal(NetErrorCode.InvalidName, forger.WaitClosed().Refusal?.Code);
        }
        using (var versions = new TestRoomClient())
        {
            // The version is client text too, and takes a different path to refusal than the name
            // does.
            versions.Connect(host.Port, new ConnectRequestMessage("1\r\nwarn: forged", "Anna", "", "good-anna"));
            Assert.Equal(NetErrorCode.GameVersionMismatch, versions.WaitClosed().Refusal?.Code);
        }
        using var flooder = TestRoomClient.Connected(host.Port, "Flood");
        for (int i = 0; i < 40; i++)
        {
            // 0x0A and 0x0D are line feed and carriage return, so a log that printed the message
            // body as text would be split here.
            flooder.SendRaw([(byte)MessageType.RemoteCall, 0x0A, 0x0D]);
        }
        flooder.WaitClosed();

        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(log.Lines);
        Assert.All(log.Lines, line => Assert.DoesNotContain(line, c => c is '\n' or '\r' or '\u2028' or '\u202E'));
        // The name is logged with the character written out as a visible backslash, u and four
        // digits, not dropped, so the log still shows what was sent.
        Assert.Contains(log.Lines, line => line.Contains("Anna\\u202Edegrof", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_clients_meet_and_exchange_objects_calls_state_and_clock_over_udp()
    {
        using var host = new RoomServerHost();
        using var a = TestRoomClient.Connected(host.Port, "Anna");
        using var b = TestRoomClient.Connected(host.Port, "Bo");

        a.Send(new JoinRandomRoomMessage(RandomRoom, 2));
        // No room exists yet. Joining does not create one by itself, so the client has to send its
        // own create request.
        Assert.Equal(NetErrorCode.NoMatchFound, a.WaitFor<ErrorMessage>().Code);
        a.Send(new CreateRoomMessage("", 2, RandomRoom, ["pf"]));
        var created = a.WaitFor<RoomJoinedMessage>();
        // This object and the call after it are sent before b asks to join, so b can receive them
        // only if the server passes a room's earlier objects and calls on to a late joiner.
        a.Send(new CreateObjectMessage(1001, "LeftTower", new Vector2(-8, 1), 0f));
        a.Send(new RemoteCallMessage(1001, RpcTarget.Others, true, "OtherPlayerWinsCount", [NetValue.From(7)]));

        b.Send(new JoinRandomRoomMessage(RandomRoom, 2));
        var joined = b.WaitFor<RoomJoinedMessage>();
        // b is actor 2, and the creator a is actor 1 and stays master.
        Assert.Equal((created.RoomName, 2, 1), (joined.RoomName, joined.ActorNumber, joined.MasterActorNumber));
        Assert.Equal("LeftTower", b.WaitFor<ObjectCreatedMessage>().Template);
        Assert.Equal(7, b.WaitFor<RemoteCallEventMessage>().Arguments[0].AsInt());
        Assert.Equal("Bo", a.WaitFor<PlayerJoinedMessage>().Player.Name);

        // RpcTarget.All includes the sender, so b must get its own call back as well.
        b.Send(new RemoteCallMessage(1, RpcTarget.All, false, "LoadMainScene", []));
        Assert.Equal("LoadMainScene", a.WaitFor<RemoteCallEventMessage>().Method);
        Assert.Equal("LoadMainScene", b.WaitFor<RemoteCallEventMessage>().Method);

        // Read straight from the server in this process, which gives a lower bound for the times
        // below without comparing two clocks.
        long now = host.Server.ServerTimeMs;
        a.Send(new StateRecordMessage(1001, now, [1, 2, 3, 4]));
        var state = b.WaitFor<StateEventMessage>();
        Assert.Equal((1, 1001), (state.SenderActorNumber, state.ViewId));
        Assert.InRange(state.SentServerTimeMs, now, host.Server.ServerTimeMs);

        b.Send(new PingMessage(555));
        var pong = b.WaitFor<PongMessage>();
        // The client's own time comes back unchanged, so a client can match a reply to its ping.
        Assert.Equal(555, pong.ClientTimeMs);
        Assert.InRange(pong.ServerTimeMs, now, host.Server.ServerTimeMs);

        b.Send(new FindFriendsMessage(["nobody"]));
        // An unknown name gets an entry marked offline; it is not left out of the list.
        Assert.False(b.WaitFor<FriendListMessage>().Friends[0].Online);
    }

    [Fact]
    public void Malformed_oversized_and_unknown_datagrams_get_errors_or_drops_and_the_server_keeps_serving()
    {
        using var host = new RoomServerHost();
        using var a = TestRoomClient.Connected(host.Port, "Anna");
        using var b = TestRoomClient.Connected(host.Port, "Bo");
        a.Send(new CreateRoomMessage("duel", 2, RandomRoom, ["pf"]));
        a.WaitFor<RoomJoinedMessage>();
        b.Send(new JoinRoomMessage("duel"));
        b.WaitFor<RoomJoinedMessage>();

        // This socket never connects, so its datagrams reach the server outside any session. The
        // fixed seed repeats the same bytes in each run, and the sizes go from 1 to 60000 bytes,
        // with an empty datagram at the end.
        using (var raw = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var random = new Random(7);
            var target = new IPEndPoint(IPAddress.Loopback, host.Port);
            foreach (int size in new[] { 1, 3, 17, 600, 1400, 8000, 60000 })
            {
                var junk = new byte[size];
                random.NextBytes(junk);
                raw.Send(junk, junk.Length, target);
            }
            raw.Send([], 0, target);
        }

        // From here on the bytes come from a connected player, who gets an error code for them and
        // keeps the connection.
        a.SendRaw([250, 1, 2]);
        Assert.Equal(NetErrorCode.UnknownMessage, a.WaitFor<ErrorMessage>().Code);
        // A known type whose body ends too early, as opposed to the unknown type above.
        a.SendRaw([(byte)MessageType.RemoteCall, 1, 0]);
        Assert.Equal(NetErrorCode.Truncated, a.WaitFor<ErrorMessage>().Code);
        a.SendRaw([(byte)MessageType.CreateObject, .. new byte[5000]]);
        Assert.Equal(NetErrorCode.Oversized, a.WaitFor<ErrorMessage>().Code);
        // This one is dropped without an answer. The wait below accepts a friend list or an error,
        // whichever comes first, so an error sent for these 200,001 bytes would fail the type
        // check.
        a.SendRaw([(byte)MessageType.JoinRoom, .. new byte[200_000]]);
        a.Send(new FindFriendsMessage(["anna"]));
        Assert.IsType<FriendListMessage>(a.WaitFor<NetMessage>(m => m is FriendListMessage or ErrorMessage));
        // The sequenced channel reports bad messages just like the default one.
        a.SendRaw([(byte)MessageType.StateRecord, 1, 2], NetChannel.Sequenced);
        Assert.Equal(NetErrorCode.Truncated, a.WaitFor<ErrorMessage>().Code);
        // Nobody created object 1001 in this room, so a well-formed message is refused for what it
        // asks.
        b.Send(new DestroyObjectMessage(1001));
        Assert.Equal(NetErrorCode.ObjectNotFound, b.WaitFor<ErrorMessage>().Code);

        a.Send(new RemoteCallMessage(1, RpcTarget.Others, false, "StillAlive", []));
        Assert.Equal("StillAlive", b.WaitFor<RemoteCallEventMessage>().Method);
        using var late = TestRoomClient.Connected(host.Port, "Late");
        // Neither client received anything it could not decode, so the errors themselves were well
        // formed.
        Assert.Equal(0, a.UndecodableEvents + b.UndecodableEvents);
    }

    [Fact]
    public void A_client_that_vanishes_mid_match_is_reported_as_left_within_the_time_out()
    {
        using var host = new RoomServerHost();
        using var a = TestRoomClient.Connected(host.Port, "Anna");
        using var b = TestRoomClient.Connected(host.Port, "Bo");
        a.Send(new CreateRoomMessage("duel", 2, RandomRoom, ["pf"]));
        a.WaitFor<RoomJoinedMessage>();
        a.Send(new CreateObjectMessage(1001, "LeftCannon", Vector2.Zero, 0f));
        b.Send(new JoinRoomMessage("duel"));
        // Once b has seen the object, it is in the room and has something to lose when a goes.
        b.WaitFor<ObjectCreatedMessage>();

        // Drops the client without a goodbye, so the server can notice only by its time-out.
        a.Vanish();

        Assert.Equal(1001, b.WaitFor<ObjectDestroyedMessage>().ViewId);
        // The 1 is a, who created the room, and the 2 is b, who remains in it.
        Assert.Equal(new PlayerLeftMessage(1, 2), b.WaitFor<PlayerLeftMessage>());
        Assert.Null(b.Closed);
    }

    [Fact]
    public void A_flood_beyond_the_rate_limit_is_dropped_then_disconnected_while_another_room_keeps_working()
    {
        using var host = new RoomServerHost(messagesPerSecond: 50, violationLimit: 40);
        using var flooder = TestRoomClient.Connected(host.Port, "Flood");
        using var victim = TestRoomClient.Connected(host.Port, "Victim");
        using var c = TestRoomClient.Connected(host.Port, "Cara");
        using var d = TestRoomClient.Connected(host.Port, "Dan");
        // Two rooms are filled: the flooder shares noisy with victim, while c and d in calm must
        // not notice the flood.
        flooder.Send(new CreateRoomMessage("noisy", 2, RandomRoom, ["pf"]));
        flooder.WaitFor<RoomJoinedMessage>();
        victim.Send(new JoinRoomMessage("noisy"));
        victim.WaitFor<RoomJoinedMessage>();
        c.Send(new CreateRoomMessage("calm", 2, RandomRoom, ["pf"]));
        c.WaitFor<RoomJoinedMessage>();
        d.Send(new JoinRoomMessage("calm"));
        d.WaitFor<RoomJoinedMessage>();

        // 500 calls in one burst go far beyond 50 per second and the 40 violations allowed on top.
        for (int i = 0; i < 500; i++)
        {
            flooder.Send(new RemoteCallMessage(1, RpcTarget.Others, false, "Spam", [NetValue.From(i)]));
        }

        var (_, refusal) = flooder.WaitClosed();
        Assert.Equal(NetErrorCode.TooManyViolations, refusal?.Code);
        // Coming back at once is refused with the same code, and the text tells the player how
        // long to wait.
        using (var again = new TestRoomClient())
        {
            again.Connect(host.Port, new ConnectRequestMessage("1", "Flood", "", "good-Flood"));
            var backoff = again.WaitClosed().Refusal;
            Assert.Equal(NetErrorCode.TooManyViolations, backoff?.Code);
            Assert.Contains("try again in 5 s", backoff!.Reason);
        }
        // Waiting for the departure first means the flooder is out of the room before the calls
        // that reached victim are counted.
        victim.WaitFor<PlayerLeftMessage>();
        // At least one call got through before the limit took hold, and 60 lies just above the 50
        // allowed per second, so nearly all of the 500 were dropped.
        Assert.InRange(victim.History<RemoteCallEventMessage>().Count, 1, 60);

        c.Send(new RemoteCallMessage(1, RpcTarget.Others, false, "Calm", []));
        Assert.Equal("Calm", d.WaitFor<RemoteCallEventMessage>().Method);
    }

    [Fact]
    public void A_newer_connection_of_the_same_account_replaces_the_older_another_account_is_refused()
    {
        using var host = new RoomServerHost();
        using var first = TestRoomClient.Connected(host.Port, "Anna", userId: "anna", account: "acc-1");

        using var other = new TestRoomClient();
        // Same name and user id but another account: the newcomer is refused, and the first client
        // stays connected until its own account returns.
        other.Connect(host.Port, new ConnectRequestMessage("1", "Anna", "anna", "good-acc-2"));
        Assert.Equal(NetErrorCode.NameReserved, other.WaitClosed().Refusal?.Code);

        using var second = TestRoomClient.Connected(host.Port, "Anna", userId: "anna", account: "acc-1");
        Assert.Equal(NetErrorCode.ReplacedByNewerConnection, first.WaitClosed().Refusal?.Code);
        second.Send(new FindFriendsMessage(["anna"]));
        // The end of the older connection must not mark the user offline while the newer one is
        // open.
        Assert.True(second.WaitFor<FriendListMessage>().Friends[0].Online);
    }

    [Fact]
    public void Stopping_the_server_tells_connected_clients_why()
    {
        // Held without using, because disposing the host is the step under test and has to come
        // before the last check.
        var host = new RoomServerHost();
        using var a = TestRoomClient.Connected(host.Port, "Anna");
        host.Dispose();
        Assert.Equal(NetErrorCode.ServerStopping, a.WaitClosed().Refusal?.Code);
    }
}
