using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Zorvex.Desktop.Backend;
using Zorvex.Game.Platform;

namespace Zorvex.Desktop;

/// <summary>
/// Checks the settings before anything starts, as the command line is checked: a value the game cannot use (a
/// back-end mode it does not know, an address that is not an http(s) URL, a port out of range, a switch that is
/// not true or false) is an error with a line saying which and what would do. A <c>--Section:Key</c> from the
/// command line that no part of the game reads is reported, since it is most often a typing slip.
/// </summary>
public static class SettingsCheck
{
    private static readonly string[] BackendKeys = ["Mode", "Url", "UdpHost", "UdpPort", "HealthWaitSeconds"];

    // Sections read by the embedded server, which checks its own keys.
    private static readonly string[] ServerSections = ["Server", "Storage", "Auth", "RateLimits", "GamesPlatform", "Rooms", "Logging"];

    private static readonly string[] Urls = ["Backend:Url", "Server:HttpUrl", "Game:ProbeUrl", "Game:StorePageUrl"];
    private static readonly string[] Ports = ["Backend:UdpPort", "Server:UdpPort"];

    /// <summary>The mistakes that stop the run, in a fixed order; empty when the settings can be used.</summary>
    public static IReadOnlyList<string> Errors(IConfiguration configuration)
    {
        var errors = new List<string>();
        if (configuration["Backend:Mode"] is { } mode && !mode.Trim().Equals(BackendLauncher.EmbeddedMode, StringComparison.OrdinalIgnoreCase)
            && !mode.Trim().Equals(BackendLauncher.RemoteMode, StringComparison.OrdinalIgnoreCase))
            errors.Add($"Backend:Mode is \"{mode}\"; use \"{BackendLauncher.EmbeddedMode}\" or \"{BackendLauncher.RemoteMode}\".");
        foreach (var key in Urls)
            if (configuration[key] is { } url
                && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                errors.Add($"{key} is \"{url}\", which is not an http:// or https:// address.");
        foreach (var key in Ports)
            if (configuration[key] is { } port
                && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 65535))
                errors.Add($"{key} is \"{port}\"; a port is a whole number from 1 to 65535.");
        foreach (var property in GameProperties())
            if (property.PropertyType == typeof(bool) && configuration[$"Game:{property.Name}"] is { } flag && !bool.TryParse(flag, out _))
                errors.Add($"Game:{property.Name} is \"{flag}\"; use true or false.");
        return errors;
    }

    /// <summary>The command-line settings (<c>--Section:Key=value</c>) that nothing reads.</summary>
    public static IReadOnlyList<string> Unknown(IEnumerable<string> commandLineSettings)
    {
        var unknown = new List<string>();
        foreach (var setting in commandLineSettings)
        {
            string key = setting[2..setting.IndexOf('=')];
            var parts = key.Split(':');
            // Setting keys are not case-sensitive.
            bool known = parts[0].ToUpperInvariant() switch
            {
                "BACKEND" => parts.Length == 2 && BackendKeys.Contains(parts[1], StringComparer.OrdinalIgnoreCase),
                "GAME" => parts.Length == 2 && GameProperties().Any(p => p.Name.Equals(parts[1], StringComparison.OrdinalIgnoreCase)),
                _ => ServerSections.Contains(parts[0], StringComparer.OrdinalIgnoreCase),
            };
            if (!known)
                unknown.Add(key);
        }
        return unknown;
    }

    private static PropertyInfo[] GameProperties() => typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);
}
