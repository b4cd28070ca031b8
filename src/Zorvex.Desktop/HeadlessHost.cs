using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Desktop;

/// <summary>The game without a window or audio: fixed frames of 1/60 s, stepped as fast as they go, until the run ends.</summary>
internal static class HeadlessHost
{
    public static int Run(AppState app, RunLimits limits)
    {
        long frames = 0;
        while (true)
        {
            app.Step(LaunchOptions.HeadlessFrameTime);
            frames++;
            if (limits.AfterFrame(app, frames) is { } code)
                return code;
        }
    }
}
