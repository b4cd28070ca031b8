using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Ads;

/// <summary>Initialises the video advertising service when its screen starts; later calls change nothing.</summary>
public sealed class VideoAdsScript : Behaviour
{
    public string gameId = "";
    public bool testMode;

    protected override void OnCreated() => PlatformServices.Of(App).VideoAds.Initialize(gameId, testMode);
}
