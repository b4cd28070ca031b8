using Zorvex.Server.Accounts;

namespace Zorvex.Server.Api;

/// <summary>The signed-in player of a request, set from a valid bearer token.</summary>
public sealed record PlayerSession(string PlayerId, long Generation);

/// <summary>
/// Reads "Authorization: Bearer TOKEN" and, when the token is valid, attaches the <see cref="PlayerSession"/>.
/// It runs before the rate limiter, so writes are counted per player.
/// </summary>
internal sealed class PlayerSessionMiddleware(RequestDelegate next, SessionTokens tokens)
{
    private const string Scheme = "Bearer ";

    public Task InvokeAsync(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)
            && tokens.TryValidate(header[Scheme.Length..].Trim(), out var playerId, out var generation))
        {
            context.Features.Set(new PlayerSession(playerId, generation));
        }
        return next(context);
    }
}

internal static class PlayerSessionExtensions
{
    public static string PlayerId(this HttpContext context) => context.Session().PlayerId;

    public static PlayerSession Session(this HttpContext context) =>
        context.Features.Get<PlayerSession>()
        ?? throw new ApiException(StatusCodes.Status401Unauthorized, "unauthorized", "A valid session token is required.");
}
