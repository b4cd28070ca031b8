using Zorvex.Net;

namespace Zorvex.Server.Api;

/// <summary>Where a field travels: in the JSON body, in the route, or in the query string.</summary>
internal enum FieldPlace
{
    Body,
    Path,
    Query,
}

/// <summary>
/// One request field's range as the server enforces it and the API document states it: a length in characters for
/// text (and bytes of a base64 body field), a value range for numbers.
/// </summary>
internal sealed record FieldRule(string Name, FieldPlace Place = FieldPlace.Body, long? Minimum = null, long? Maximum = null,
    int? MinLength = null, int? MaxLength = null, string? Note = null);

/// <summary>
/// Every range the API enforces, in one table: the routes check their values against these rules and the OpenAPI
/// document is written from them, so a constraint cannot be enforced without being described.
/// </summary>
internal static class ApiFields
{
    public static readonly FieldRule DeviceId = new("deviceId", MinLength: 1, MaxLength: 128);
    public static readonly FieldRule Secret = new("secret", MinLength: 16, MaxLength: 256);
    public static readonly FieldRule PlayerName = new("name", MinLength: 1, MaxLength: PlayerNames.MaxLength,
        Note: "Visible text; no control, format, separator or text-direction characters. Claimed for the account: 409 name_taken when another holds it.");
    public static readonly FieldRule SaveName = new("name", FieldPlace.Path, MinLength: 1, MaxLength: 64);
    public static readonly FieldRule BaseVersion = new("baseVersion", Minimum: 0);
    public static readonly FieldRule PlayedTimeMs = new("playedTimeMs", Minimum: 0, Maximum: 10L * 365 * 24 * 60 * 60 * 1000,
        Note: "At most ten years.");
    public static readonly FieldRule Description = new("description", MinLength: 0, MaxLength: 256);
    public static readonly FieldRule Percent = new("percent", Minimum: 0, Maximum: 100);
    public static readonly FieldRule Steps = new("steps", Minimum: 1, Maximum: int.MaxValue);
    public static readonly FieldRule Top = new("top", FieldPlace.Query, Minimum: 1, Maximum: 100);
    public static readonly FieldRule EventName = new("name", MinLength: 1, MaxLength: 64);

    /// <summary>The rules of each request body, by body type.</summary>
    public static IReadOnlyDictionary<Type, FieldRule[]> Bodies(GamesCatalog catalog, int maxSaveDataBytes) => new Dictionary<Type, FieldRule[]>
    {
        [typeof(DeviceSignInRequest)] = [DeviceId, Secret, PlayerName],
        [typeof(SaveCommitRequest)] = [BaseVersion, PlayedTimeMs, Description, SaveData(maxSaveDataBytes)],
        [typeof(AchievementProgressRequest)] = [Percent],
        [typeof(AchievementIncrementRequest)] = [Steps],
        [typeof(ScoreRequest)] = [Score(catalog)],
        [typeof(AnalyticsEventRequest)] = [EventName],
    };

    /// <summary>Route and query parameters with a rule, by name.</summary>
    public static IReadOnlyList<FieldRule> Parameters => [SaveName, Top];

    /// <summary>
    /// The save's bytes in base64 (413 beyond the limit): at most the longest base64 text that can only hold bytes
    /// within it, a whole number of three-byte groups.
    /// </summary>
    public static FieldRule SaveData(int maxSaveDataBytes) => new("data", MaxLength: maxSaveDataBytes / 3 * 4,
        Note: $"The save's bytes in base64, at most {maxSaveDataBytes} bytes (413 beyond).");

    /// <summary>The scores every configured leaderboard takes; each board refuses scores outside its own range.</summary>
    public static FieldRule Score(GamesCatalog catalog) => new("score",
        Minimum: catalog.Leaderboards.Count == 0 ? 0 : catalog.Leaderboards.Max(l => l.MinScore),
        Maximum: catalog.Leaderboards.Count == 0 ? 0 : catalog.Leaderboards.Min(l => l.MaxScore),
        Note: "Every leaderboard takes this range; a leaderboard may take a wider one of its own.");
}
