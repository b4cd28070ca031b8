namespace Zorvex.Desktop.Backend;

/// <summary>
/// Where the game finds its back-end: the HTTP base address of the games-platform API and the room server's UDP
/// address. When this process started the back-end itself, disposing the endpoint stops it.
/// </summary>
public sealed class BackendEndpoint : IDisposable
{
    private readonly IDisposable? embedded;

    /// <param name="embedded">The back-end this process started (in-process, or its own process), which disposing stops.</param>
    internal BackendEndpoint(Uri httpBaseUrl, string udpHost, int udpPort, IDisposable? embedded)
    {
        HttpBaseUrl = httpBaseUrl.AbsoluteUri.EndsWith('/') ? httpBaseUrl : new Uri(httpBaseUrl.AbsoluteUri + "/");
        UdpHost = udpHost;
        UdpPort = udpPort;
        this.embedded = embedded;
    }

    /// <summary>Base address of the HTTP API, ending in '/'.</summary>
    public Uri HttpBaseUrl { get; }

    public string UdpHost { get; }

    public int UdpPort { get; }

    /// <summary>The back-end's health page: the connectivity probe's default target.</summary>
    public Uri HealthUrl => new(HttpBaseUrl, "health");

    /// <summary>True when this process runs the back-end.</summary>
    public bool IsEmbedded => embedded is not null;

    public void Dispose() => embedded?.Dispose();

    public override string ToString() => $"{HttpBaseUrl} (rooms udp://{UdpHost}:{UdpPort}){(IsEmbedded ? ", embedded" : "")}";
}
