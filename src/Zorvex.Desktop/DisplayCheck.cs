namespace Zorvex.Desktop;

/// <summary>Whether a window can open at all: on Linux a window needs an X or Wayland display.</summary>
public static class DisplayCheck
{
    public const string Message =
        "no display (neither DISPLAY nor WAYLAND_DISPLAY is set); run it on a desktop, or with --headless to play without a window.";

    /// <summary>The line to print and exit with, or null when the run can go on.</summary>
    public static string? Problem(bool headless, bool linux, Func<string, string?> environment) =>
        headless || !linux || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? null
            : Message;
}
