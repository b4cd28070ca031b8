using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Net;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Bench.Relay;

/// <summary>
/// relay --rooms N --seconds S: N rooms of 2 clients (20 state records per second and one remote call per
/// second per client) through the real UdpRoomServer, and the same load through a plain LiteNetLib echo
/// server; the two loads take turns every half second so machine noise hits both alike. Each server runs
/// in a child process so its allocations are counted alone. The last line is
/// "relay rooms=N p50_ms=.. p99_ms=.. echo_p50_ms=.. echo_p99_ms=.. p50_ratio=.. p99_ratio=.. alloc_bytes_per_msg=..".
/// </summary>
public static class RelayBenchmark
{
    private const int StatesPerSecond = 20;
    private const int WarmUpSeconds = 2;

    public static int Run(string[] args)
    {
        string? serve = Option(args, "--serve");
        if (serve is not null)
        {
            return Serve(serve);
        }
        if (!int.TryParse(Option(args, "--rooms") ?? "100", out int rooms) || rooms < 1
            || !int.TryParse(Option(args, "--seconds") ?? "10", out int seconds) || seconds < 1)
        {
            Console.Error.WriteLine("usage: relay --rooms N --seconds S   (N >= 1, S >= 1)");
            return 2;
        }

        using var relay = LoadSet.Start(echo: false, rooms);
        using var echo = LoadSet.Start(echo: true, rooms);
        Drive([relay, echo], seconds);
        relay.Finish();
        echo.Finish();
        Console.WriteLine(echo.Describe());
        Console.WriteLine(relay.Describe());
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "relay rooms={0} p50_ms={1:F3} p99_ms={2:F3} echo_p50_ms={3:F3} echo_p99_ms={4:F3} p50_ratio={5:F3} p99_ratio={6:F3} alloc_bytes_per_msg={7:F2}",
            rooms, relay.Latency.Percentile(0.50), relay.Latency.Percentile(0.99), echo.Latency.Percentile(0.50), echo.Latency.Percentile(0.99),
            relay.Latency.Percentile(0.50) / echo.Latency.Percentile(0.50), relay.Latency.Percentile(0.99) / echo.Latency.Percentile(0.99),
            relay.AllocPerMessage));
        return 0;
    }

    /// <summary>
    /// Runs the senders: the two loads take turns every half second (so both see the same machine), through
    /// warm-up and then <paramref name="seconds"/> of measured sending each.
    /// </summary>
    private static void Drive(LoadSet[] sets, int seconds)
    {
        int threads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        long slice = Stopwatch.Frequency / 2;
        bool running = true;
        var senders = new Thread[threads];
        long begin = Stopwatch.GetTimestamp();
        for (int t = 0; t < threads; t++)
        {
            int first = t;
            senders[t] = new Thread(() =>
            {
                var writer = new NetWriter(128);
                var random = new Random(first);
                long statePeriod = Stopwatch.Frequency / StatesPerSecond;
                long callPeriod = Stopwatch.Frequency;
                var mine = new List<BenchClient>[sets.Length];
                var nextState = new long[sets.Length][];
                var nextCall = new long[sets.Length][];
                for (int s = 0; s < sets.Length; s++)
                {
                    mine[s] = [];
                    for (int i = first; i < sets[s].Clients.Length; i += threads)
                    {
                        mine[s].Add(sets[s].Clients[i]);
                    }
                    nextState[s] = mine[s].Select(_ => begin + random.NextInt64(statePeriod)).ToArray();
                    nextCall[s] = mine[s].Select(_ => begin + random.NextInt64(callPeriod)).ToArray();
                }
                var counted = new long[sets.Length];
                int sequence = 0;
                while (Volatile.Read(ref running))
                {
                    long now = Stopwatch.GetTimestamp();
                    int active = (int)((now - begin) / slice % sets.Length);
                    for (int s = 0; s < sets.Length; s++)
                    {
                        var set = sets[s];
                        var clients = mine[s];
                        bool sending = s == active;
                        for (int i = 0; i < clients.Count; i++)
                        {
                            if (now >= nextState[s][i])
                            {
                                nextState[s][i] = Math.Max(nextState[s][i] + statePeriod, now);
                                if (sending)
                                {
                                    long stamp = Stopwatch.GetTimestamp();
                                    clients[i].SendState(writer, stamp, sequence++);
                                    counted[s] += set.Window.Contains(stamp) ? 1 : 0;
                                }
                            }
                            if (now >= nextCall[s][i])
                            {
                                nextCall[s][i] = Math.Max(nextCall[s][i] + callPeriod, now);
                                if (sending)
                                {
                                    long stamp = Stopwatch.GetTimestamp();
                                    clients[i].SendCall(writer, stamp);
                                    counted[s] += set.Window.Contains(stamp) ? 1 : 0;
                                }
                            }
                        }
                    }
                    Thread.Sleep(1);
                }
                for (int s = 0; s < sets.Length; s++)
                {
                    sets[s].AddSent(counted[s]);
                }
            }) { IsBackground = true, Name = "bench sender " + t };
            senders[t].Start();
        }

        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        foreach (var set in sets)
        {
            set.Open();
        }
        Thread.Sleep(TimeSpan.FromSeconds(seconds * sets.Length));
        foreach (var set in sets)
        {
            set.Window.Close();
        }
        Volatile.Write(ref running, false);
        foreach (var sender in senders)
        {
            sender.Join();
        }
        Thread.Sleep(300);
    }

    /// <summary>One server (relay or echo) in its own process and its clients.</summary>
    private sealed class LoadSet : IDisposable
    {
        private readonly ServerProcess _server;
        private long _sent;
        private long _allocated;

        private LoadSet(string mode, ServerProcess server, BenchClient[] clients)
        {
            Mode = mode;
            _server = server;
            Clients = clients;
        }

        public string Mode { get; }

        public BenchClient[] Clients { get; }

        public LatencyHistogram Latency { get; } = new();

        public LatencyHistogram CallLatency { get; } = new();

        public MeasureWindow Window { get; } = new();

        public double AllocPerMessage => (double)_allocated / Math.Max(1, Interlocked.Read(ref _sent));

        public static LoadSet Start(bool echo, int rooms)
        {
            string mode = echo ? "echo" : "relay";
            var server = ServerProcess.Start(mode);
            var clients = new BenchClient[rooms * 2];
            var set = new LoadSet(mode, server, clients);
            for (int i = 0; i < clients.Length; i++)
            {
                clients[i] = new BenchClient(echo, set.Latency, set.CallLatency, set.Window);
                clients[i].Connect(server.Port, $"p{i}");
            }
            WaitAll(clients, c => c.Connected, mode + " connect");
            if (!echo)
            {
                EnterRooms(clients);
            }
            return set;
        }

        public void Open()
        {
            _server.Mark();
            Window.Open();
        }

        public void AddSent(long count) => Interlocked.Add(ref _sent, count);

        public void Finish() => _allocated = _server.Stop();

        public string Describe() => string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} clients, {2} messages measured, {3} deliveries; remote calls alone p50_ms={4:F3} p99_ms={5:F3}; server alloc_bytes_per_msg={6:F2}",
            Mode, Clients.Length, Interlocked.Read(ref _sent), Latency.Count, CallLatency.Percentile(0.50), CallLatency.Percentile(0.99), AllocPerMessage);

        public void Dispose()
        {
            foreach (var client in Clients)
            {
                client.Stop();
            }
            _server.Dispose();
        }
    }

    private static void EnterRooms(BenchClient[] clients)
    {
        for (int i = 0; i < clients.Length; i += 2)
        {
            clients[i].Send(new CreateRoomMessage($"bench-{i / 2}", 2, new Dictionary<string, NetValue> { ["pf"] = NetValue.From(0) }, ["pf"]));
        }
        WaitAll(clients.Where((_, i) => i % 2 == 0).ToArray(), c => c.InRoom, "create room");
        for (int i = 1; i < clients.Length; i += 2)
        {
            clients[i].Send(new JoinRoomMessage($"bench-{i / 2}"));
        }
        WaitAll(clients, c => c.InRoom, "join room");
        foreach (var client in clients)
        {
            client.ViewId = ViewIds.Make(client.ActorNumber, 1);
            client.Send(new CreateObjectMessage(client.ViewId, "LeftCannon", default, System.Numerics.Quaternion.Identity));
        }
        Thread.Sleep(500);
        var failed = clients.FirstOrDefault(c => c.Failure is not null);
        if (failed is not null)
        {
            throw new InvalidOperationException("Room set-up failed: " + failed.Failure);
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

    /// <summary>Child mode: host one server, report "ready PORT", then answer "mark" and "stop" on stdin.</summary>
    private static int Serve(string mode)
    {
        IDisposable server;
        int port;
        if (mode == "echo")
        {
            var echo = new EchoServer();
            server = echo;
            port = echo.Port;
        }
        else
        {
            var relay = new UdpRoomServer(
                new RoomServerOptions { Port = 0, Core = new RoomCoreOptions { MessagesPerSecond = 1000 } },
                new BenchSessions(),
                NullLogger<UdpRoomServer>.Instance);
            relay.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
            server = relay;
            port = relay.Port;
        }
        Console.WriteLine($"ready {port}");
        long marked = GC.GetTotalAllocatedBytes(precise: true);
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "mark")
            {
                marked = GC.GetTotalAllocatedBytes(precise: true);
                Console.WriteLine("marked");
            }
            else if (line == "stop")
            {
                Console.WriteLine($"alloc {GC.GetTotalAllocatedBytes(precise: true) - marked}");
                break;
            }
        }
        server.Dispose();
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
