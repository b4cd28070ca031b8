using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Profile;

/// <summary>
/// The box that invites a player with wins to rate the game: the rate button opens the store page when the
/// internet is reachable and, once it opened, remembers it under "RATED"; the close button only closes it.
/// </summary>
public sealed class RateUsBox : Behaviour
{
    public const string RATED = "RATED";
    public const string StorePageNotOpened = "Could not open the store page";

    public Template alertMessage = null!;

    public void RateUSOnClick() => StartRoutine(RateUsRoutine());

    public IEnumerator<Wait> RateUsRoutine()
    {
        var services = PlatformServices.Current;
        using var request = services.WebProbe.Get(services.Settings.ProbeUrl, 1);
        while (!request.IsDone)
            yield return Wait.NextFrame;
        if (request.Result == WebResult.NetworkError)
        {
            StartRoutine(AlertMessage("Need Internet Access"));
            yield break;
        }
        // Remembered only when the page opened: a machine with no handler for links has not shown it.
        if (services.LinkOpener.Open(services.Settings.StorePageUrl))
            services.Preferences.SetInt(RATED, 1);
        else
            StartRoutine(AlertMessage(StorePageNotOpened));
    }

    public void CloseButtonOnClick() => Screen.Destroy(Entity);

    public IEnumerator<Wait> AlertMessage(string message) => AlertToast.Show(Screen, alertMessage, Entity, message, 2);
}
