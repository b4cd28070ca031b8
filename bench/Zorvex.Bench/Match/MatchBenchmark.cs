using System.Diagnostics;
using System.Globalization;
using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Bench.Match;

/// <summary>
/// Whole headless bot-mode matches of the game, the Left side played by the autopilot, from the lobby back to
/// the lobby: frames per second over every frame, and bytes allocated per frame over the frames in which no
/// object was created, that is, the screen's <see cref="Screen.EntitiesCreated"/> did not move and the screen
/// did not change. The first match is timed on its own (cold: the code still unoptimised); then matches are played
/// in blocks of <see cref="WarmUpBlock"/> until the just-in-time compiler has settled (at least
/// <see cref="MinWarmUpSeconds"/> of play, and two blocks in a row within <see cref="SettledWithin"/> of each
/// other's frame rate), and only the matches after that are counted (steady). A second line gives the allocations over the
/// quiet frames after the first <see cref="WarmUpSeconds"/> of each screen, when the pools that grow on demand
/// have reached their size and the frame loop is in its steady state.
/// </summary>
public static class MatchBenchmark
{
    private const int MaxFramesPerMatch = 60 * 60 * 10;
    private const double WarmUpSeconds = 10;
    private const double MinWarmUpSeconds = 3;
    private const double SettledWithin = 0.05;
    private const int WarmUpBlock = 10;
    private const int MaxWarmUpBlocks = 60;

    public static int Run(string[] args)
    {
        int matches = 5;
        var difficulty = DemoDifficulty.Medium;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--matches" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            {
                matches = n;
                i++;
            }
            else if (args[i] == "--difficulty" && i + 1 < args.Length
                && Enum.TryParse(args[i + 1], ignoreCase: false, out DemoDifficulty d) && Enum.IsDefined(d))
            {
                difficulty = d;
                i++;
            }
            else
            {
                Console.Error.WriteLine($"match: unknown or bad option \"{args[i]}\"");
                return 2;
            }
        }

        var cold = new Tally();
        if (!PlayMatch(seed: 1, difficulty, cold))
            return 1;
        var watch = Stopwatch.StartNew();
        double previous = 0;
        int blocks = 0;
        bool settled = false;
        while (!settled && blocks < MaxWarmUpBlocks)
        {
            var block = new Tally();
            for (int match = 0; match < WarmUpBlock; match++)
            {
                if (!PlayMatch(seed: 2 + match, difficulty, block))
                    return 1;
            }
            blocks++;
            double rate = block.Frames / block.Seconds;
            settled = watch.Elapsed.TotalSeconds >= MinWarmUpSeconds && Math.Abs(rate - previous) <= SettledWithin * previous;
            previous = rate;
        }
        var total = new Tally();
        for (int match = 0; match < matches; match++)
        {
            if (!PlayMatch(seed: match + 1, difficulty, total))
                return 1;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match cold_fps={cold.Frames / cold.Seconds:F0} (first match, {cold.Frames} frames) steady_fps={total.Frames / total.Seconds:F0}"
            + $" (after {blocks * WarmUpBlock} warm-up matches in {watch.Elapsed.TotalSeconds:F1} s{(settled ? "" : ", not settled")})"));
        double fps = total.Frames / total.Seconds;
        double bytesPerFrame = total.QuietFrames == 0 ? 0 : (double)total.QuietBytes / total.QuietFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match fps={fps:F0} alloc_bytes_per_frame={bytesPerFrame:0.###}"));
        double steadyBytes = total.SteadyFrames == 0 ? 0 : (double)total.SteadyBytes / total.SteadyFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match steady_alloc_bytes_per_frame={steadyBytes:0.###} steady_frames={total.SteadyFrames} matches={matches} frames={total.Frames} quiet_frames={total.QuietFrames}"));
        Console.WriteLine("match winners=" + string.Join(",", total.Winners));
        return 0;
    }

    private sealed class Tally
    {
        public long Frames;
        public double Seconds;
        public long QuietFrames;
        public long QuietBytes;
        public long SteadyFrames;
        public long SteadyBytes;
        public List<string> Winners { get; } = new();
    }

    private static bool PlayMatch(int seed, DemoDifficulty difficulty, Tally tally)
    {
        var app = new AppState(ZorvexGame.CreateScreens(), seed);
        string? winner = null;
        app.Print = line => winner = line.StartsWith("winner: ", StringComparison.Ordinal) ? line["winner: ".Length..] : line;
        var services = Zorvex.Game.Platform.OfflineServices.Create();
        ZorvexGame.Install(app, new LaunchOptions { Headless = true, Demo = DemoKind.Bot, Difficulty = difficulty, Seed = seed }, services);
        app.LoadScreen(LaunchOptions.DefaultScreen);

        var watch = new Stopwatch();
        Screen? shown = null;
        double shownSince = 0;
        for (int frame = 0; frame < MaxFramesPerMatch && app.ExitCode is null; frame++)
        {
            var screen = app.Screen;
            if (screen != shown)
            {
                shown = screen;
                shownSince = app.Time.GameTime;
            }
            long created = screen?.EntitiesCreated ?? 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            app.Step(LaunchOptions.HeadlessFrameTime);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            tally.Frames++;
            if (app.Screen == screen && screen is not null && screen.EntitiesCreated == created)
            {
                tally.QuietFrames++;
                tally.QuietBytes += bytes;
                if (app.Time.GameTime - shownSince > WarmUpSeconds)
                {
                    tally.SteadyFrames++;
                    tally.SteadyBytes += bytes;
                }
            }
        }
        tally.Seconds += watch.Elapsed.TotalSeconds;
        if (app.ExitCode != 0 || winner is null)
        {
            Console.Error.WriteLine($"match: seed {seed} ended without a winner (exit code {app.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "none"})");
            return false;
        }
        tally.Winners.Add(winner);
        return true;
    }
}
