using System.Globalization;
using Zorvex.Net;

namespace Zorvex.Bench.Relay;

/// <summary>
/// The clients of rooms <c>firstRoom</c> to <c>firstRoom + rooms - 1</c> on one server (relay or echo), driven by
/// one process, with what was measured through them.
/// </summary>
internal sealed class LoadSet : IDisposable
{
    private readonly int _port;
    private readonly int _firstRoom;
    private long _sent;

    public LoadSet(bool echo, int index, int rooms, int port, int firstRoom)
    {
        Echo = echo;
        Index = index;
        _port = port;
        _firstRoom = firstRoom;
        Clients = new BenchClient[rooms * 2];
        for (int i = 0; i < Clients.Length; i++)
        {
            Clients[i] = new BenchClient(this);
        }
        for (int i = 0; i < Clients.Length; i++)
        {
            Clients[i].Receiver = echo ? Clients[i] : Clients[i ^ 1];
        }
    }

    public bool Echo { get; }

    public string Mode => Echo ? "echo" : "relay";

    /// <summary>Position of this load in the pump's per-load counters.</summary>
    public int Index { get; }

    public BenchClient[] Clients { get; }

    public LatencyHistogram Latency { get; } = new();

    public LatencyHistogram CallLatency { get; } = new();

    public LatencyHistogram StateLatency { get; } = new();

    /// <summary>How long after its time each measured message was sent: the clients' own delay when they cannot keep up.</summary>
    public LatencyHistogram Lateness { get; } = new();

    public MeasureWindow Window { get; } = new();

    public long Sent => Interlocked.Read(ref _sent);

    public void Connect()
    {
        for (int i = 0; i < Clients.Length; i++)
        {
            Clients[i].Connect(_port, $"p{_firstRoom * 2 + i}");
        }
        WaitAll(Clients, c => c.Connected, Mode + " connect");
    }

    /// <summary>Relay only: client 2k creates room k, client 2k+1 joins it, each creates one object.</summary>
    public void EnterRooms()
    {
        var hosts = Clients.Where((_, i) => i % 2 == 0).ToArray();
        for (int i = 0; i < hosts.Length; i++)
        {
            hosts[i].Send(new CreateRoomMessage($"bench-{_firstRoom + i}", 2, new Dictionary<string, NetValue> { ["pf"] = NetValue.From(0) }, ["pf"]));
        }
        WaitAll(hosts, c => c.InRoom, "create room");
        for (int i = 1; i < Clients.Length; i += 2)
        {
            Clients[i].Send(new JoinRoomMessage($"bench-{_firstRoom + i / 2}"));
        }
        WaitAll(Clients, c => c.InRoom, "join room");
        foreach (var client in Clients)
        {
            client.ViewId = ViewIds.Make(client.ActorNumber, 1);
            client.Send(new CreateObjectMessage(client.ViewId, "LeftCannon", default, 0f));
        }
        Thread.Sleep(500);
        var failed = Clients.FirstOrDefault(c => c.Failure is not null);
        if (failed is not null)
        {
            throw new InvalidOperationException("Room set-up failed: " + failed.Failure);
        }
    }

    public void AddSent(long count) => Interlocked.Add(ref _sent, count);

    public int Failures => Clients.Count(c => c.Failure is not null);

    public void Dispose()
    {
        foreach (var client in Clients)
        {
            client.Stop();
        }
    }

    private static void WaitAll(BenchClient[] clients, Func<BenchClient, ManualResetEventSlim> signal, string step)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        foreach (var client in clients)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !signal(client).Wait(left))
            {
                throw new TimeoutException($"Benchmark step \"{step}\" timed out ({client.Failure ?? "no answer"}).");
            }
        }
    }
}
