namespace Zorvex.Server.Api;

/// <summary>The server is up; <see cref="Version"/> is the release it runs.</summary>
/// <summary>"ok" with the storage "ok"; "unavailable" (503) while the database cannot be reached.</summary>
public sealed record HealthResponse(string Status, string Version, string Storage);

public sealed record DeviceSignInRequest
{
    public required string DeviceId { get; init; }

    public required string Secret { get; init; }

    /// <summary>
    /// The player's name, claimed for the account (shown in rooms and on the leaderboard, found by friends); kept when
    /// absent. 409 "name_taken" when another account holds it.
    /// </summary>
    public string? Name { get; init; }

    /// <summary>True ends the device's earlier sessions: their tokens are refused from now on.</summary>
    public bool EndOtherSessions { get; init; }
}

/// <summary>
/// Created is true when this very sign-in stored the account, and Name already reflects a rename
/// made by the same request.
/// </summary>
public sealed record SignInResponse(string PlayerId, string Token, DateTimeOffset ExpiresAt, string Name, bool Created);

/// <summary>
/// Describes a save without its bytes, which are read through the route ending in /data.
/// </summary>
public sealed record SaveResponse(string Name, long Version, long PlayedTimeMs, string Description, DateTimeOffset? ModifiedAt);

public sealed record SaveCommitRequest
{
    public required long BaseVersion { get; init; }

    public required long PlayedTimeMs { get; init; }

    /// <summary>Empty when absent; settable, since generated JSON code would set an absent init-only member to null.</summary>
    public string Description { get; set; } = "";

    /// <summary>The save's bytes, base64 in JSON.</summary>
    public required byte[] Data { get; init; }
}

/// <summary>The save after a commit; <see cref="Kept"/> is "incoming" or "stored".</summary>
public sealed record SaveCommitResponse(
    string Name,
    long Version,
    long PlayedTimeMs,
    string Description,
    DateTimeOffset? ModifiedAt,
    string Kept,
    bool Conflict);

/// <summary>
/// TotalSteps is 0 for a plain achievement; for an incremental one, 3 of 8 steps gives a Percent of
/// 37.5.
/// </summary>
public sealed record AchievementResponse(
    string Id,
    string Name,
    string Description,
    string Kind,
    int TotalSteps,
    int CurrentSteps,
    double Percent,
    bool Unlocked,
    DateTimeOffset? UnlockedAt);

public sealed record AchievementListResponse(IReadOnlyList<AchievementResponse> Achievements);

public sealed record AchievementProgressRequest
{
    /// <summary>
    /// Values outside 0 to 100 are clamped by the handler, not refused.
    /// </summary>
    public required double Percent { get; init; }
}

public sealed record AchievementIncrementRequest
{
    public required int Steps { get; init; }
}

public sealed record ScoreRequest
{
    public required long Score { get; init; }
}

public sealed record ScoreResponse(string LeaderboardId, long BestScore, bool Improved);

public sealed record LeaderboardEntryResponse(long Rank, string Name, long Score);

/// <summary>The top entries and the caller's own (null without a score).</summary>
public sealed record LeaderboardResponse(
    string Id,
    string Name,
    IReadOnlyList<LeaderboardEntryResponse> Entries,
    LeaderboardEntryResponse? Own,
    long TotalEntries);

public sealed record AnalyticsEventRequest
{
    public required string Name { get; init; }
}
