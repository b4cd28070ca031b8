using System.Buffers.Text;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorvex.Server.Accounts;

/// <summary>A session token handed out by sign-in.</summary>
public sealed record IssuedToken(string Token, DateTimeOffset ExpiresAt);

/// <summary>
/// Signed session tokens: base64url(JSON claims) "." base64url(HMAC-SHA256 of the first part). The claims carry the
/// player id, the expiry in Unix seconds and the player's session generation when it was issued
/// (<see cref="PlayerSessions"/> refuses a token of an ended generation). The same check guards the HTTP API and the
/// room server's connections.
/// </summary>
public sealed partial class SessionTokens(SigningKey key, TimeProvider time, AuthOptions options)
{
    public const int MaxTokenLength = 512;
    private const int MacBytes = 32;

    public IssuedToken Issue(string playerId, long generation = 0)
    {
        var expires = time.GetUtcNow().AddMinutes(options.TokenLifetimeMinutes);
        var seconds = expires.ToUnixTimeSeconds();
        var claims = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(new Claims(playerId, seconds, generation), ClaimsContext.Default.Claims));
        var mac = Base64Url.EncodeToString(HMACSHA256.HashData(key.Bytes, Encoding.ASCII.GetBytes(claims)));
        return new IssuedToken($"{claims}.{mac}", DateTimeOffset.FromUnixTimeSeconds(seconds));
    }

    /// <summary>True with the player id and session generation for a well-formed token with a valid signature that has not expired.</summary>
    public bool TryValidate(string? token, [NotNullWhen(true)] out string? playerId, out long generation)
    {
        playerId = null;
        generation = 0;
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return false;
        }
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.'))
        {
            return false;
        }
        var claimsPart = token[..dot];
        Span<byte> mac = stackalloc byte[MacBytes];
        if (!TryFromBase64Url(token[(dot + 1)..], out var givenMac) || givenMac.Length != MacBytes)
        {
            return false;
        }
        HMACSHA256.HashData(key.Bytes, Encoding.ASCII.GetBytes(claimsPart), mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, givenMac) || !TryFromBase64Url(claimsPart, out var claimsJson))
        {
            return false;
        }
        Claims? claims;
        try
        {
            claims = JsonSerializer.Deserialize(claimsJson, ClaimsContext.Default.Claims);
        }
        catch (JsonException)
        {
            return false;
        }
        if (claims is null || string.IsNullOrEmpty(claims.Sub) || claims.Exp <= time.GetUtcNow().ToUnixTimeSeconds())
        {
            return false;
        }
        playerId = claims.Sub;
        generation = claims.Gen;
        return true;
    }

    private static bool TryFromBase64Url(string text, out byte[] bytes)
    {
        bytes = [];
        if (text.Length == 0 || !Base64Url.IsValid(text))
        {
            return false;
        }
        bytes = Base64Url.DecodeFromChars(text);
        return true;
    }

    internal sealed record Claims(
        [property: JsonPropertyName("sub")] string Sub,
        [property: JsonPropertyName("exp")] long Exp,
        [property: JsonPropertyName("gen")] long Gen = 0);

    [JsonSerializable(typeof(Claims))]
    internal sealed partial class ClaimsContext : JsonSerializerContext;
}
