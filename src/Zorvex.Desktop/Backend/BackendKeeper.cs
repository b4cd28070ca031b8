using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Game.Platform;

namespace Zorvex.Desktop.Backend;

/// <summary>
/// Keeps the embedded back-end of this game: when the server the game used has gone (the window that ran it was
/// closed), a later Play starts one in this process again on the same ports, where they are free. The start runs
/// in the background; the lobby waits for it. With <c>Backend:Mode=remote</c> it does nothing. The first start of
/// the run (<see cref="StartInBackground"/>) runs in the background too, while the window and the lobby come up,
/// and counts as a start under way for the lobby.
/// </summary>
internal sealed class BackendKeeper : IBackendHost, IDisposable
{
    private readonly IConfiguration configuration;
    private readonly ILogger logger;
    private readonly object gate = new();
    private BackendEndpoint? own;
    private Task? reviving;
    private bool disposed;

    public BackendKeeper(IConfiguration configuration, ILogger logger)
    {
        this.configuration = configuration;
        this.logger = logger;
    }

    public bool IsReviving
    {
        get
        {
            lock (gate)
                return reviving is { IsCompleted: false };
        }
    }

    /// <summary>
    /// Finds or starts the back-end the settings ask for (<see cref="BackendLauncher.Start"/>) on a worker; the task
    /// completes when it is up or has failed (logged: the game then plays offline), and never faults.
    /// </summary>
    public Task StartInBackground()
    {
        lock (gate)
            return reviving = Task.Run(First);
    }

    public void Revive()
    {
        lock (gate)
        {
            if (disposed || own is not null || reviving is { IsCompleted: false } || !BackendLauncher.IsEmbeddedMode(configuration))
                return;
            reviving = Task.Run(Start);
        }
    }

    public void Dispose()
    {
        Task? pending;
        lock (gate)
        {
            disposed = true;
            pending = reviving;
        }
        pending?.Wait(TimeSpan.FromSeconds(10));
        lock (gate)
        {
            own?.Dispose();
            own = null;
        }
    }

    private void First()
    {
        try
        {
            var endpoint = BackendLauncher.Start(configuration, logger);
            lock (gate)
            {
                if (disposed)
                    endpoint.Dispose();
                else if (endpoint.IsEmbedded)
                    own = endpoint;
            }
        }
        catch (Exception e)
        {
            logger.LogWarning("No back-end ({Reason}); playing offline.", e is BackendException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
    }

    private void Start()
    {
        try
        {
            if (BackendLauncher.TryStartEmbedded(configuration, logger) is not { } started)
                return;
            lock (gate)
            {
                if (disposed)
                    started.Dispose();
                else
                    own = started;
            }
            logger.LogInformation("The back-end had gone; this game runs it again at {Endpoint}", started);
        }
        catch (Exception e) when (e is BackendException or IOException or InvalidOperationException)
        {
            logger.LogWarning("The back-end could not be started again: {Reason}", e.Message);
        }
    }
}
