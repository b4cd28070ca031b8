namespace Zorvex.Server;

/// <summary>A started server: where it listens, and how to wait for it or stop it.</summary>
public sealed class RunningServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;

    internal RunningServer(WebApplication app, Uri httpUrl, int udpPort)
    {
        this.app = app;
        HttpUrl = httpUrl;
        UdpPort = udpPort;
    }

    /// <summary>The bound HTTP address, with the real port when port 0 was asked for.</summary>
    public Uri HttpUrl { get; }

    /// <summary>The bound UDP port of the room server, real when port 0 was asked for.</summary>
    public int UdpPort { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>Completes when the server has been told to stop (Ctrl+C or SIGTERM when standalone).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Tells the server to stop, as Ctrl+C does; <see cref="WaitForShutdownAsync"/> then completes.</summary>
    public void Stop() => app.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();

    public async ValueTask DisposeAsync()
    {
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        if (!lifetime.ApplicationStopped.IsCancellationRequested)
        {
            await app.StopAsync();
        }
        await app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
