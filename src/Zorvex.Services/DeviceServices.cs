using Microsoft.Extensions.Logging;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Platform;
using Zorvex.Services.Rooms;

namespace Zorvex.Services;

/// <summary>What one device needs to reach its profile and the back-end.</summary>
public sealed record DeviceServicesOptions(
    AppState App,
    ProfilePaths Profile,
    Uri HttpBaseUrl,
    string UdpHost,
    int UdpPort,
    ILogger Logger,
    GameSettings Settings,
    IVideoAds VideoAds,
    IInterstitialAds InterstitialAds)
{
    /// <summary>The back-end this device can start again when it has gone; null when it never runs one.</summary>
    public IBackendHost? Backend { get; init; }

    /// <summary>Completes when the back-end this device starts in the background is up or has failed; HTTP requests wait for it.</summary>
    public Task BackendStarted { get; init; } = Task.CompletedTask;
}

/// <summary>
/// The real platform services of one device, built together and installed on its <see cref="AppState"/>:
/// preferences, device identity and analytics in the profile folder; games platform and rooms on the back-end.
/// Disposing closes the connections and writes what is pending.
/// </summary>
public sealed class DeviceServices : IDisposable
{
    /// <summary>Preference key of the player's name, also shown on the leaderboard.</summary>
    public const string PlayerNameKey = Lobby.PLAYER_NAME_KEY;

    private readonly JsonPreferences preferences;
    private readonly JsonLinesAnalytics analytics;
    private readonly HttpWebProbe webProbe;

    private DeviceServices(DeviceServicesOptions options)
    {
        var log = new LoggerGameLog(options.Logger);
        var app = options.App;
        options.Profile.EnsureCreated();
        Session = new BackendSession(options.HttpBaseUrl, new AfterBackendStart(options.BackendStarted, new SocketsHttpHandler()));
        preferences = new JsonPreferences(options.Profile.PreferencesFile, log, app.Post);
        analytics = new JsonLinesAnalytics(options.Profile.AnalyticsFile, Session, log);
        webProbe = new HttpWebProbe(app.Post, new AfterBackendStart(options.BackendStarted, new SocketsHttpHandler { AllowAutoRedirect = true }));
        var identityFile = options.Profile.DeviceIdentityFile;
        GamesPlatform = new GamesPlatformClient(
            Session,
            () => DeviceIdentity.LoadOrCreate(identityFile, log),
            log,
            app.Post,
            () => preferences.GetString(PlayerNameKey) is { Length: > 0 } name ? name : null,
            () => DeviceIdentity.StartAfresh(identityFile, log));
        Rooms = new RoomClient(
            new RoomClientOptions { Host = options.UdpHost, Port = options.UdpPort },
            new AppFrameLoop(app),
            log,
            () => Session.Token?.Token)
        {
            Spawner = new ScreenNetworkSpawner(app),
        };
        Platform = new PlatformServices
        {
            Rooms = Rooms,
            GamesPlatform = GamesPlatform,
            Analytics = analytics,
            Preferences = preferences,
            WebProbe = webProbe,
            LinkOpener = new SystemLinkOpener(log),
            VideoAds = options.VideoAds,
            InterstitialAds = options.InterstitialAds,
            Log = log,
            Settings = options.Settings,
            Backend = options.Backend,
            Replays = new ReplayFolder(options.Profile.ReplaysFolder),
            RoomPlayback = RoomClient.ForPlayback,
        };
        Platform.InstallOn(app);
    }

    public PlatformServices Platform { get; }

    public BackendSession Session { get; }

    public RoomClient Rooms { get; }

    public GamesPlatformClient GamesPlatform { get; }

    public static DeviceServices Create(DeviceServicesOptions options) => new(options);

    public void Dispose()
    {
        Rooms.Dispose();
        preferences.Save();
        analytics.Dispose();
        webProbe.Dispose();
        Session.Dispose();
    }
}
