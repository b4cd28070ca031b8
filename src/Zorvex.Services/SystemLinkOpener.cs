using System.Diagnostics;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// Opens http(s) and mailto links with the OS handler: xdg-open on Linux and BSD, open on macOS, the shell on
/// Windows. The link is passed as one argument, never through a command line string.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly IGameLog log;
    private readonly string? command;

    /// <param name="command">The opener program; null picks the OS's own (on Windows the shell opens the link).</param>
    public SystemLinkOpener(IGameLog log, string? command = null)
    {
        this.log = log;
        this.command = command ?? DefaultCommand();
    }

    public bool Open(string url)
    {
        if (!IsAllowed(url))
        {
            log.Warning($"Link refused (only http, https and mailto links are opened): \"{url}\"");
            return false;
        }
        var start = command is null
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(command) { UseShellExecute = false, ArgumentList = { url } };
        try
        {
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"Link could not be opened with {command ?? "the shell"}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http, https or mailto link with no control characters.</summary>
    public static bool IsAllowed(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Any(char.IsControl) || url.StartsWith('-'))
            return false;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && AllowedSchemes.Contains(uri.Scheme);
    }

    private static string? DefaultCommand()
    {
        if (OperatingSystem.IsWindows())
            return null;
        return OperatingSystem.IsMacOS() ? "open" : "xdg-open";
    }
}
