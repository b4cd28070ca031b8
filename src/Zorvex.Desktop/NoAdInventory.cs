using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Desktop;

/// <summary>
/// The advertising services of a game that has no advertisements to show: no placement is ever ready, a video
/// asked for anyway ends as failed, and interstitials never finish loading. Callbacks run on the frame loop.
/// </summary>
internal sealed class NoAdInventory(AppState app) : IVideoAds, IInterstitialAds
{
    public void Initialize(string gameId, bool testMode) { }

    public bool IsReady(string placementId) => false;

    public bool HasShowableContent(string placementId) => false;

    public void Show(string placementId, Action<AdResult> onFinished) => app.Post(() => onFinished(AdResult.Failed));

    public void Initialize(Action onInitialized) => app.Post(onInitialized);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new NeverLoaded();

    private sealed class NeverLoaded : IInterstitialAd
    {
        public bool IsLoaded => false;

        public void Load() { }

        public void Show() { }
    }
}
