/*
 * Get returns a request object at once, and the caller watches it until IsDone. Run does the
 * network work in the background, turns success, HTTP errors, time-outs and cancellation into a
 * result, and hands that to Complete through the post delegate. Each request owns a cancellation
 * source that serves both its time-out and its early disposal.
 */
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// HTTP GET with a time-out. The outcome reaches the request object on the frame loop, so a request changes
/// state only between frames.
/// </summary>
public sealed class HttpWebProbe : IWebProbe, IDisposable
{
    private readonly HttpClient client;
    private readonly Action<Action> post;

    public HttpWebProbe(Action<Action> post, HttpMessageHandler? handler = null)
    {
        this.post = post;
        client = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = true }, disposeHandler: true)
        {
            // The client's own time-out is switched off so that only each request's timer counts;
            // the default of 100 seconds would cut longer ones short.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public IWebRequest Get(string url, int timeoutSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(timeoutSeconds, 1);
        var request = new Request();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A bad address is reported like any other network error, through post, so callers
            // have one path to handle.
            post(() => request.Complete(WebResult.NetworkError, 0, $"not an http(s) address: \"{url}\""));
            return request;
        }
        request.Cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        _ = Run(uri, request);
        return request;
    }

    public void Dispose() => client.Dispose();

    private async Task Run(Uri uri, Request request)
    {
        WebResult result;
        int status = 0;
        string error;
        try
        {
            // Completes once the headers arrive, since only the status is used; the body is not
            // waited for.
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, request.Cancel.Token)
                .ConfigureAwait(false);
            status = (int)response.StatusCode;
            (result, error) = response.IsSuccessStatusCode
                ? (WebResult.Success, "")
                : (WebResult.HttpError, $"HTTP {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            (result, error) = (WebResult.NetworkError, request.Disposed ? "cancelled" : "timed out");
        }
        catch (HttpRequestException e)
        {
            (result, error) = (WebResult.NetworkError, e.Message);
        }
        // Also reached after cancellation, so a disposed request still ends as done, with the
        // error "cancelled".
        post(() => request.Complete(result, status, error));
    }

    private sealed class Request : IWebRequest
    {
        /// <summary>
        /// Volatile because Run may read it on another thread to tell a cancellation from a
        /// time-out.
        /// </summary>
        private volatile bool disposed;

        public CancellationTokenSource Cancel { get; } = new();

        public bool Disposed => disposed;

        public bool IsDone { get; private set; }

        public WebResult Result { get; private set; } = WebResult.InProgress;

        public int StatusCode { get; private set; }

        public string Error { get; private set; } = "";

        public void Complete(WebResult result, int statusCode, string error)
        {
            Result = result;
            StatusCode = statusCode;
            Error = error;
            IsDone = true;
            // The source is no longer needed once the outcome is in; this also releases its
            // time-out timer.
            Cancel.Dispose();
        }

        public void Dispose()
        {
            if (disposed)
                return;
            // Set before cancelling, so that Run already sees it when the cancellation arrives.
            // After completion the source is disposed and must not be cancelled, hence the IsDone
            // test.
            disposed = true;
            if (!IsDone)
                Cancel.Cancel();
        }
    }
}
