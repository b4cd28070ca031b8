namespace Zorvex.Desktop;

/// <summary>
/// Whether a window can open at all: on Linux a window needs an X or Wayland display, and a window made by a video
/// driver that draws off screen (which the system falls back to when the display does not answer) is none.
/// </summary>
public static class DisplayCheck
{
    private static readonly string[] OffScreenDrivers = ["offscreen", "dummy", "evdev"];

    public const string Message =
        "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run it on a desktop, or with --headless to play without a window.";

    /// <summary>The line to print and exit with, or null when the run can go on.</summary>
    public static string? Problem(bool headless, bool linux, Func<string, string?> environment) =>
        headless || !linux || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? null
            : Message;

    /// <summary>The line to print and exit with when the window was made by <paramref name="videoDriver"/> off screen, or null.</summary>
    public static string? OffScreen(string? videoDriver, Func<string, string?> environment)
    {
        if (videoDriver is null || !OffScreenDrivers.Contains(videoDriver, StringComparer.OrdinalIgnoreCase))
            return null;
        string where = environment("DISPLAY") is { Length: > 0 } display ? $"the display \"{display}\" does not answer"
            : environment("WAYLAND_DISPLAY") is { Length: > 0 } wayland ? $"the Wayland display \"{wayland}\" does not answer"
            : "there is no display";
        return $"no window could be opened ({where}; the video driver \"{videoDriver}\" draws off screen); run it on a desktop, or with --headless to play without a window.";
    }
}
