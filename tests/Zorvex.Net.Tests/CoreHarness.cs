/*
 * Drives a RoomCore in memory, with no sockets and no real time. A TestClient encodes its messages
 * and hands the bytes to the core; the core answers through the harness, which is its transport
 * and decodes each reply into the receiving client's list. Tests then read those lists, the
 * refusal a client was given, or the core's counters. The last class builds requests with the
 * defaults that the room tests share.
 */
using System.Numerics;
using Zorvex.Net.Rooms;

namespace Zorvex.Net.Tests;

/// <summary>
/// Time moves only when a test sets it, so stamps can be compared exactly. The start value leaves
/// room for tests to subtract from it.
/// </summary>
internal sealed class ManualClock : IServerClock
{
    public long NowMs { get; set; } = 100_000;
}

/// <summary>A room core with an in-memory transport; every client's received messages are decoded and kept.</summary>
internal sealed class CoreHarness : IRoomTransport
{
    /// <summary>
    /// Keyed by connection id. Clients stay here after they disconnect, so their messages can still
    /// be inspected.
    /// </summary>
    private readonly Dictionary<int, TestClient> _clients = [];
    private int _nextId = 1;

    public CoreHarness(RoomCoreOptions? options = null)
    {
        Core = new RoomCore(options ?? new RoomCoreOptions(), this, Clock);
    }

    public ManualClock Clock { get; } = new();

    public RoomCore Core { get; }

    /// <summary>
    /// Without an account, one is derived from the name, so two clients of the same name share an
    /// account. A refused client still gets an id and is returned with its Refusal set.
    /// </summary>
    public TestClient Connect(string name, string userId = "", string? account = null, string version = "1")
    {
        var client = new TestClient(this, _nextId++);
        // Must come before Core.Connect, because messages sent while connecting look the client up
        // by id.
        _clients.Add(client.Id, client);
        var request = new ConnectRequestMessage(version, name, userId, "token");
        string accountId = account ?? "account-" + name;
        if (Core.TryAdmit(request, accountId, out var refusal))
        {
            Core.Connect(client.Id, request, accountId);
        }
        else
        {
            client.Refusal = refusal;
        }
        return client;
    }

    /// <summary>Client that created a room with the lobby's options ("pf" visible) and a second that joined it.</summary>
    public (TestClient First, TestClient Second) Pair(int pf = 0)
    {
        // The next id goes into the name, giving A1 and B2, then A3 and B4, so several pairs have
        // separate accounts.
        var a = Connect("A" + _nextId);
        a.Send(Rooms.CreateRoom(pf));
        var b = Connect("B" + _nextId);
        b.Send(new JoinRoomMessage(a.Last<RoomJoinedMessage>().RoomName));
        // Drops the welcome and join messages, so tests see only what follows.
        a.Received.Clear();
        b.Received.Clear();
        return (a, b);
    }

    void IRoomTransport.Send(int connectionId, ReadOnlySpan<byte> message, NetChannel channel)
    {
        // Every relayed message is checked here: it must decode under the server limits and use
        // the channel meant for its type.
        Assert.True(NetCodec.TryDecodeEvent(message, NetLimits.ServerMessages, out var decoded, out var error), $"server sent undecodable bytes: {error}");
        Assert.Equal(NetChannels.For(decoded.Type), channel);
        _clients[connectionId].Received.Add(decoded);
    }

    void IRoomTransport.Disconnect(int connectionId, ReadOnlySpan<byte> reason)
    {
        Assert.True(NetCodec.TryDecodeEvent(reason, NetLimits.ServerMessages, out var decoded, out _));
        // The cast makes any other kind of goodbye message fail the test.
        _clients[connectionId].Refusal = (RefusedMessage)decoded;
    }
}

internal sealed class TestClient(CoreHarness harness, int id)
{
    public int Id { get; } = id;

    public List<NetMessage> Received { get; } = [];

    public RefusedMessage? Refusal { get; set; }

    public void Send(NetMessage message) => harness.Core.Receive(Id, NetCodec.ToBytes(message));

    public void SendRaw(byte[] data) => harness.Core.Receive(Id, data);

    /// <summary>
    /// Fails when nothing of the type was received, because FindLast then returns null. Name the
    /// concrete message class, since IsType wants an exact match.
    /// </summary>
    public T Last<T>() where T : NetMessage => Assert.IsType<T>(Received.FindLast(m => m is T));

    public List<T> All<T>() where T : NetMessage => Received.OfType<T>().ToList();

    public ErrorMessage LastError(NetErrorCode code)
    {
        // Looks at the newest error, even if other messages came after it.
        var error = Last<ErrorMessage>();
        Assert.Equal(code, error.Code);
        return error;
    }
}

internal static class Rooms
{
    public static readonly Dictionary<string, NetValue> RandomMatch = new() { ["pf"] = NetValue.From(0) };

    /// <summary>
    /// "pf" is both set and listed as visible, which lets a random join match on it.
    /// </summary>
    public static CreateRoomMessage CreateRoom(int pf, byte maxPlayers = 2, string name = "") =>
        new(name, maxPlayers, new Dictionary<string, NetValue> { ["pf"] = NetValue.From(pf) }, ["pf"]);

    public static JoinRandomRoomMessage JoinRandom(int pf = 0, byte maxPlayers = 2) =>
        new(new Dictionary<string, NetValue> { ["pf"] = NetValue.From(pf) }, maxPlayers);

    public static JoinOrCreateRoomMessage JoinOrCreate(int pf = 0, byte maxPlayers = 2)
    {
        var properties = new Dictionary<string, NetValue> { ["pf"] = NetValue.From(pf) };
        return new(properties, maxPlayers, properties, ["pf"]);
    }

    public static CreateObjectMessage Create(int viewId, string template = "LeftCannon") =>
        new(viewId, template, new Vector2(1, 2), 0f);

    public static RemoteCallMessage Call(int viewId, string method, RpcTarget target = RpcTarget.All, bool buffered = false, params NetValue[] args) =>
        new(viewId, target, buffered, method, args);
}
