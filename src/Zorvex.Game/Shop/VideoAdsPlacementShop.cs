using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Shop;

/// <summary>
/// The shop's rewarded video: asks for the placement at once and every 0.25 s, with a loading toast, gives up
/// after 3 s with "Ad not available!!!", and pays 10 coins for a video watched or skipped. One request at a time.
/// </summary>
public sealed class VideoAdsPlacementShop : Behaviour
{
    public const double ReadyLimit = 3;
    public const double ReadyPoll = 0.25;
    public const double AlertSeconds = 2;
    public const int Reward = 10;
    public const string NotAvailable = "Ad not available!!!";
    public const string Loading = "Loading...";

    public string placementId = "rewardedVideo";
    public double startingTime;
    public Template alertMessage = null!;
    public Entity canvas = null!;
    public Template coinIncreaseAnim = null!;
    public SoundSource? audioSource;
    public RoutineHandle readyRoutine;
    public bool readyRoutineRunning;
    public Entity? loadingMessage;

    protected override void OnCreated() => audioSource = Entity.Get<SoundSource>();

    public void ShowAd()
    {
        if (readyRoutineRunning)
            return;
        loadingMessage = Toast(Loading);
        startingTime = Time.GameTime;
        readyRoutine = StartRoutine(ShowAdWhenReady());
    }

    public IEnumerator<Wait> ShowAdWhenReady()
    {
        readyRoutineRunning = true;
        var ads = PlatformServices.Of(App).VideoAds;
        while (true)
        {
            if (ads.IsReady(placementId))
            {
                DestroyLoadingMessage();
                ads.Show(placementId, AdFinished);
                yield break;
            }
            if (Time.GameTime > startingTime + ReadyLimit)
            {
                ShowError();
                yield break;
            }
            yield return Wait.GameSeconds(ReadyPoll);
        }
    }

    public void ShowError()
    {
        DestroyLoadingMessage();
        StopRoutine(readyRoutine);
        readyRoutineRunning = false;
        StartRoutine(AlertMessage(NotAvailable));
    }

    public void AdFinished(AdResult result)
    {
        readyRoutineRunning = false;
        if (result is not (AdResult.Skipped or AdResult.Finished))
            return;
        MyGameServices.saveGame.coins += Reward;
        // Paid even when the shop has gone meanwhile; the screen's own pieces only while it is up.
        if (!Entity.IsDestroyed)
        {
            Screen.FindSingle<ShopScene>()?.SetShopScene();
            Screen.Spawn(coinIncreaseAnim, canvas);
            audioSource?.Play();
        }
        MyGameServices.WriteSaveGame(true);
    }

    public IEnumerator<Wait> AlertMessage(string message) => AlertToast.Show(Screen, alertMessage, canvas, message, AlertSeconds);

    private Entity Toast(string message) => AlertToast.Spawn(Screen, alertMessage, canvas, message);

    private void DestroyLoadingMessage()
    {
        if (loadingMessage is not null)
            Screen.Destroy(loadingMessage);
        loadingMessage = null;
    }
}
