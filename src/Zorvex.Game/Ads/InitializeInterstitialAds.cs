using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Ads;

/// <summary>
/// The arena's interstitial: initialises the service and loads one interstitial when the screen starts; the
/// winner display asks for it with <see cref="PlayAd"/>, and it is shown as soon as it has loaded.
/// </summary>
public sealed class InitializeInterstitialAds : Behaviour
{
    public IInterstitialAd? interstitial;

    protected override void OnCreated()
    {
        PlatformServices.Of(App).InterstitialAds.Initialize(static () => { });
        RequestInterstitial();
    }

    /// <summary>Creates and loads the interstitial for the game's ad unit.</summary>
    public void RequestInterstitial()
    {
        var services = PlatformServices.Of(App);
        interstitial = services.InterstitialAds.CreateInterstitial(services.Settings.InterstitialAdUnitId);
        interstitial.Load(AdRequest.Empty);
    }

    public void PlayAd() => StartRoutine(ShowInterstitialAd());

    /// <summary>Shows the interstitial once it has loaded; checks every frame, for as long as the screen lasts.</summary>
    public IEnumerator<Wait> ShowInterstitialAd()
    {
        while (interstitial is not { IsLoaded: true })
            yield return Wait.NextFrame;
        interstitial.Show();
    }
}
