using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Bench.Relay;

/// <summary>
/// relay --rooms N --seconds S: N rooms of 2 clients (20 state records per second and one remote call per
/// second per client) through the real UdpRoomServer, and the same load through a plain LiteNetLib echo
/// server, both at the same time so machine noise hits both alike. Each server runs
/// in a child process so its allocations are counted alone. The last line is
/// "relay rooms=N p50_ms=.. p99_ms=.. echo_p50_ms=.. echo_p99_ms=.. p50_ratio=.. p99_ratio=.. alloc_bytes_per_msg=..".
/// </summary>
public static class RelayBenchmark
{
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

        using var relay = new LoadSet(echo: false, index: 0, rooms);
        using var echo = new LoadSet(echo: true, index: 1, rooms);
        var sets = new[] { relay, echo };
        using (var pump = new ClientPump(sets))
        {
            relay.Connect();
            echo.Connect();
            relay.EnterRooms();
            pump.StartDriving();
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
            relay.Open();
            echo.Open();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            relay.Window.Close();
            echo.Window.Close();
            Thread.Sleep(300);
        }
        relay.Finish();
        echo.Finish();
        Console.WriteLine(echo.Describe());
        Console.WriteLine(relay.Describe());
        double p50 = relay.Latency.Percentile(0.50), p99 = relay.Latency.Percentile(0.99);
        double echoP50 = echo.Latency.Percentile(0.50), echoP99 = echo.Latency.Percentile(0.99);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "relay rooms={0} p50_ms={1:F3} p99_ms={2:F3} echo_p50_ms={3:F3} echo_p99_ms={4:F3} p50_ratio={5:F3} p99_ratio={6:F3} alloc_bytes_per_msg={7:F2}",
            rooms, p50, p99, echoP50, echoP99, p50 / echoP50, p99 / echoP99, relay.AllocPerMessage));
        return 0;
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
                // every client comes from loopback: the caps per address are lifted
                new RoomServerOptions
                {
                    Port = 0,
                    MaxConnectionsPerAddress = int.MaxValue,
                    UnconnectedPacketsPerSecond = int.MaxValue,
                    Core = new RoomCoreOptions { MessagesPerSecond = 1000 },
                },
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
