using System.Collections.Concurrent;
using Zorvex.Server.Api;

namespace Zorvex.Server.Accounts;

/// <summary>
/// Keeps sign-in from starving the server and secrets from being guessed: an address that gave too many wrong device
/// secrets in the last minute is refused before any hashing (the device's owner, signing in from its own address, is
/// not), and the secret hashes and checks running at once are bounded. Past either, the sign-in is refused at once
/// with Retry-After; requests of players holding a token never pass through here.
/// </summary>
internal sealed class SignInGuard : IDisposable
{
    private static readonly TimeSpan QueueWait = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    private const int MaxAddresses = 100_000;
    private readonly SemaphoreSlim _checks;
    private readonly int _wrongSecretsAllowed;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, (DateTimeOffset Since, int Count)> _wrongSecrets = new(StringComparer.Ordinal);

    public SignInGuard(AuthOptions auth, RateLimitOptions limits, TimeProvider time)
    {
        int concurrent = auth.ResolveMaxConcurrentSecretChecks();
        _checks = new SemaphoreSlim(concurrent, concurrent);
        _wrongSecretsAllowed = limits.WrongSecretsPerAddressPerMinute;
        _time = time;
    }

    /// <summary>Refuses a sign-in from an address that used up its wrong secrets for this minute.</summary>
    public void CheckAddress(string address)
    {
        var now = _time.GetUtcNow();
        if (_wrongSecrets.TryGetValue(address, out var wrong) && wrong.Since + Window > now && wrong.Count >= _wrongSecretsAllowed)
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, "rate_limited", "Too many wrong secrets from this address; try again later.")
            {
                RetryAfterSeconds = Math.Max(1, (int)Math.Ceiling((wrong.Since + Window - now).TotalSeconds)),
            };
        }
    }

    public void CountWrongSecret(string address)
    {
        var now = _time.GetUtcNow();
        if (_wrongSecrets.Count >= MaxAddresses)
        {
            _wrongSecrets.Clear();
        }
        _wrongSecrets.AddOrUpdate(address, _ => (now, 1), (_, wrong) => wrong.Since + Window > now ? (wrong.Since, wrong.Count + 1) : (now, 1));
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

    public void Dispose() => _checks.Dispose();
}
