using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Zorvex.Bench.Pacing;

/// <summary>
/// CPU the game window uses per second of wall time on every screen a player leaves alone: the first-start sign-in
/// card of a fresh profile, the arena during a bot match played by the autopilot, then, signed in by that match, the
/// lobby, a friend's room waiting (its spinner turning), the shop, the stats panel, the settings panel, a paused bot
/// match and the tutorial; and, as the yardstick, a blank MonoGame scene of 100 sprites at the same 60 frames a
/// second (<see cref="BlankScene"/>). Runs the built game (Linux: under the display in DISPLAY, or an Xvfb of its own),
/// opens each panel with <c>--press</c>, and reads each process's CPU time from /proc over a measured stretch after a
/// warm-up; each run's profile, back-end data and configuration live in a folder of its own. A screen that draws
/// fewer than <see cref="StillBelowFramesPerSecond"/> frames a second is still and must cost at most
/// <see cref="StillTarget"/> of a core; one that moves (caret, spinner, coins, scenery) at most the blank scene's cost;
/// the arena at most <see cref="ArenaTarget"/>. With <c>--runs N</c> each figure is the median of N rounds; <c>--only
/// A,B</c> measures only the screens whose names start so (the blank scene always).
/// </summary>
internal static class PacingBenchmark
{
    public const double StillTarget = 0.1;
    public const double ArenaTarget = 0.5;
    // A screen left alone draws one frame a second; a caret blinking, two.
    public const double StillBelowFramesPerSecond = 1.5;
    private const int WarmUpSeconds = 5;

    private const string SignedIn = "pacing";

    private sealed record Case(string Name, string Profile, string[] Args, bool Arena = false);

