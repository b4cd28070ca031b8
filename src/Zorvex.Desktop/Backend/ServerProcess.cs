using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Zorvex.Desktop.Backend;

/// <summary>
/// The embedded back-end as a process of its own: the standalone server beside the game, started with the game's
/// server settings. It holds none of the web server's code in the game's process, and it stops when the game closes
/// its standard input: when the game ends, however it ends.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    /// <summary>The sections of the game's settings that are the server's, passed on to it.</summary>
    private static readonly string[] ServerSections = ["Server", "Storage", "Auth", "RateLimits", "GamesPlatform", "Rooms", "Logging"];

    private readonly Process process;

    private ServerProcess(Process process) => this.process = process;

    /// <summary>The server's executable beside the game's, or null when there is none (a build from the checkout).</summary>
    public static string? Executable =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Zorvex.Server.exe" : "Zorvex.Server") is var path && File.Exists(path)
            ? path
            : null;

    /// <summary>
    /// Starts the server and waits until its health page answers; null, with the reason, when it ended first or
    /// did not answer in time (the ports were taken a moment ago, say).
    /// </summary>
    public static ServerProcess? TryStart(string executable, IConfiguration configuration, Uri health, TimeSpan wait, ILogger logger,
        out string? failure)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            if (value is not null && ServerSections.Contains(key.Split(':')[0], StringComparer.OrdinalIgnoreCase)
                && !key.Equals("Server:StopWhenInputCloses", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add($"--{key}={value}");
        }
        start.ArgumentList.Add("--Server:StopWhenInputCloses=true");
        var child = new Process { StartInfo = start };
        string? lastError = null;
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
                logger.LogDebug("Back-end: {Line}", line);
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
                lastError = line;
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow + wait;
        while (!child.HasExited && DateTime.UtcNow < deadline)
        {
            if (HealthPage.Ask(client, health) is { } status && (int)status is >= 200 and < 300)
            {
                failure = null;
                return new ServerProcess(child);
            }
            Thread.Sleep(50);
        }
        failure = child.HasExited ? lastError ?? $"the server process ended with code {child.ExitCode}" : $"no answer from {health}";
        Stop(child);
        return null;
    }

    public void Dispose() => Stop(process);

    /// <summary>Closes the server's input, so that it stops and keeps its data; one that does not end in time is killed.</summary>
    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.StandardInput.Close();
                if (!server.WaitForExit(TimeSpan.FromSeconds(10)))
                    server.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
        server.Dispose();
    }
}
