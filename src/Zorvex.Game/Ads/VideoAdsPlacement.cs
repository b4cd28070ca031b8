using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Ads;

/// <summary>
/// The video before a match: waits up to 3 s for the placement, shows it, and loads the arena when it was
/// watched or skipped, or when none came in time. A failed video leaves the player where they were.
/// </summary>
public sealed class VideoAdsPlacement : Behaviour
{
    public const double ReadyLimit = 3;
    public const double ReadyPoll = 0.25;

    public string placementId = "video";
    public double startingTime;

    // True while a video this controller asked for is on screen: a second request that gives up meanwhile must
    // not start the match under it.
    private bool showing;

    public void ShowAd()
    {
        startingTime = Time.GameTime;
        StartRoutine(ShowAdWhenReady());
    }

    public IEnumerator<Wait> ShowAdWhenReady()
    {
        var ads = PlatformServices.Of(App).VideoAds;
        while (true)
        {
            if (ads.IsReady(placementId))
            {
                if (ads.HasShowableContent(placementId))
                {
                    showing = true;
                    ads.Show(placementId, AdFinished);
                }
                else if (!showing)
                {
                    StartGame();
                }
                yield break;
            }
            if (Time.GameTime > startingTime + ReadyLimit)
            {
                if (!showing)
                    StartGame();
                yield break;
            }
            yield return Wait.GameSeconds(ReadyPoll);
        }
    }

    public void AdFinished(AdResult result)
    {
        showing = false;
        if (result is AdResult.Skipped or AdResult.Finished)
            StartGame();
    }

    /// <summary>Loads the arena: directly in bot mode, through the room service online.</summary>
    public void StartGame()
    {
        // A result that arrives after the player has left this screen starts nothing.
        if (Entity.IsDestroyed)
            return;
        if (Lobby.botMode)
            App.LoadScreen(ScreenNames.Main);
        else
            PlatformServices.Of(App).Rooms.LoadScreen(ScreenNames.Main);
    }
}
