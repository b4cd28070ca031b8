using System.Globalization;
using Zorvex.Net;

namespace Zorvex.Bench.Relay;

/// <summary>One server (relay or echo) in its own process and its clients, with what was measured through it.</summary>
internal sealed class LoadSet : IDisposable
{
    private readonly ServerProcess _server;
    private long _sent;
    private long _allocated;

    public LoadSet(bool echo, int index, int rooms)
    {
        Echo = echo;
        Index = index;
        _server = ServerProcess.Start(Mode);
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

    public MeasureWindow Window { get; } = new();

    public double AllocPerMessage => (double)_allocated / Math.Max(1, Interlocked.Read(ref _sent));

    public void Connect()
    {
        for (int i = 0; i < Clients.Length; i++)
        {
            Clients[i].Connect(_server.Port, $"p{i}");
        }
        WaitAll(Clients, c => c.Connected, Mode + " connect");
    }

    /// <summary>Relay only: client 2k creates room k, client 2k+1 joins it, each creates one object.</summary>
    public void EnterRooms()
    {
        var hosts = Clients.Where((_, i) => i % 2 == 0).ToArray();
        for (int i = 0; i < hosts.Length; i++)
        {
            hosts[i].Send(new CreateRoomMessage($"bench-{i}", 2, new Dictionary<string, NetValue> { ["pf"] = NetValue.From(0) }, ["pf"]));
        }
        WaitAll(hosts, c => c.InRoom, "create room");
        for (int i = 1; i < Clients.Length; i += 2)
        {
            Clients[i].Send(new JoinRoomMessage($"bench-{i / 2}"));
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

    public void Open()
    {
        _server.Mark();
        Window.Open();
    }

    public void AddSent(long count) => Interlocked.Add(ref _sent, count);

    public void Finish() => _allocated = _server.Stop();

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1} clients, {2} messages measured, {3} deliveries; state records p50_ms={4:F3} p99_ms={5:F3} p999_ms={6:F3}; remote calls p50_ms={7:F3} p99_ms={8:F3}; server alloc_bytes_per_msg={9:F2}; clients with errors {10}",
        Mode, Clients.Length, Interlocked.Read(ref _sent), Latency.Count,
        StateLatency.Percentile(0.50), StateLatency.Percentile(0.99), StateLatency.Percentile(0.999),
        CallLatency.Percentile(0.50), CallLatency.Percentile(0.99), AllocPerMessage, Clients.Count(c => c.Failure is not null));

    public void Dispose()
    {
        foreach (var client in Clients)
        {
            client.Stop();
        }
        _server.Dispose();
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
