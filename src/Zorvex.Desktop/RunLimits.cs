using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Desktop;

/// <summary>Decides after each frame whether the run is over, and with which exit code.</summary>
public sealed class RunLimits(LaunchOptions options)
{
    /// <summary>The run was still undecided when <see cref="LaunchOptions.MaxSeconds"/> of game time had passed.</summary>
    public const int UndecidedExitCode = 3;

    /// <summary>
    /// The exit code once <paramref name="framesDone"/> frames have run, or null to go on: the game's own exit
    /// request first, then the game-time limit, then the frame count.
    /// </summary>
    public int? AfterFrame(AppState app, long framesDone)
    {
        if (app.ExitCode is { } requested)
            return requested;
        if (options.MaxSeconds is { } limit && app.Time.GameTime + 1e-9 >= limit)
            return UndecidedExitCode;
        if (options.Frames is { } frames && framesDone >= frames)
            return 0;
        return null;
    }
}
