namespace Zorvex.Services;

/// <summary>
/// Holds each HTTP request until the back-end this device starts for itself is up (or has failed to start), so
/// that a request made while it starts waits as it would for a slow remote server instead of being refused.
/// </summary>
internal sealed class AfterBackendStart(Task started, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!started.IsCompleted)
            await started.WaitAsync(cancellationToken).ConfigureAwait(false);
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
