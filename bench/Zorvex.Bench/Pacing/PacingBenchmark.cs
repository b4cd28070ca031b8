using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvex.Bench.Pacing;

/// <summary>
/// CPU the game window uses per second of wall time, in the lobby left idle and in the arena during a bot match
/// played by the autopilot. Runs the built game (Linux: under the display in DISPLAY, or an Xvfb of its own) and
/// reads the process's CPU time from /proc over a measured stretch after a warm-up. The arena runs first: its
/// autopilot signs the benchmark's profile in, so the lobby measured next is a signed-in player's, left alone
/// (a first start waits on the sign-in card instead).
/// </summary>
internal static class PacingBenchmark
{
    private const double LobbyTarget = 0.2;
    private const double ArenaTarget = 0.5;

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("pacing: reads /proc, so it runs on Linux only.");
            return 2;
        }
        string game = Option(args, "--game") ?? GameBuild.Assembly;
        double seconds = double.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"pacing: no game at {game}; build it first (dotnet build src/Zorvex.Desktop in this configuration) or pass --game PATH.");
            return 2;
        }

        using var display = Display.Open();
        var data = Directory.CreateTempSubdirectory("zorvex-pacing-");
        Console.WriteLine($"display {display.Name}; {Environment.ProcessorCount} cores; measured {seconds:0} s after a {WarmUpSeconds} s warm-up");
        double arena, lobby;
        try
        {
            arena = Measure(game, display, data.FullName, seconds, ["--demo", "bot", "--difficulty", "Medium"]);
            lobby = Measure(game, display, data.FullName, seconds, []);
        }
        finally
        {
            data.Delete(recursive: true);
        }
        Console.WriteLine($"lobby: {lobby:0.000} cores (target <= {LobbyTarget})");
        Console.WriteLine($"arena: {arena:0.000} cores (target <= {ArenaTarget})");
        Console.WriteLine("(figures from a shared machine are noisy; run it twice)");
        return 0;
    }

    private const int WarmUpSeconds = 5;

    private static double Measure(string game, Display display, string data, double seconds, string[] extra)
    {
        using var process = display.Start(game, ["--profile", "pacing", .. OwnBackEnd(data), .. extra]);
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
            var wall = Stopwatch.StartNew();
            double before = CpuSeconds(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double after = CpuSeconds(process.Id);
            return (after - before) / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    // User and system time of the process, fields 14 and 15 of /proc/PID/stat, in clock ticks of 1/100 s.
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Settings that give a game run a back-end of its own, on ports the system picks, with its data in <paramref name="data"/>.</summary>
    internal static string[] OwnBackEnd(string data) =>
    [
        $"--Server:HttpUrl=http://127.0.0.1:{FreePort(SocketType.Stream, ProtocolType.Tcp)}",
        $"--Server:UdpPort={FreePort(SocketType.Dgram, ProtocolType.Udp)}",
        $"--Storage:DataFolder={data}",
    ];

    internal static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>The display to run on: DISPLAY when set, otherwise an Xvfb started here and stopped on dispose.</summary>
    internal sealed class Display : IDisposable
    {
        private readonly Process? server;

        private Display(string name, Process? server)
        {
            Name = name;
            this.server = server;
        }

        public string Name { get; }

        public static Display Open()
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } set)
                return new Display(set, null);
            for (int n = 140; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock"))
                    continue;
                var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    UseShellExecute = false,
                }) ?? throw new InvalidOperationException("Xvfb did not start.");
                Thread.Sleep(1000);
                if (!xvfb.HasExited)
                    return new Display($":{n}", xvfb);
            }
            throw new InvalidOperationException("No free display number for Xvfb.");
        }

        /// <summary>Starts <paramref name="dll"/> with <paramref name="args"/> on this display, the X11 driver forced; its output is read and dropped.</summary>
        public Process Start(string dll, IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["DISPLAY"] = Name;
            start.Environment["SDL_VIDEODRIVER"] = "x11";
            start.ArgumentList.Add(dll);
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} did not start.");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return process;
        }

        public void Dispose()
        {
            if (server is { HasExited: false })
                server.Kill();
            server?.WaitForExit();
        }
    }
}
