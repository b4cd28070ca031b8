/*
 * Feeds a real RoomClient raw bytes and out-of-place messages from a scripted LiteNetLib server,
 * and checks that they are logged and dropped while later events still get through. Each test
 * starts with EnterRoomWithCannon, which connects and plays the server's side of a join until the
 * client shows one cannon with view 2001. The test then sends the bad input followed by a valid
 * message, and steps the app until the valid one has taken effect. The assertions read what the
 * client logged, its player list and what the cannon's Probe recorded.
 */
using System.Net;
using System.Numerics;
using LiteNetLib;
using Zorvex.Net;
using Zorvex.Services.Rooms;

namespace Zorvex.Services.Tests;

/// <summary>
/// A stand-in room server on loopback that accepts one client and sends whatever bytes a test gives it,
/// to see how the client takes damaged or hostile input.
/// </summary>
internal sealed class ScriptedRoomServer : IDisposable
{
    private readonly NetManager manager;
    /// <summary>
    /// Written by the connection request handler on a LiteNetLib thread and read by the test
    /// thread, hence volatile.
    /// </summary>
    private volatile NetPeer? client;

    public ScriptedRoomServer()
    {
        var listener = new EventBasedNetListener();
        // Accepts without looking at the request data, so the client's made-up "token" is enough
        // to get in.
        listener.ConnectionRequestEvent += request => client = request.Accept();
        // UnsyncedEvents raises events straight from the network thread, so nothing here has to
        // poll the manager.
        manager = new NetManager(listener) { ChannelsCount = NetChannels.Count, UnsyncedEvents = true };
        // Port 0 lets the system pick a free port, which Port then reads back for the client
        // options.
        Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
    }

    public int Port => manager.LocalPort;

    public bool HasClient => client is { ConnectionState: ConnectionState.Connected };

    /// <summary>
    /// Call this only after HasClient has turned true, because it dereferences the accepted peer.
    /// Channels other than Sequenced go out reliable and ordered.
    /// </summary>
    public void Send(byte[] bytes, NetChannel channel = NetChannel.ReliableOrdered) =>
        client!.Send(bytes, NetChannels.Number(channel), channel == NetChannel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);

    public void Send(NetMessage message) => Send(NetCodec.ToBytes(message), NetChannels.For(message.Type));

    public void Dispose() => manager.Stop();
}

[Collection(ServerCollection.Name)]
public sealed class RoomClientBadInputTests : IDisposable
{
    private readonly ScriptedRoomServer server = new();
    private readonly RecordingLog log = new();
    private readonly List<string> events = new();
    private readonly Zorvex.Engine.AppState app;
    private readonly RoomClient client;
    /// <summary>
    /// Gains one entry each time the Cannon template runs, so its count shows how many cannons the
    /// client really built.
    /// </summary>
    private readonly List<Probe> probes = new();

    public RoomClientBadInputTests()
    {
        var catalog = new Zorvex.Engine.ScreenCatalog().Register("Lobby", screen =>
            screen.Templates.Register(new Zorvex.Engine.Template("Cannon", root =>
            {
                root.Add(new Zorvex.Game.Platform.NetworkEntity());
                probes.Add(root.Add(new Probe()));
            })));
        app = new Zorvex.Engine.AppState(catalog, seed: 1);
        app.LoadScreen("Lobby");
        client = new RoomClient(new RoomClientOptions { Port = server.Port }, new Zorvex.Game.Platform.AppFrameLoop(app), log, () => "token")
        {
            PlayerName = "Ann",
            Spawner = new Zorvex.Game.Platform.ScreenNetworkSpawner(app),
        };
        client.Connected += () => events.Add("connected");
        client.JoinedRoom += () => events.Add("joined");
    }

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Checks the condition before stepping, so one that already holds runs no frame. The short
    /// sleep gives the network threads time between frames, and the test fails after ten seconds.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not reached in time");
            app.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private void EnterRoomWithCannon()
    {
        client.Connect("1");
        // Send needs an accepted peer, so wait for the connection before the welcome goes out.
        StepUntil(() => server.HasClient);
        server.Send(new WelcomeMessage(1000, "local", "Ann", ""));
        server.Send(new RoomJoinedMessage("r1", 1, 2, 2, false, new Dictionary<string, NetValue>(), [],
            [new Zorvex.Net.RoomPlayer(1, "Ann", ""), new Zorvex.Net.RoomPlayer(2, "Bob", "")], 1000));
        server.Send(new ObjectCreatedMessage(2, 2001, "Cannon", Vector2.Zero, 0f, 1000));
        // Joining and spawning are separate messages, so both results are awaited before a test
        // goes on.
        StepUntil(() => events.Contains("joined") && probes.Count == 1);
    }

