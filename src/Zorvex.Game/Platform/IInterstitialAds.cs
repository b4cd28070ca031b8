namespace Zorvex.Game.Platform;

/// <summary>The interstitial advertising service.</summary>
public interface IInterstitialAds
{
    /// <summary>Initialises the service; the callback runs on the frame loop once it is ready.</summary>
    void Initialize(Action onInitialized);

    /// <summary>Creates an interstitial for an ad unit; it loads only when asked to.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);
}
