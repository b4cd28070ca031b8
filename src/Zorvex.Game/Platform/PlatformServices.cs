namespace Zorvex.Game.Platform;

/// <summary>
/// The platform services of one device (one application run, or one simulated device in a test).
/// Built by the composition root, or by a test with fakes.
/// </summary>
public sealed class PlatformServices
{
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
}