    /// <summary>
    /// Each case is unreadable in its own way: an unknown type byte 200, a message cut to its first
    /// 5 bytes, a complete one with 2 surplus bytes, and a well-formed request that only a client
    /// should send.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedMessages => new()
    {
        { "unknown type", [200, 1, 2, 3] },
        { "truncated", NetCodec.ToBytes(new PlayerJoinedMessage(new Zorvex.Net.RoomPlayer(3, "Cy", "")))[..5] },
        { "trailing bytes", [.. NetCodec.ToBytes(new ObjectDestroyedMessage(2001)), 9, 9] },
        { "request type from a server", NetCodec.ToBytes(new JoinRoomMessage("r1")) },
    };

    [Theory]
    [MemberData(nameof(DamagedMessages))]
    public void Damaged_messages_are_logged_and_dropped_and_the_next_one_still_counts(string what, byte[] bytes)
    {
        EnterRoomWithCannon();

        server.Send(bytes);
        // The valid call gives the wait something to end on; the bad bytes alone would leave
        // nothing to watch for.
        server.Send(new RemoteCallEventMessage(2, 2001, 1100, "OtherPlayerWinsCount", [NetValue.From(3)]));
        StepUntil(() => probes[0].Calls.Count == 1);

        Assert.True(log.Contains("Unreadable message from the room server"), what);
        // Had the truncated join been half accepted, a third player would be listed here.
        Assert.Equal(new[] { "Ann", "Bob" }, client.PlayerList.Select(p => p.Name));
        // The message with trailing bytes names view 2001, so acting on it in spite of the surplus
        // would have destroyed this cannon.
        Assert.True(probes[0].IsLive);
    }

    [Fact]
    public void A_state_record_shorter_than_its_reader_expects_is_dropped_and_a_whole_one_is_read()
    {
        EnterRoomWithCannon();

        // Eight bytes are too few for the Vector3 and Quaternion that Probe.ReadState asks for.
        server.Send(new StateEventMessage(2, 2001, 1100, new byte[8]));
        var whole = new NetWriter();
        whole.WriteVector3(new Vector3(4, 5, 0));
        whole.WriteQuaternion(Quaternion.Identity);
        server.Send(new StateEventMessage(2, 2001, 1200, whole.WrittenSpan.ToArray()));
        StepUntil(() => probes[0].Received is not null);

        Assert.True(log.Contains("State record of view 2001 dropped"));
        Assert.Equal(new Vector3(4, 5, 0), probes[0].Received);
        // Message times are in milliseconds and the reader gives seconds: 1200 becomes 1.2. The
        // dropped record would have shown 1.1.
        Assert.Equal(1.2, probes[0].ReceivedSentTime, 3);
    }

    [Fact]
    public void Events_for_objects_the_device_does_not_have_are_dropped()
    {
        EnterRoomWithCannon();

        server.Send(new ObjectCreatedMessage(2, 2001, "Cannon", Vector2.One, 0f, 1100));
        server.Send(new ObjectCreatedMessage(2, 2002, "NoSuchTemplate", Vector2.One, 0f, 1100));
        server.Send(new RemoteCallEventMessage(2, 2999, 1100, "OtherPlayerWinsCount", [NetValue.From(3)]));
        server.Send(new ObjectDestroyedMessage(2999));
        // The argument 4 belongs to the only call aimed at a view the device has, so it ends the
        // wait.
        server.Send(new RemoteCallEventMessage(2, 2001, 1100, "OtherPlayerWinsCount", [NetValue.From(4)]));
        StepUntil(() => probes[0].Calls.Count == 1);

        // A second creation of view 2001 must not run the template again, and the unknown template
        // must build nothing.
        Assert.Single(probes);
        Assert.True(log.Contains("Second creation of view 2001"));
        Assert.True(log.Contains("no networked template \"NoSuchTemplate\""));
        Assert.True(log.Contains("view 2999, which is not on this device"));
    }
}
