using System.Diagnostics;
using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Desktop;

/// <summary>
/// The game without a window or audio: fixed frames of 1/60 s until the run ends, stepped as fast as they go, or
/// paced at 60 per second of wall-clock time when the run plays against others in real time.
/// </summary>
internal static class HeadlessHost
{
    public static int Run(AppState app, RunLimits limits, bool paced)
    {
        long frames = 0;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            app.Step(LaunchOptions.HeadlessFrameTime);
            frames++;
            if (limits.AfterFrame(app, frames) is { } code)
                return code;
            if (paced && TimeSpan.FromSeconds(frames * (double)LaunchOptions.HeadlessFrameTime) - clock.Elapsed is { TotalMilliseconds: > 0 } ahead)
                Thread.Sleep(ahead);
        }
    }
}
