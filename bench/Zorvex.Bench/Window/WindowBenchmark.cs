using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Zorvex.Bench.Pacing;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Bench.Window;

/// <summary>
/// The game window against a blank MonoGame scene (<see cref="BlankScene"/>), run alternately under X (Xvfb when
/// there is no DISPLAY), both built the same way: published for this platform as the release packages are
/// (self-contained, compiled to native code: on Linux x64 NativeAOT executables, the game's server beside it), the
/// game from its project and the blank scene from this bench's, compiled alike; <c>--build dotnet</c> runs instead the game's Release build and this bench's own output through
/// the installed .NET, the game compiled ahead and the blank scene not. First a bot match played by the autopilot, then the blank scene drawing
/// as many sprites as the match's frames drew (their median), for as long as the match played. A frame is timed
/// inside each process from the start of its update (after the pacing wait) to the end of its present, where the
/// software renderer fills the pixels; the work before the present, on the game thread alone, is given apart.
/// Start-up is from launching the process to the end of its first frame (the game's loading frame, or its first
/// lobby frame when the lobby is ready at once; the first lobby frame is given apart, with the game's start-up
/// marks). Each process has folders of its own, fresh for each run, so that neither finds what the other left in
/// them (the software renderer keeps the shader code it compiled in the cache folder): the match and the scene
/// start as on the first start after an install; one more short start of each from the same folders, with those
/// caches, is a player's usual start, and the start-up ratio is the worse of the two. Memory is the resident set when the play ends, which for the game is when its scripted match is over
/// (under 60 s), its peak, and where it lies (<see cref="Zorvex.Desktop.Rendering.MemoryBreakdown"/>); one more
/// match, with no back-end in the game's process, gives the client's own.
/// The last line gives the median of the runs' ratios; its frame ratio is the worse of the whole match (first frames
/// included) and the steady state (after the first <see cref="SteadyAfterFrames"/> frames).
/// </summary>
internal static class WindowBenchmark
{
    private const int SteadyAfterFrames = 300;

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window: reads /proc and needs X, so it runs on Linux only.");
            return 2;
        }
        int runs = int.Parse(Option(args, "--runs") ?? "3", CultureInfo.InvariantCulture);
        double seconds = double.Parse(Option(args, "--seconds") ?? "60", CultureInfo.InvariantCulture);
        string build = Option(args, "--build") ?? "published";
        using var builds = new TemporaryFolder();
        string game, self;
        string kinds = "game: its Release build run by dotnet (ReadyToRun), blank scene: this bench's output run by dotnet (just-in-time)";
        if (build == "published")
        {
            // as tools/package.sh publishes the Linux package: the game, then its server (without its cluster) beside
            // it; the blank scene compiled as the game is (NativeAOT on Linux x64; it is no release, so the analysis
            // warnings of the bench's and the cluster's libraries do not stop it)
            Console.WriteLine("publishing the game and its server as the package does, and the blank scene alike: dotnet publish -c Release -r linux-x64 --self-contained");
            var gameFolder = Path.Combine(builds.Path, "game");
            game = Publish("src/Zorvex.Desktop", gameFolder, "Zorvex");
            var server = Publish("src/Zorvex.Server", gameFolder, "Zorvex.Server", "-p:ServerCluster=false");
            string[] blankOptions = NativeAot(game) ? ["-p:PublishAot=true", "-p:TreatWarningsAsErrors=false"] : ["-p:PublishReadyToRun=true"];
            self = Publish("bench/Zorvex.Bench", Path.Combine(builds.Path, "blank"), "Zorvex.Bench", blankOptions);
            kinds = $"game {Kind(game)}, its server {Kind(server)}, blank scene {Kind(self)}";
        }
        else if (build == "dotnet")
        {
            (game, self) = (GameBuild.Assembly, Path.Combine(AppContext.BaseDirectory, "Zorvex.Bench.dll"));
            if (!File.Exists(game))
            {
                Console.Error.WriteLine($"window: no game at {game}; build it first (dotnet build -c Release src/Zorvex.Desktop).");
                return 2;
            }
        }
        else
        {
            Console.Error.WriteLine($"window: --build is \"published\" or \"dotnet\", not \"{build}\".");
            return 2;
        }

        using var display = PacingBenchmark.Display.Open();
        Console.WriteLine($"display {display.Name}; {Environment.ProcessorCount} cores, shared: figures are noisy; {runs} runs of each, alternated;"
            + $" a match plays up to {seconds:0} s; builds: {build} ({kinds})");
        var results = new List<(Figures Game, Figures Blank)>();
        var again = new List<(Start Game, Start Blank)>();
        for (int run = 1; run <= runs; run++)
        {
            var data = Directory.CreateTempSubdirectory("zorvex-window-");
            var blankData = Directory.CreateTempSubdirectory("zorvex-window-blank-");
            try
            {
                string[] gameArgs = [.. BotMatch(run, seconds), .. PacingBenchmark.OwnBackEnd(data.FullName)];
                var match = Launch(game, display, data.FullName, gameArgs, "Main", seconds + 120);
                string[] blankArgs = ["blank-scene", "--sprites", match.Sprites.ToString(CultureInfo.InvariantCulture)];
                var blank = Launch(self, display, blankData.FullName,
                    [.. blankArgs, "--seconds", match.PlaySeconds.ToString(CultureInfo.InvariantCulture)], null, match.PlaySeconds + 60);
                results.Add((match, blank));
                Console.WriteLine($"run {run}: game  {match}");
                Console.WriteLine($"run {run}: blank {blank}");
                var gameAgain = StartAgain(game, display, data.FullName, [.. gameArgs, "--frames", "120"]);
                var blankAgain = StartAgain(self, display, blankData.FullName, [.. blankArgs, "--seconds", "2"]);
                again.Add((gameAgain, blankAgain));
                Console.WriteLine(Line($"run {run}: started again with the caches of the first start: game {gameAgain}, blank {blankAgain}"));
            }
            finally
            {
                data.Delete(recursive: true);
                blankData.Delete(recursive: true);
            }
        }

        // The back-end runs inside the game's process; one more match without it shows what the client alone holds.
        var clientOnly = ClientOnly(game, display, seconds);
        Console.WriteLine($"client alone: {clientOnly}");

        double p50 = Median(results, r => r.Game.P50 / r.Blank.P50);
        double p99 = Median(results, r => r.Game.P99 / r.Blank.P99);
        double steady = Median(results, r => r.Game.SteadyP99 / r.Blank.SteadyP99);
        double firstFrame = Median(results, r => r.Game.StartupMs / r.Blank.StartupMs);
        // The target is the first lobby frame, not the loading frame that may come before it.
        double firstStart = Median(results, r => r.Game.FirstScreenMs / r.Blank.StartupMs);
        double startAgain = Median(again, r => r.Game.FirstScreenMs / r.Blank.FirstFrameMs);
        double startup = Math.Max(firstStart, startAgain);
        double rss = Median(results, r => (double)r.Game.RssBytes / r.Blank.RssBytes);
        double play = results.Min(r => r.Game.PlaySeconds);
        var marks = results.SelectMany(r => r.Game.Marks).GroupBy(m => m.Name)
            .Select(g => (Name: g.Key, Ms: Median(g.ToList(), m => m.Ms))).OrderBy(m => m.Ms);
        Console.WriteLine("game start-up, ms from launch (median of the runs that reached each): "
            + string.Join(", ", marks.Select(m => Line($"{m.Name} {m.Ms:F0}"))));
        Console.WriteLine(Line($"frame p50: game {Median(results, r => r.Game.P50):F3} ms, blank {Median(results, r => r.Blank.P50):F3} ms, ratio {p50:F2} (runs {Spread(results, r => r.Game.P50 / r.Blank.P50)})"));
        Console.WriteLine(Line($"frame p99, whole match: game {Median(results, r => r.Game.P99):F3} ms, blank {Median(results, r => r.Blank.P99):F3} ms, ratio {p99:F2} (runs {Spread(results, r => r.Game.P99 / r.Blank.P99)})"));
        Console.WriteLine(Line($"frame p99, steady: game {Median(results, r => r.Game.SteadyP99):F3} ms, blank {Median(results, r => r.Blank.SteadyP99):F3} ms, ratio {steady:F2} (runs {Spread(results, r => r.Game.SteadyP99 / r.Blank.SteadyP99)})"));
        Console.WriteLine(Line($"work before the present, p50 and p99: game {Median(results, r => r.Game.WorkP50):F3} and {Median(results, r => r.Game.WorkP99):F3} ms, blank {Median(results, r => r.Blank.WorkP50):F3} and {Median(results, r => r.Blank.WorkP99):F3} ms, ratios {Median(results, r => r.Game.WorkP50 / r.Blank.WorkP50):F2} and {Median(results, r => r.Game.WorkP99 / r.Blank.WorkP99):F2}"));
        Console.WriteLine(Line($"start-up to the first frame: game {Median(results, r => r.Game.StartupMs):F0} ms, blank {Median(results, r => r.Blank.StartupMs):F0} ms, ratio {firstFrame:F2} (runs {Spread(results, r => r.Game.StartupMs / r.Blank.StartupMs)})"));
        Console.WriteLine(Line($"start-up to the first lobby frame, first start (fresh caches): game {Median(results, r => r.Game.FirstScreenMs):F0} ms, ratio to the blank's first frame {firstStart:F2} (runs {Spread(results, r => r.Game.FirstScreenMs / r.Blank.StartupMs)})"));
        Console.WriteLine(Line($"start-up to the first lobby frame, started again (caches of the first start): game {Median(again, r => r.Game.FirstScreenMs):F0} ms, blank {Median(again, r => r.Blank.FirstFrameMs):F0} ms, ratio {startAgain:F2} (runs {Spread(again, r => r.Game.FirstScreenMs / r.Blank.FirstFrameMs)})"));
        Console.WriteLine(Line($"resident memory when the play ended, after {play:0} s{(play < 60 ? " (the scripted match is over before 60 s; the blank scene ran as long)" : "")}: game {Median(results, r => r.Game.RssBytes) / 1048576:F0} MB, blank {Median(results, r => r.Blank.RssBytes) / 1048576:F0} MB, ratio {rss:F2} (runs {Spread(results, r => (double)r.Game.RssBytes / r.Blank.RssBytes)})"));
        Console.WriteLine(Line($"resident memory at its peak: game {Median(results, r => r.Game.PeakRssBytes) / 1048576:F0} MB, blank {Median(results, r => r.Blank.PeakRssBytes) / 1048576:F0} MB, ratio {Median(results, r => (double)r.Game.PeakRssBytes / r.Blank.PeakRssBytes):F2}"));
        Console.WriteLine(Line($"resident memory without the back-end in the process (one run, Backend:Mode=remote with nothing listening): game {clientOnly.RssBytes / 1048576} MB after {clientOnly.PlaySeconds:0} s, ratio to the blank's median {clientOnly.RssBytes / Median(results, r => (double)r.Blank.RssBytes):F2}"));
        foreach (var (name, of) in new (string, Func<(Figures Game, Figures Blank), Figures>)[] { ("game", r => r.Game), ("blank", r => r.Blank) })
            Console.WriteLine($"resident memory of the {name} by part, MB (median; a native executable holds the runtime, libraries and ours compiled together): " + string.Join(", ", MemoryBreakdown.Kinds.Select((kind, k) =>
                Line($"{kind.Replace('_', ' ')} {Median(results, r => of(r).Memory.ElementAtOrDefault(k)) / 1048576:F0}"))));
        Console.WriteLine(Line($"resident memory of the client alone by part, MB: {string.Join(", ", MemoryBreakdown.Kinds.Select((kind, k) => Line($"{kind.Replace('_', ' ')} {clientOnly.Memory.ElementAtOrDefault(k) / 1048576.0:F0}")))}"));
        Console.WriteLine("targets: frame ratios <= 1.5, start-up to the first lobby frame <= 1.2, resident memory <= 1.5");
        Console.WriteLine(Line($"window build={build} ({kinds}) frame_p99_ratio={Math.Max(p99, steady):F2} startup_ratio={startup:F2} rss_ratio={rss:F2}"));
        return 0;
    }

    /// <summary>Publishes a project of the checkout into <paramref name="folder"/>; answers its executable.</summary>
    private static string Publish(string project, string folder, string executable, params string[] options)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Zorvex.slnx")))
            root = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(root)) ?? throw new InvalidOperationException("Run the bench from inside the checkout.");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        string[] arguments = ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", .. options, "-o", folder, "-nologo", "-v", "quiet"];
        foreach (var arg in arguments)
            start.ArgumentList.Add(arg);
        using var publish = Process.Start(start)!;
        var output = publish.StandardOutput.ReadToEndAsync();
        var errors = publish.StandardError.ReadToEndAsync();
        publish.WaitForExit();
        if (publish.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish {project} failed: {output.Result}{errors.Result}");
        return Path.Combine(folder, executable);
    }

    private static string Kind(string executable) => NativeAot(executable) ? "NativeAOT" : "ReadyToRun";

    /// <summary>Whether the file is a NativeAOT executable: an ELF file with the section its managed code is compiled into.</summary>
    private static bool NativeAot(string executable)
    {
        var data = File.ReadAllBytes(executable);
        if (data.Length < 64 || !data.AsSpan(0, 4).SequenceEqual("\u007fELF"u8))
            return false;
        long sections = BitConverter.ToInt64(data, 0x28);
        int size = BitConverter.ToUInt16(data, 0x3A), count = BitConverter.ToUInt16(data, 0x3C), names = BitConverter.ToUInt16(data, 0x3E);
        long namesAt = BitConverter.ToInt64(data, (int)(sections + names * size + 0x18));
        for (int i = 0; i < count; i++)
        {
            int at = (int)(namesAt + BitConverter.ToUInt32(data, (int)(sections + i * size)));
            if (data.AsSpan(at).StartsWith("__managedcode\0"u8))
                return true;
        }
        return false;
    }

    private sealed class TemporaryFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("zorvex-window-builds-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }

    internal static string? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static double Median<T>(List<T> runs, Func<T, double> of)
    {
        var values = runs.Select(of).Order().ToArray();
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
    }

    private static string Spread<T>(List<T> runs, Func<T, double> of) =>
        string.Join(" ", runs.Select(of).Select(v => v.ToString("F2", CultureInfo.InvariantCulture)));

    private static string[] BotMatch(int seed, double seconds) =>
    [
        "--demo", "bot", "--difficulty", "Medium", "--seed", seed.ToString(CultureInfo.InvariantCulture),
        "--max-seconds", seconds.ToString(CultureInfo.InvariantCulture), "--profile", "bench-window",
    ];

    private static Figures ClientOnly(string game, PacingBenchmark.Display display, double seconds)
    {
        var data = Directory.CreateTempSubdirectory("zorvex-window-");
        try
        {
            return Launch(game, display, data.FullName,
            [
                .. BotMatch(1, seconds), "--Backend:Mode=remote",
                $"--Backend:Url=http://127.0.0.1:{PacingBenchmark.FreePort(SocketType.Stream, ProtocolType.Tcp)}",
                $"--Storage:DataFolder={data.FullName}",
            ], "Main", seconds + 120);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>One process's figures; <paramref name="screen"/> limits the frames to those of that screen on.</summary>
    private static Figures Launch(string dll, PacingBenchmark.Display display, string data, string[] args, string? screen, double timeoutSeconds)
    {
        var (lines, launched) = Run(dll, display, data, args, timeoutSeconds);
        return Figures.Read(lines, launched, screen);
    }

    /// <summary>A short start from folders an earlier start left; only its start-up is read.</summary>
    private static Start StartAgain(string dll, PacingBenchmark.Display display, string data, string[] args)
    {
        var (lines, launched) = Run(dll, display, data, args, 60);
        return Start.Read(lines, launched);
    }

    // The statistics the process wrote, and when it was launched (Unix ms).
    private static (string[] Lines, long Launched) Run(string dll, PacingBenchmark.Display display, string data, string[] args, double timeoutSeconds)
    {
        string stats = Path.Combine(data, "stats.txt");
        File.Delete(stats);
        long launched = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var process = display.Start(dll, [.. args, "--stats", stats], data);
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(dll)} {string.Join(' ', args.Take(2))} did not end within {timeoutSeconds:0} s.");
        }
        if (!File.Exists(stats))
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited {process.ExitCode} without writing its statistics.");
        return (File.ReadAllLines(stats), launched);
    }

    /// <summary>From launch to the end of the first frame, and to the end of the first screen's first frame (the game's lobby).</summary>
    private sealed record Start(double FirstFrameMs, double FirstScreenMs)
    {
        public static Start Read(string[] lines, long launchedUnixMs)
        {
            double first = double.NaN, screen = double.NaN;
            foreach (var line in lines)
            {
                if (line.StartsWith("first_frame_unix_ms=", StringComparison.Ordinal))
                    first = long.Parse(line.AsSpan("first_frame_unix_ms=".Length), CultureInfo.InvariantCulture) - launchedUnixMs;
                else if (line.StartsWith("mark screen-frame ", StringComparison.Ordinal))
                    screen = long.Parse(line.AsSpan("mark screen-frame ".Length), CultureInfo.InvariantCulture) - launchedUnixMs;
            }
            if (double.IsNaN(first))
                throw new InvalidOperationException("A start wrote no first frame.");
            return new Start(first, double.IsNaN(screen) ? first : screen);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"start-up {FirstFrameMs:F0} ms{(FirstScreenMs > FirstFrameMs ? $" (lobby {FirstScreenMs:F0} ms)" : "")}");
    }

    private sealed record Figures(double StartupMs, double FirstScreenMs, double PlaySeconds, long RssBytes, long PeakRssBytes, double P50, double P99, double SteadyP99, double WorkP50, double WorkP99, int Frames,
        int Sprites, int DrawCalls, IReadOnlyList<(string Name, double Ms)> Marks, long[] Memory)
    {
        public static Figures Read(string[] lines, long launchedUnixMs, string? screen)
        {
            var values = lines.Where(l => l.Contains('=')).Select(l => l.Split('=')).ToDictionary(p => p[0], p => p[1]);
            var frames = new List<(double Ms, double Present, int Draws, int Sprites)>();
            var marks = new List<(string Name, double Ms)>();
            bool counting = screen is null;
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                if (parts[0] == "mark")
                    marks.Add((parts[1], long.Parse(parts[2], CultureInfo.InvariantCulture) - launchedUnixMs));
                else if (parts[0] == "screen")
                    counting |= parts[2] == screen;
                else if (parts[0] == "frame" && counting)
                    frames.Add((double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture),
                        int.Parse(parts[3], CultureInfo.InvariantCulture), int.Parse(parts[4], CultureInfo.InvariantCulture)));
            }
            if (frames.Count <= SteadyAfterFrames)
                throw new InvalidOperationException($"Only {frames.Count} frames{(screen is null ? "" : " of " + screen)} were recorded.");
            var all = frames.Select(f => f.Ms + f.Present).ToArray();
            var work = frames.Select(f => f.Ms).ToArray();
            var drawn = frames.Where(f => f.Draws > 0).ToArray();
            double startup = long.Parse(values["first_frame_unix_ms"], CultureInfo.InvariantCulture) - launchedUnixMs;
            return new Figures(
                startup,
                marks.Where(m => m.Name == "screen-frame").Select(m => m.Ms).DefaultIfEmpty(startup).First(),
                double.Parse(values["play_seconds"], CultureInfo.InvariantCulture),
                long.Parse(values["rss_bytes"], CultureInfo.InvariantCulture),
                long.Parse(values["rss_peak_bytes"], CultureInfo.InvariantCulture),
                Percentile(all, 0.50),
                Percentile(all, 0.99),
                Percentile(all[SteadyAfterFrames..], 0.99),
                Percentile(work, 0.50),
                Percentile(work, 0.99),
                frames.Count,
                (int)Percentile(drawn.Select(f => (double)f.Sprites).ToArray(), 0.5),
                (int)Percentile(drawn.Select(f => (double)f.Draws).ToArray(), 0.5),
                marks.OrderBy(m => m.Ms).ToArray(),
                [.. MemoryBreakdown.Kinds.Select(k => values.TryGetValue($"memory_{k}_bytes", out var b) ? long.Parse(b, CultureInfo.InvariantCulture) : 0)]);
        }

        private static double Percentile(double[] values, double q)
        {
            var sorted = values.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"start-up {StartupMs:F0} ms{(FirstScreenMs > StartupMs ? $" (lobby {FirstScreenMs:F0} ms)" : "")}, {Frames} frames: p50 {P50:F3} ms, p99 {P99:F3} ms, steady p99 {SteadyP99:F3} ms, work p50 {WorkP50:F3} ms and p99 {WorkP99:F3} ms; {DrawCalls} draw calls and {Sprites} sprites a frame; {RssBytes / 1048576} MB after {PlaySeconds:F0} s (peak {PeakRssBytes / 1048576} MB)");
    }
}
