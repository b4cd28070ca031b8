using System.Runtime.CompilerServices;
using Zorvex.Engine;

namespace Zorvex.Game.Platform;

/// <summary>
/// The platform services of one device (one application run, or one simulated device in a test).
/// Built by the composition root, or by a test with fakes, and installed on that device's <see cref="AppState"/>.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<AppState, PlatformServices> Installed = new();

    /// <summary>The services of the device being stepped.</summary>
    public static PlatformServices Current => Of(AppState.Current);

    public required IRoomService Rooms { get; init; }

    public required IGamesPlatform GamesPlatform { get; init; }

    public required IAnalytics Analytics { get; init; }

    public required IPreferences Preferences { get; init; }

    public required IWebProbe WebProbe { get; init; }

    public required ILinkOpener LinkOpener { get; init; }

    public required IVideoAds VideoAds { get; init; }

    public required IInterstitialAds InterstitialAds { get; init; }

    public required IGameLog Log { get; init; }

    public required GameSettings Settings { get; init; }

    /// <summary>Where finished matches' replays are kept; null on a device that keeps none.</summary>
    public IReplayStore? Replays { get; init; }

    /// <summary>Plays an online match's room service back from its recording; null where online replays cannot play.</summary>
    public RoomPlaybackFactory? RoomPlayback { get; init; }

    /// <summary>The back-end this device can start again when it has gone; null when it never runs one.</summary>
    public IBackendHost? Backend { get; init; }

    public static PlatformServices Of(AppState app) =>
        Installed.TryGetValue(app, out var services)
            ? services
            : throw new InvalidOperationException("No platform services are installed on this application state.");

    /// <summary>Makes these the services of <paramref name="app"/>, replacing any installed before.</summary>
    public void InstallOn(AppState app) => Installed.AddOrUpdate(app, this);
}
