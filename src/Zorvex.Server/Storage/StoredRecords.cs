namespace Zorvex.Server.Storage;

/// <summary>An account created by device sign-in; the secret is kept only as a PBKDF2 hash.</summary>
public sealed record PlayerAccount(
    string Id,
    string DeviceId,
    byte[] SecretHash,
    byte[] SecretSalt,
    int SecretIterations,
    string Name,
    DateTimeOffset CreatedAt);

/// <summary>Metadata of one named save; version 0 means never written.</summary>
public sealed record SaveInfo(string Name, long Version, long PlayedTimeMs, string Description, DateTimeOffset? ModifiedAt)
{
    public static SaveInfo Empty(string name) => new(name, 0, 0, "", null);
}

/// <summary>A commit as the client sends it: the version it was opened at, the new metadata and bytes.</summary>
public sealed record SaveCommit(long BaseVersion, long PlayedTimeMs, string Description, byte[] Data, DateTimeOffset At);

/// <summary>The outcome of a commit: the save as it now stands and whether the incoming version was kept.</summary>
public sealed record SaveCommitResult(SaveInfo Save, bool KeptIncoming, bool Conflict);

/// <summary>A player's progress on one achievement.</summary>
public sealed record AchievementProgress(string AchievementId, double Percent, long Steps, DateTimeOffset? UnlockedAt)
{
    public static AchievementProgress None(string achievementId) => new(achievementId, 0, 0, null);
}

public sealed record ScoreResult(long BestScore, bool Improved);

public sealed record RankedScore(long Rank, string PlayerId, string PlayerName, long Score);

public sealed record LeaderboardSlice(IReadOnlyList<RankedScore> Top, RankedScore? Own, long TotalEntries);

/// <summary>The outcome of a name claim: the name is now the player's (or already was), or another player holds it.</summary>
public enum NameClaimResult
{
    Claimed,
    Taken,
}
