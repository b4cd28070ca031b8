/*
 * Turns the configured per-minute permits into named policies, each mapping a request to a string
 * key whose requests share one counter. Caller builds the write and read keys from the
 * PlayerSession on the request, so the limiter must run after that is attached, or signed-in
 * players are counted by address.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Zorvex.Server.Api;

/// <summary>
/// Rate-limit policies: sign-in per client address, writes and reads per player (per client address without a valid
/// token), each in a one-minute window.
/// </summary>
internal static class RateLimits
{
    public const string SignIn = "sign-in";
    public const string Writes = "writes";
    public const string Reads = "reads";

    public static void Configure(RateLimiterOptions options, RateLimitOptions limits)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = (context, _) =>
        {
            var response = context.HttpContext.Response;
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            {
                // Rounded up, so 0.4 seconds is sent as 1, not as 0, which would invite an
                // immediate retry.
                response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return new ValueTask(ApiErrors.WriteBodyAsync(context.HttpContext, "rate_limited", "Too many requests; try again later."));
        };
        options.AddPolicy(SignIn, http => Window("address:" + Address(http), limits.SignInPermitsPerMinute));
        options.AddPolicy(Writes, http => Window("write:" + Caller(http), limits.WritePermitsPerMinute));
        options.AddPolicy(Reads, http => Window("read:" + Caller(http), limits.ReadPermitsPerMinute));
    }

    /// <summary>
    /// The prefixes keep a player id that looks like an address out of that address's count; player
    /// p1 writes under "write:player:p1".
    /// </summary>
    private static string Caller(HttpContext http) =>
        http.Features.Get<PlayerSession>()?.PlayerId is { } player ? "player:" + player : "address:" + Address(http);

    /// <summary>
    /// Requests without a remote address share the key "unknown", and so one count.
    /// </summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// With no queue, a request over the limit is rejected at once instead of waiting for the next
    /// window.
    /// </summary>
    private static RateLimitPartition<string> Window(string key, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
}
