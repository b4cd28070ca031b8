using System.Threading.RateLimiting;
using Zorvex.Server.Api;

namespace Zorvex.Server.Accounts;

/// <summary>
/// Keeps sign-in from starving the server: a limit per device id (on top of the one per address), and a bound on
/// the secret hashes and checks running at once. Past either, the sign-in is refused at once, before any hashing,
/// with Retry-After; requests of players holding a token never pass through here.
/// </summary>
internal sealed class SignInGuard : IDisposable
{
    private static readonly TimeSpan QueueWait = TimeSpan.FromMilliseconds(500);
    private readonly SemaphoreSlim _checks;
    private readonly PartitionedRateLimiter<string> _perDevice;

    public SignInGuard(AuthOptions auth, RateLimitOptions limits)
    {
        int concurrent = auth.ResolveMaxConcurrentSecretChecks();
        _checks = new SemaphoreSlim(concurrent, concurrent);
        _perDevice = PartitionedRateLimiter.Create<string, string>(deviceId => RateLimitPartition.GetFixedWindowLimiter(deviceId,
            _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limits.SignInPermitsPerDevicePerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
    }

    public void CountDevice(string deviceId)
    {
        using var lease = _perDevice.AttemptAcquire(deviceId);
        if (!lease.IsAcquired)
        {
            int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
            throw new ApiException(StatusCodes.Status429TooManyRequests, "rate_limited", "Too many sign-ins for this device; try again later.")
            {
                RetryAfterSeconds = seconds,
            };
        }
    }

    /// <summary>Runs a secret hash or check when one of the slots frees up soon; otherwise answers 503.</summary>
    public async Task<T> CheckSecretAsync<T>(Func<T> check, CancellationToken cancellationToken)
    {
        if (!await _checks.WaitAsync(QueueWait, cancellationToken))
        {
            throw new ApiException(StatusCodes.Status503ServiceUnavailable, "busy", "The server is busy with other sign-ins; try again in a moment.")
            {
                RetryAfterSeconds = 1,
            };
        }
        try
        {
            return check();
        }
        finally
        {
            _checks.Release();
        }
    }

    public void Dispose()
    {
        _checks.Dispose();
        _perDevice.Dispose();
    }
}
