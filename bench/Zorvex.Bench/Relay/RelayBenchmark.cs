using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Bench.Relay;

/// <summary>
/// relay --rooms N --seconds S [--rooms-per-driver R]: N rooms of 2 clients (20 state records per second and one
/// remote call per second per client) through the real UdpRoomServer, and the same load through a plain
/// LiteNetLib echo server, both at the same time so machine noise hits both alike. Each server runs in a child
/// process of its own, so its allocations are counted alone, and each server's clients are driven by child
/// processes of their own, R rooms each, so that neither load's clients compete with the other's or become the
/// bottleneck; when a load's clients fall behind their schedule (sends p99 late by more than
/// <see cref="SaturatedLateMs"/>) the benchmark says so. Both servers have the room server's sockets, threads and
/// transport settings (<see cref="EchoServer"/>). The last line is "relay rooms=N p50_ms=.. p99_ms=..
/// p999_ms=.. echo_p50_ms=.. echo_p99_ms=.. echo_p999_ms=.. p50_ratio=.. p99_ratio=.. alloc_bytes_per_msg=..
/// echo_alloc_bytes_per_msg=.. sockets=.. clients_kept_up=yes|no".
/// </summary>
public static class RelayBenchmark
{
    private const int WarmUpSeconds = 2;
    internal const int DefaultRoomsPerDriver = 1000;
    private const double SaturatedLateMs = 1.0;

