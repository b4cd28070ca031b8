using System.Diagnostics;
using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Desktop;

/// <summary>
/// The game without a window or audio: fixed frames of 1/60 s until the run ends, stepped as fast as they go, or
/// paced at 60 per second of wall-clock time while the run waits on others in real time: always when it plays
/// against another device, and on the lobby, whose sign-in, cloud load and probe answer in wall-clock time.
/// </summary>
internal static class HeadlessHost
{
    public static int Run(AppState app, RunLimits limits, bool alwaysPaced)
    {
        long frames = 0;
        long pacedFrames = 0;
        var pacedClock = new Stopwatch();
        while (true)
        {
            app.Step(LaunchOptions.HeadlessFrameTime);
            frames++;
            if (limits.AfterFrame(app, frames) is { } code)
                return code;
            if (!alwaysPaced && app.Screen?.Name != ScreenNames.Lobby)
            {
                pacedClock.Reset();
                continue;
            }
            if (!pacedClock.IsRunning)
            {
                pacedFrames = 0;
                pacedClock.Start();
            }
            pacedFrames++;
            if (TimeSpan.FromSeconds(pacedFrames * (double)LaunchOptions.HeadlessFrameTime) - pacedClock.Elapsed is { TotalMilliseconds: > 0 } ahead)
                Thread.Sleep(ahead);
        }
    }
}
