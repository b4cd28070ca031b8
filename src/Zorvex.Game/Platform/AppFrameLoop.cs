/*
 * Adapts the run's AppState to IFrameLoop by forwarding each member, so services depend only on
 * the interface.
 */
using Zorvex.Engine;

namespace Zorvex.Game.Platform;

/// <summary>The frame loop of one application run, for the services of that device.</summary>
public sealed class AppFrameLoop : IFrameLoop
{
    private readonly AppState app;

    public AppFrameLoop(AppState app)
    {
        this.app = app;
        // The lambda reads ScreenStarted at each raise, so handlers added after construction still
        // run; the event's argument is dropped.
        app.ScreenStarted += _ => ScreenStarted?.Invoke();
    }

    public event Action? ScreenStarted;

    public bool StrictErrors => app.StrictErrors;

    public void Post(Action work) => app.Post(work);

    public void LoadScreen(string screenName) => app.LoadScreen(screenName);

    public void ReportFault(Type source, string what, Exception fault) =>
        app.Faults.Report(source, what, "in a service callback", fault);
}
