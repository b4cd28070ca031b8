using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Desktop.Backend;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Ads;
using Zorvex.Game.Platform;
using Zorvex.Services;

namespace Zorvex.Desktop;

/// <summary>Builds the platform services of the desktop game from its settings, its profile and the back-end found.</summary>
internal static class DesktopServices
{
    /// <summary>The configuration section of <see cref="GameSettings"/> (<c>--Game:ProbeUrl=...</c>).</summary>
    public const string SettingsSection = "Game";

    public static DeviceServices Create(AppState app, LaunchOptions options, IConfiguration configuration, BackendEndpoint? backend,
        IBackendHost backendHost, Task backendStarted, ILogger logger)
    {
        var httpUrl = backend?.HttpBaseUrl ?? new Uri(BackendLauncher.DefaultHttpUrl + "/");
        var udpHost = backend?.UdpHost ?? httpUrl.Host;
        var udpPort = backend?.UdpPort ?? BackendLauncher.DefaultUdpPort;
        var ads = HouseAds(app, AdSettings(configuration), logger);
        return DeviceServices.Create(new DeviceServicesOptions(
            app,
            ProfilePaths.For(options.Profile),
            httpUrl,
            udpHost,
            udpPort,
            logger,
            Settings(configuration, new Uri(httpUrl, "health")),
            ads,
            ads)
        {
            Backend = backendHost,
            BackendStarted = backendStarted,
        });
    }

    /// <summary>The game's own advertisements, shown in its window over the current screen.</summary>
    public static HouseAds HouseAds(AppState app, HouseAdSettings settings, ILogger logger) =>
        new(app, settings, new HouseAdDisplay(app), new LoggerGameLog(logger));

    /// <summary>The house advertisements' settings: the defaults, then the configuration's "Ads" section.</summary>
    public static HouseAdSettings AdSettings(IConfiguration configuration)
    {
        var settings = new HouseAdSettings();
        configuration.GetSection(HouseAdSettings.Section).Bind(settings);
        return settings;
    }

    /// <summary>The game's settings: the defaults, with the probe aimed at the back-end's health page, then the configuration.</summary>
    public static GameSettings Settings(IConfiguration configuration, Uri health)
    {
        var settings = new GameSettings { ProbeUrl = health.AbsoluteUri };
        configuration.GetSection(SettingsSection).Bind(settings);
        return settings;
    }
}
