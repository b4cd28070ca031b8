using Microsoft.Extensions.Logging;
using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Desktop;

/// <summary>
/// At exit, lets a save of the profile that is still on its way finish (a win counted just before the window
/// closed), within a few seconds. Frames of no time run only the service answers and the steps they start.
/// </summary>
internal static class PendingSaves
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    public static void Finish(AppState app, ILogger log)
    {
        AppState.Current = app;
        if (app.Screen is null || !MyGameServices.SaveInFlight)
            return;
        var until = DateTime.UtcNow + Limit;
        while (MyGameServices.SaveInFlight && DateTime.UtcNow < until)
        {
            Thread.Sleep(5);
            app.Step(0f);
        }
        if (MyGameServices.SaveInFlight)
            log.LogWarning("The profile's last save had not reached the server after {Seconds} s; it is lost.", Limit.TotalSeconds);
    }
}
