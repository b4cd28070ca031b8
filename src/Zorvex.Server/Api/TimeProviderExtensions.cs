namespace Zorvex.Server.Api;

internal static class TimeProviderExtensions
{
    /// <summary>The current time at the millisecond precision the store keeps, so answers match later reads.</summary>
    public static DateTimeOffset UtcNowMilliseconds(this TimeProvider time) =>
        DateTimeOffset.FromUnixTimeMilliseconds(time.GetUtcNow().ToUnixTimeMilliseconds());
}