    // In this order: the card needs a profile that never signed in; the match signs "pacing" in for the rest.
    private static readonly Case[] Cases =
    [
        new("sign-in card (first start)", "fresh", []),
        new("arena (bot match)", SignedIn, ["--demo", "bot", "--difficulty", "Medium"], Arena: true),
        new("lobby", SignedIn, []),
        new("room (waiting)", SignedIn, ["--press", "PlayWithFriendButton,HostGameButton"]),
        new("shop", SignedIn, ["--press", "ShopButton"]),
        new("stats", SignedIn, ["--press", "StatsButton"]),
        new("settings", SignedIn, ["--press", "SettingsButton"]),
        new("pause", SignedIn, ["--press", "PlayWithBotButton,StartGameButton,Medium,key:Escape", "--Ads:Placements:video:Loads=false"]),
        new("tutorial", SignedIn, ["--press", "TutorialButton"]),
    ];

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("pacing: reads /proc, so it runs on Linux only.");
            return 2;
        }
        string game = Option(args, "--game") ?? GameBuild.Assembly;
        double seconds = double.Parse(Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        int runs = int.Parse(Option(args, "--runs") ?? "1", CultureInfo.InvariantCulture);
        var only = Option(args, "--only")?.Split(',');
        // The match signs the profile in for the screens after it, so it runs whenever one of them does.
        var cases = Cases.Where(c => only is null || only.Any(o => c.Name.StartsWith(o, StringComparison.Ordinal))).ToArray();
        if (cases.Any(c => c.Profile == SignedIn) && !cases.Any(c => c.Arena))
            cases = [.. Cases.Where(c => c.Arena), .. cases];
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"pacing: no game at {game}; build it first (dotnet build src/Zorvex.Desktop in this configuration) or pass --game PATH.");
            return 2;
        }
        string self = Path.Combine(AppContext.BaseDirectory, "Zorvex.Bench.dll");

        using var display = Display.Open();
        Console.WriteLine($"display {display.Name}; {Environment.ProcessorCount} cores; measured {seconds:0} s after a {WarmUpSeconds} s warm-up; {runs} round(s)");
        var figures = cases.ToDictionary(c => c.Name, _ => new List<Figure>());
        var blank = new List<Figure>();
        for (int run = 1; run <= runs; run++)
        {
            var data = Directory.CreateTempSubdirectory("zorvex-pacing-");
            try
            {
                blank.Add(Measure(self, display, data.FullName, seconds,
                    ["blank-scene", "--sprites", "100", "--seconds", (WarmUpSeconds + seconds + 2).ToString(CultureInfo.InvariantCulture),
                        "--stats", Path.Combine(data.FullName, "blank.stats")], Path.Combine(data.FullName, "blank.stats")));
                Console.WriteLine($"  round {run}: blank scene: {blank[^1].Cores:0.000} cores, {blank[^1].FramesPerSecond:0.0} frames drawn a second");
                foreach (var c in cases)
                {
                    string stats = Path.Combine(data.FullName, "game.stats");
                    var figure = Measure(game, display, data.FullName, seconds,
                        ["--profile", c.Profile, .. OwnBackEnd(data.FullName), "--stats", stats,
                            "--frames", ((WarmUpSeconds + seconds + 2) * 60).ToString(CultureInfo.InvariantCulture), .. c.Args], stats);
                    figures[c.Name].Add(figure);
                    Console.WriteLine($"  round {run}: {c.Name}: {figure.Cores:0.000} cores, {figure.FramesPerSecond:0.0} frames drawn a second");
                }
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        var yardstick = Median(blank);
        Console.WriteLine();
        Console.WriteLine($"{"screen",-28} {"cores",7} {"x blank",8} {"drawn/s",8}  target");
        Console.WriteLine($"{"blank scene (60/s)",-28} {yardstick.Cores,7:0.000} {1,8:0.00} {yardstick.FramesPerSecond,8:0.0}");
        bool allMet = true;
        foreach (var c in cases)
        {
            var f = Median(figures[c.Name]);
            bool still = f.FramesPerSecond < StillBelowFramesPerSecond;
            double target = c.Arena ? ArenaTarget : still ? StillTarget : yardstick.Cores;
            string kind = c.Arena ? "arena" : still ? "still" : "moving: blank";
            bool met = f.Cores <= target;
            allMet &= met;
            Console.WriteLine($"{c.Name,-28} {f.Cores,7:0.000} {f.Cores / yardstick.Cores,8:0.00} {f.FramesPerSecond,8:0.0}  <= {target:0.000} ({kind}) {(met ? "ok" : "OVER")}");
        }
        Console.WriteLine(allMet ? "every screen within its target" : "some screens over their target");
        Console.WriteLine("(figures from a shared machine are noisy; medians of --runs N rounds are steadier)");
        return 0;
    }

    /// <summary>Cores used over the measured stretch, and frames drawn per second over the run after the warm-up.</summary>
    private readonly record struct Figure(double Cores, double FramesPerSecond);

    private static Figure Median(List<Figure> figures)
    {
        var cores = figures.Select(f => f.Cores).Order().ToArray();
        var drawn = figures.Select(f => f.FramesPerSecond).Order().ToArray();
        return new Figure(cores[cores.Length / 2], drawn[drawn.Length / 2]);
    }

    private static Figure Measure(string dll, Display display, string data, double seconds, string[] args, string statsFile)
    {
        File.Delete(statsFile);
        using var process = display.Start(dll, args, data);
        double cores;
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
            var wall = Stopwatch.StartNew();
            double before = CpuSeconds(process.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double after = CpuSeconds(process.Id);
            cores = (after - before) / wall.Elapsed.TotalSeconds;
            process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return new Figure(cores, DrawnPerSecond(statsFile));
    }

    // Frames that drew something (a skipped frame submits no draw call), after the warm-up's frames, per second at 60.
    private static double DrawnPerSecond(string statsFile)
    {
        if (!File.Exists(statsFile))
            return double.NaN;
        var frames = File.ReadLines(statsFile).Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).Skip(WarmUpSeconds * 60).ToArray();
        if (frames.Length == 0)
            return double.NaN;
        int drawn = frames.Count(l => l.Split(' ')[3] != "0");
        return drawn * 60.0 / frames.Length;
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

        /// <summary>
        /// Starts <paramref name="dll"/> with <paramref name="args"/> on this display, the X11 driver forced; its output is
        /// read and dropped. With <paramref name="home"/>, its configuration, data and cache folders are in there.
        /// </summary>
        public Process Start(string dll, IEnumerable<string> args, string? home = null)
        {
            // an assembly runs through the installed .NET, a published executable by itself
            bool assembly = dll.EndsWith(".dll", StringComparison.Ordinal);
            var start = new ProcessStartInfo(assembly ? "dotnet" : dll)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["DISPLAY"] = Name;
            start.Environment["SDL_VIDEODRIVER"] = "x11";
            if (home is not null)
                foreach (var (variable, folder) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_CACHE_HOME", "cache") })
                    start.Environment[variable] = Path.Combine(home, folder);
            if (assembly)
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
