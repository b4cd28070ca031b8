/*
 * Starts the built Zorvex.dll in a child process and compares its exit code and its one "Zorvex"
 * line with a row of Starts. The test sets the child's display variables itself, reads both
 * streams while the child runs, and gives it 60 seconds to end.
 */
using System.Diagnostics;
using Zorvex.Game;

namespace Zorvex.Desktop.Tests;

/// <summary>Starts of the real executable that end at once: one line on the right stream, and the exit code.</summary>
public sealed class StartTests
{
    public static TheoryData<string, string?, int, string, string> Starts => new()
    {
        // arguments, DISPLAY, exit code, stream, the line
        { "--version", null, 0, "out", $"Zorvex {GameVersion.Text}" },
        { "--headless --Backend:Mode=remote", null, 2,
            "err", "Zorvex: Backend:Mode is remote but Backend:Url is not set; name the server, e.g. --Backend:Url=http://HOST:5080." },
        { "--frames 1", ":191", 1, "err", "Zorvex: no window could be opened (the display \":191\" does not answer; the video driver \"offscreen\" draws off screen); run it on a desktop, or with --headless to play without a window." },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task A_start_that_cannot_go_on_says_why_in_one_line(string arguments, string? display, int code, string stream, string line)
    {
        // Rows that name a display apply to Linux; on other systems they return here and count as
        // passed.
        if (display is not null && !OperatingSystem.IsLinux())
            return;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvex.dll"));
        foreach (var argument in arguments.Split(' '))
            start.ArgumentList.Add(argument);
        start.Environment["DISPLAY"] = display;
        // A Wayland session or a chosen video driver on the developer's machine would otherwise
        // change which window the child tries to open.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("SDL_VIDEODRIVER");
        using var game = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody empties
        // would block and never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Cancelling the token makes the wait throw, so a start that hangs fails the test and does
        // not stall the run.
        await game.WaitForExitAsync(limit.Token);
        Assert.Equal(code, game.ExitCode);
        // Lines with another beginning are ignored, and Assert.Single then demands exactly one
        // that starts with "Zorvex".
        var lines = (stream == "out" ? await output : await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("Zorvex", StringComparison.Ordinal));
        Assert.Equal(line, Assert.Single(lines));
    }
}
