using System.Globalization;
using Zorvex.Bench.Relay;

namespace Zorvex.Bench.Hardening;

/// <summary>
/// The room server's memory after bursts: rounds of N rooms filled, played for a few seconds and closed, against
/// one server process per garbage-collector setting. After each round (every client gone) it reads the server's
/// resident memory and managed heap as they stand, without forcing a collection, so it shows what each setting gives
/// back by itself. The last line is "memory rooms=N rounds=R" and, per setting, the growth from the first round's
/// memory to the last one's in MB.
/// </summary>
public static class MemoryBurstBenchmark
{
    private static readonly (string Name, Dictionary<string, string> Environment)[] Settings =
    [
        ("server", new() { ["DOTNET_gcServer"] = "1" }),
        ("server_conserve", new() { ["DOTNET_gcServer"] = "1", ["DOTNET_GCConserveMemory"] = "7" }),
        ("server_limit_256mb", new() { ["DOTNET_gcServer"] = "1", ["DOTNET_GCHeapHardLimit"] = "0x10000000" }),
        ("server_2_heaps", new() { ["DOTNET_gcServer"] = "1", ["DOTNET_GCHeapCount"] = "2" }),
        ("workstation", new() { ["DOTNET_gcServer"] = "0" }),
    ];

    public static int Run(string[] args)
    {
        int rooms = Number(args, "--rooms", 1000), rounds = Number(args, "--rounds", 5), seconds = Number(args, "--seconds", 3);
        if (rooms < 1 || rounds < 2 || seconds < 1)
        {
            Console.Error.WriteLine("usage: memory [--rooms N] [--rounds R] [--seconds S] [--only A,B]   (N, S >= 1, R >= 2)");
            return 2;
        }
        var only = Option(args, "--only")?.Split(',');
        var growth = new List<string>();
        foreach (var (name, environment) in Settings.Where(s => only is null || only.Contains(s.Name)))
        {
            using var server = ServerProcess.Start("relay", environment);
            var resident = new List<double>();
            var heap = new List<double>();
            for (int round = 0; round < rounds; round++)
            {
                Burst(server.Port, rooms, seconds);
                // past the disconnect timeout, so that a client that vanished without a goodbye has left its room too
                Thread.Sleep(TimeSpan.FromSeconds(6));
                var (rss, managed) = server.Memory();
                resident.Add(rss / 1048576.0);
                heap.Add(managed / 1048576.0);
            }
            server.Stop();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: resident MB after each round {1}; managed heap MB {2}", name,
                string.Join(" ", resident.Select(r => r.ToString("F0", CultureInfo.InvariantCulture))),
                string.Join(" ", heap.Select(h => h.ToString("F0", CultureInfo.InvariantCulture)))));
            growth.Add(string.Format(CultureInfo.InvariantCulture, "{0}_growth_mb={1:F0} {0}_last_mb={2:F0}", name, resident[^1] - resident[0], resident[^1]));
        }
        Console.WriteLine($"memory rooms={rooms} rounds={rounds} {string.Join(' ', growth)}");
        return 0;
    }

    /// <summary>Fills <paramref name="rooms"/> rooms from client processes, plays them, then lets every client go.</summary>
    private static void Burst(int port, int rooms, int seconds)
    {
        var drivers = new List<DriverProcess>();
        try
        {
            for (int first = 0; first < rooms; first += RelayBenchmark.DefaultRoomsPerDriver)
            {
                drivers.Add(DriverProcess.Start("relay", port, Math.Min(RelayBenchmark.DefaultRoomsPerDriver, rooms - first), first));
            }
            drivers.ForEach(d => d.ReadUntil("ready"));
            drivers.ForEach(d => d.Tell("go"));
            drivers.ForEach(d => d.Tell("open"));
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            drivers.ForEach(d => d.Tell("close"));
            drivers.ForEach(d => d.ReadUntil("done"));
            drivers.ForEach(d => d.Tell("exit"));
        }
        finally
        {
            drivers.ForEach(d => d.Dispose());
        }
    }

    private static int Number(string[] args, string name, int fallback) => Option(args, name) is not { } text ? fallback
        : int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;

    private static string? Option(string[] args, string name)
    {
        int index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