    public static int Run(string[] args)
    {
        string? serve = Option(args, "--serve");
        if (serve is not null)
        {
            return Serve(serve);
        }
        string? drive = Option(args, "--drive");
        if (drive is not null)
        {
            return Drive(drive, Number(args, "--port", 0), Number(args, "--rooms", 1), Number(args, "--first", 0));
        }
        int rooms = Number(args, "--rooms", 100), seconds = Number(args, "--seconds", 10), perDriver = Number(args, "--rooms-per-driver", DefaultRoomsPerDriver);
        if (rooms < 1 || seconds < 1 || perDriver < 1)
        {
            Console.Error.WriteLine("usage: relay --rooms N --seconds S [--rooms-per-driver R]   (N, S, R >= 1)");
            return 2;
        }

        using var relayServer = ServerProcess.Start("relay");
        using var echoServer = ServerProcess.Start("echo");
        var drivers = new List<DriverProcess>();
        try
        {
            foreach (var (mode, port) in new[] { ("relay", relayServer.Port), ("echo", echoServer.Port) })
            {
                for (int first = 0; first < rooms; first += perDriver)
                {
                    drivers.Add(DriverProcess.Start(mode, port, Math.Min(perDriver, rooms - first), first));
                }
            }
            drivers.ForEach(d => d.ReadUntil("ready"));
            drivers.ForEach(d => d.Tell("go"));
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
            relayServer.Mark();
            echoServer.Mark();
            drivers.ForEach(d => d.Tell("open"));
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            drivers.ForEach(d => d.Tell("close"));
            var relay = new Totals("relay", rooms);
            var echo = new Totals("echo", rooms);
            foreach (var driver in drivers)
            {
                (driver.Mode == "echo" ? echo : relay).Add(driver.ReadUntil("done"));
            }
            relay.Allocated = relayServer.Stop();
            echo.Allocated = echoServer.Stop();
            drivers.ForEach(d => d.Tell("exit"));

            Console.WriteLine($"{drivers.Count / 2} client processes per server, up to {perDriver} rooms each; receive sockets (one thread each):"
                + $" relay {relayServer.Sockets}, echo {echoServer.Sockets}; one polling thread each; the same transport settings");
            Console.WriteLine(echo.Describe());
            Console.WriteLine(relay.Describe());
            double p50 = relay.Latency.Percentile(0.50), p99 = relay.Latency.Percentile(0.99), p999 = relay.Latency.Percentile(0.999);
            double echoP50 = echo.Latency.Percentile(0.50), echoP99 = echo.Latency.Percentile(0.99), echoP999 = echo.Latency.Percentile(0.999);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "relay rooms={0} p50_ms={1:F3} p99_ms={2:F3} p999_ms={3:F3} echo_p50_ms={4:F3} echo_p99_ms={5:F3} echo_p999_ms={6:F3} p50_ratio={7:F3} p99_ratio={8:F3} alloc_bytes_per_msg={9:F2} echo_alloc_bytes_per_msg={10:F2} sockets={11} clients_kept_up={12}",
                rooms, p50, p99, p999, echoP50, echoP99, echoP999, p50 / echoP50, p99 / echoP99, relay.AllocPerMessage, echo.AllocPerMessage,
                relayServer.Sockets, relay.KeptUp && echo.KeptUp ? "yes" : "no"));
            return 0;
        }
        finally
        {
            drivers.ForEach(d => d.Dispose());
        }
    }

    /// <summary>What the client processes of one server measured, merged.</summary>
    private sealed class Totals(string mode, int rooms)
    {
        public LatencyHistogram Latency { get; } = new();
        public LatencyHistogram StateLatency { get; } = new();
        public LatencyHistogram CallLatency { get; } = new();
        public LatencyHistogram Lateness { get; } = new();
        public long Sent { get; private set; }
        public long Failures { get; private set; }
        public long Allocated { get; set; }

        public double AllocPerMessage => (double)Allocated / Math.Max(1, Sent);

        /// <summary>False when the clients sent late enough that part of the latency is theirs.</summary>
        public bool KeptUp => Lateness.Percentile(0.99) <= SaturatedLateMs;

        public void Add(List<string> lines)
        {
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                long value = long.Parse(parts[^1], CultureInfo.InvariantCulture);
                switch (parts[0])
                {
                    case "sent": Sent += value; break;
                    case "failures": Failures += value; break;
                    default:
                        var histogram = parts[0] switch
                        {
                            "latency" => Latency,
                            "state" => StateLatency,
                            "call" => CallLatency,
                            _ => Lateness,
                        };
                        histogram.Add(int.Parse(parts[1], CultureInfo.InvariantCulture), value);
                        break;
                }
            }
        }

        public string Describe()
        {
            double late = Lateness.Percentile(0.99);
            return string.Format(CultureInfo.InvariantCulture,
                "{0}: {1} clients, {2} messages measured, {3} deliveries; all p50_ms={4:F3} p99_ms={5:F3} p999_ms={6:F3}; state records p50_ms={7:F3} p99_ms={8:F3}; remote calls p50_ms={9:F3} p99_ms={10:F3}; server alloc_bytes_per_msg={11:F2}; clients with errors {12}; sends p99 {13:F3} ms late{14}",
                mode, rooms * 2, Sent, Latency.Count, Latency.Percentile(0.50), Latency.Percentile(0.99), Latency.Percentile(0.999),
                StateLatency.Percentile(0.50), StateLatency.Percentile(0.99), CallLatency.Percentile(0.50), CallLatency.Percentile(0.99),
                AllocPerMessage, Failures, late,
                !KeptUp
                    ? " - its clients fell behind their schedule, so part of these figures is theirs, not the server's (a busy machine; or try --rooms-per-driver)"
                    : " (its clients keep up)");
        }
    }

    /// <summary>Child mode: drive the clients of some rooms of one server on the parent's commands, then report.</summary>
    private static int Drive(string mode, int port, int rooms, int first)
    {
        // Outlives the pump: the clients are stopped only on return, after "exit" has arrived,
        // while the pump is disposed before the results are written.
        using var set = new LoadSet(mode == "echo", 0, rooms, port, first);
        using (var pump = new ClientPump([set]))
        {
            set.Connect();
            // Echo clients receive their own messages back and need no room; relay clients must
            // share one to reach each other.
            if (!set.Echo)
            {
                set.EnterRooms();
            }
            Console.WriteLine("ready");
            Expect("go");
            pump.StartDriving();
            Expect("open");
            set.Window.Open();
            Expect("close");
            set.Window.Close();
            // Leaves messages still under way when the window closes 300 ms to arrive before the
            // pump is disposed.
            Thread.Sleep(300);
        }
        var output = Console.Out;
        set.Latency.Write(output, "latency");
        set.StateLatency.Write(output, "state");
        set.CallLatency.Write(output, "call");
        set.Lateness.Write(output, "late");
        output.WriteLine(FormattableString.Invariant($"sent {set.Sent}"));
        output.WriteLine(FormattableString.Invariant($"failures {set.Failures}"));
        output.WriteLine("done");
        output.Flush();
        Expect("exit");
        return 0;
    }

    private static void Expect(string command)
    {
        string? line;
        // Other lines are skipped. Null means stdin was closed, so the parent is gone, and the
        // throw below ends this child instead of leaving it waiting.
        while ((line = Console.ReadLine()) is not null && line != command)
        {
        }
        if (line is null)
        {
            throw new InvalidOperationException($"The benchmark ended before telling this driver \"{command}\".");
        }
    }

    /// <summary>
    /// A missing option, or one with no argument after it, gives the fallback. A value that is not
    /// plain digits, such as "-5" or "abc", gives -1, which Run rejects with the usage text.
    /// </summary>
    private static int Number(string[] args, string name, int fallback) =>
        int.TryParse(Option(args, name), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : Option(args, name) is null ? fallback : -1;

    /// <summary>
    /// Child mode: host one server, report "ready PORT SOCKETS", then answer "mark", "memory" and "stop" on stdin. Both kinds run
    /// with the same transport options: the room server's defaults (its receive sockets among them), every client's
    /// caps lifted since they all come from loopback.
    /// </summary>
    private static int Serve(string mode)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            MaxConnectionsPerAddress = int.MaxValue,
            UnconnectedPacketsPerSecond = int.MaxValue,
            Core = new RoomCoreOptions { MessagesPerSecond = 1000 },
        };
        IDisposable server;
        int port;
        if (mode == "echo")
        {
            var echo = new EchoServer(options);
            server = echo;
            port = echo.Port;
        }
        else
        {
            var relay = new UdpRoomServer(options, new BenchSessions(), NullLogger<UdpRoomServer>.Instance);
            relay.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
            server = relay;
            port = relay.Port;
        }
        Console.WriteLine($"ready {port} {Math.Max(1, options.ReceiveSockets)}");
        long marked = GC.GetTotalAllocatedBytes(precise: true);
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "mark")
            {
                marked = GC.GetTotalAllocatedBytes(precise: true);
                Console.WriteLine("marked");
            }
            else if (line == "memory")
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                Console.WriteLine(FormattableString.Invariant($"memory {self.WorkingSet64} {GC.GetGCMemoryInfo().HeapSizeBytes}"));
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
        // Uses the first occurrence and takes whatever follows as the value, even another option:
        // "--rooms --seconds 5" yields "--seconds" for --rooms.
        int index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
