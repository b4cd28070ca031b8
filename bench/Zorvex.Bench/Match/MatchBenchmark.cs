using System.Diagnostics;
using System.Globalization;
using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Bench.Match;

/// <summary>
/// Whole headless bot-mode matches of the game, the Left side played by the autopilot, from the lobby back to
/// the lobby: frames per second over every frame, and bytes allocated per frame over the frames in which no
/// object was created (the first match warms up and is not counted).
/// </summary>
public static class MatchBenchmark
{
    private const int MaxFramesPerMatch = 60 * 60 * 10;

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

        var total = new Tally();
        for (int match = 0; match <= matches; match++)
        {
            var tally = match == 0 ? new Tally() : total;
            if (!PlayMatch(seed: match + 1, difficulty, tally))
                return 1;
        }
        double fps = total.Frames / total.Seconds;
        double bytesPerFrame = total.QuietFrames == 0 ? 0 : (double)total.QuietBytes / total.QuietFrames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match fps={fps:F0} alloc_bytes_per_frame={bytesPerFrame:0.###}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match matches={matches} frames={total.Frames} quiet_frames={total.QuietFrames} winners={string.Join(",", total.Winners)}"));
        return 0;
    }

    private sealed class Tally
    {
        public long Frames;
        public double Seconds;
        public long QuietFrames;
        public long QuietBytes;
        public List<string> Winners { get; } = new();
    }

    private static bool PlayMatch(int seed, DemoDifficulty difficulty, Tally tally)
    {
        var app = new AppState(ZorvexGame.CreateScreens(), seed);
        string? winner = null;
        app.Print = line => winner = line.StartsWith("winner: ", StringComparison.Ordinal) ? line["winner: ".Length..] : line;
        var services = OfflineServices.Create();
        ZorvexGame.Install(app, new LaunchOptions { Headless = true, Demo = DemoKind.Bot, Difficulty = difficulty, Seed = seed }, services);
        app.LoadScreen(LaunchOptions.DefaultScreen);

        var watch = new Stopwatch();
        for (int frame = 0; frame < MaxFramesPerMatch && app.ExitCode is null; frame++)
        {
            var screen = app.Screen;
            long lastCreated = LastCreated(screen);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Start();
            app.Step(LaunchOptions.HeadlessFrameTime);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            tally.Frames++;
            if (app.Screen == screen && LastCreated(screen) == lastCreated)
            {
                tally.QuietFrames++;
                tally.QuietBytes += bytes;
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

    // Entities are listed in creation order, so a new one shows as a new last order number.
    private static long LastCreated(Screen? screen)
    {
        if (screen is null || screen.Entities.Count == 0)
            return -1;
        return screen.Entities[^1].Order;
    }
}
