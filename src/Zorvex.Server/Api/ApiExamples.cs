/*
 * Supplies the sample values of the API document. Body picks a JSON object by the request type's
 * simple name, and Parameter picks a value by parameter name and route text. Both answer null
 * where they have no example, so a caller must allow for that.
 */
using System.Text.Json.Nodes;

namespace Zorvex.Server.Api;

/// <summary>
/// The examples of the API document: one request per operation that the server accepts as it stands, in the order
/// sign-in, the player's calls, sign-out. Identifiers come from the configured catalog.
/// </summary>
internal sealed class ApiExamples(GamesCatalog catalog)
{
    /// <summary>
    /// Has to pass ApiFields.SaveName, 1 to 64 characters.
    /// </summary>
    private const string SaveName = "saved_game_file";

    /// <summary>
    /// Values must stay within the ApiFields rules: the secret's 32 characters, for example, lie
    /// within 16 to 256.
    /// </summary>
    public JsonNode? Body(Type type) => type.Name switch
    {
        nameof(DeviceSignInRequest) => new JsonObject
        {
            ["deviceId"] = "device-5f0c2a9d41b3",
            ["secret"] = "kY2vQ9xLr7WmB4tNz8HcP1sJd6FgA3eU",
            ["name"] = "Ana María",
        },
        nameof(SaveCommitRequest) => new JsonObject
        {
            ["baseVersion"] = 0,
            ["playedTimeMs"] = 600_000,
            ["description"] = "Saved at: 04/01/2027 10:30:00",
            ["data"] = "AAEAAAD/////AQAAAAAAAAA=",
        },
        nameof(AchievementProgressRequest) => new JsonObject { ["percent"] = 100 },
        nameof(AchievementIncrementRequest) => new JsonObject { ["steps"] = 1 },
        nameof(ScoreRequest) => new JsonObject { ["score"] = 12 },
        nameof(AnalyticsEventRequest) => new JsonObject { ["name"] = "PlayButtonClick" },
        _ => null,
    };

    /// <summary>
    /// Progress takes the first plain achievement and increment the first incremental one, because
    /// each route refuses the other kind with wrong_kind. A catalog without such an entry gives
    /// null.
    /// </summary>
    public JsonNode? Parameter(string route, string name) => (route, name) switch
    {
        (_, "name") when route.StartsWith("/api/v1/saves/", StringComparison.Ordinal) => SaveName,
        (_, "top") => 10,
        (_, "id") when route.EndsWith("/progress", StringComparison.Ordinal) => catalog.Achievements.FirstOrDefault(a => !a.IsIncremental)?.Id,
        (_, "id") when route.EndsWith("/increment", StringComparison.Ordinal) => catalog.Achievements.FirstOrDefault(a => a.IsIncremental)?.Id,
        (_, "id") when route.StartsWith("/api/v1/leaderboards/", StringComparison.Ordinal) => catalog.Leaderboards.FirstOrDefault()?.Id,
        _ => null,
    };
}
