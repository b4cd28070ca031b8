using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using Zorvex.Desktop.Backend;
using Zorvex.Game.Platform;
using Zorvex.Services;

namespace Zorvex.Desktop;

/// <summary>
/// Checks the settings before anything starts, as the command line is checked: a value the game cannot use (a
/// back-end mode it does not know, an address that is not an http(s) URL, a port out of range, a switch that is
/// not true or false) is an error with a line saying which and what would do. A <c>--Section:Key</c> from the
/// command line that no part of the game reads is reported, since it is most often a typing slip.
/// </summary>
public static class SettingsCheck
{
    private static readonly string[] BackendKeys = ["Mode", "Url", "UdpHost", "UdpPort", "HealthWaitSeconds", "OwnProcess"];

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
        else if (configuration["Backend:Mode"]?.Trim().Equals(BackendLauncher.RemoteMode, StringComparison.OrdinalIgnoreCase) == true
            && string.IsNullOrWhiteSpace(configuration["Backend:Url"]))
            errors.Add("Backend:Mode is remote but Backend:Url is not set; name the server, e.g. --Backend:Url=http://HOST:5080.");
        foreach (var key in Urls)
            if (configuration[key] is { } url
                && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
                errors.Add($"{key} is \"{url}\", which is not an http:// or https:// address.");
        foreach (var key in Ports)
            if (configuration[key] is { } port
                && !(int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 65535))
                errors.Add($"{key} is \"{port}\"; a port is a whole number from 1 to 65535.");
        if (configuration["Backend:OwnProcess"] is { } own && !bool.TryParse(own, out _))
            errors.Add($"Backend:OwnProcess is \"{own}\"; use true or false.");
        foreach (var property in GameProperties())
            if (property.PropertyType == typeof(bool) && configuration[$"Game:{property.Name}"] is { } flag && !bool.TryParse(flag, out _))
                errors.Add($"Game:{property.Name} is \"{flag}\"; use true or false.");
        foreach (var (key, value) in configuration.GetSection(HouseAdSettings.Section).AsEnumerable())
        {
            if (value is null || AdProperty(key) is not { } ad)
                continue;
            if (ad.PropertyType == typeof(bool) && !bool.TryParse(value, out _))
                errors.Add($"{key} is \"{value}\"; use true or false.");
            else if (ad.PropertyType == typeof(double)
                && !(double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds)))
                errors.Add($"{key} is \"{value}\"; use a number of seconds.");
        }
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
                "ADS" => AdProperty(key) is not null,
                _ => ServerSections.Contains(parts[0], StringComparer.OrdinalIgnoreCase),
            };
            if (!known)
                unknown.Add(key);
        }
        return unknown;
    }

    // An ads key names a placement's setting: Ads:Placements:ID:Key or Ads:Interstitial:Key.
    private static PropertyInfo? AdProperty(string key)
    {
        var parts = key.Split(':');
        string? name = parts.Length == 4 && parts[1].Equals(nameof(HouseAdSettings.Placements), StringComparison.OrdinalIgnoreCase) ? parts[3]
            : parts.Length == 3 && parts[1].Equals(nameof(HouseAdSettings.Interstitial), StringComparison.OrdinalIgnoreCase) ? parts[2]
            : null;
        return name is null ? null : typeof(HouseAdPlacement).GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
    }

    private static PropertyInfo[] GameProperties() => typeof(GameSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance);
}
