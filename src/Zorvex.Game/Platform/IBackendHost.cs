namespace Zorvex.Game.Platform;

/// <summary>
/// The back-end this device may run for itself. When the server it used has gone (the window that ran it was
/// closed, the server stopped), <see cref="Revive"/> starts one in this process again where its port is free.
/// </summary>
public interface IBackendHost
{
    /// <summary>Starts the back-end again in the background if it has gone and may be run here; otherwise nothing.</summary>
    void Revive();

    /// <summary>True while a start asked for by <see cref="Revive"/> is still under way.</summary>
    bool IsReviving { get; }
}
