namespace Zorvex.Services;

/// <summary>
/// The HTTP side of one device's connection to the back-end: the base address, one HTTP client, and the session
/// token of the signed-in player (shared with the room client and analytics). The token is never logged.
/// </summary>
public sealed class BackendSession : IDisposable
{
    private volatile SessionToken? token;

    public BackendSession(Uri httpBaseUrl, HttpMessageHandler? handler = null)
    {
        if (!httpBaseUrl.IsAbsoluteUri || (httpBaseUrl.Scheme != Uri.UriSchemeHttp && httpBaseUrl.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"The back-end address must be an absolute http(s) address: {httpBaseUrl}", nameof(httpBaseUrl));
        HttpBaseUrl = httpBaseUrl.AbsoluteUri.EndsWith('/') ? httpBaseUrl : new Uri(httpBaseUrl.AbsoluteUri + "/");
        Http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            BaseAddress = HttpBaseUrl,
            Timeout = TimeSpan.FromSeconds(10),
        };
    }

    public Uri HttpBaseUrl { get; }

    public HttpClient Http { get; }

    /// <summary>The current session, or null before sign-in; an expired one counts as none.</summary>
    public SessionToken? Token
    {
        get => token is { } t && t.ExpiresAt > DateTimeOffset.UtcNow ? t : null;
        internal set => token = value;
    }

    public void Dispose() => Http.Dispose();
}

/// <summary>A signed-in player's session.</summary>
public sealed record SessionToken(string PlayerId, string Token, DateTimeOffset ExpiresAt)
{
    public override string ToString() => $"SessionToken {{ PlayerId = {PlayerId}, ExpiresAt = {ExpiresAt:O} }}";
}
