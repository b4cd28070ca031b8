namespace Zorvex.Server.Storage;

/// <summary>
/// Everything the games-platform API keeps. Implementations give the same results on every provider;
/// each write is atomic, and concurrent writes to one record are serialised.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates or upgrades the schema and proves the database writable; run once at start-up.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>Whether the database answers now; false instead of a failure.</summary>
    Task<bool> IsReachableAsync(CancellationToken cancellationToken);

    Task<PlayerAccount?> FindPlayerByDeviceAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>Adds the account unless its device already has one; answers the account that is stored.</summary>
    Task<PlayerAccount> AddPlayerAsync(PlayerAccount candidate, CancellationToken cancellationToken);

    /// <summary>The player's session generation (tokens issued under an older one are ended), or null without such a player.</summary>
    Task<long?> FindSessionGenerationAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Ends every session of the player issued so far; answers the new session generation.</summary>
    Task<long> EndSessionsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>The ids of the players with this id or name, in any spelling of it (the operator's way to name a player).</summary>
    Task<IReadOnlyList<string>> FindPlayerIdsAsync(string idOrName, CancellationToken cancellationToken);

    /// <summary>
    /// Makes <paramref name="name"/> (compared as <paramref name="nameKey"/>) the player's one name, unless another
    /// player holds it or gave it up less than <paramref name="coolDown"/> ago. The player's earlier name is given up
    /// and kept from others for the cool-down; a name given up before that is free at once. Atomic: of two players
    /// claiming one free name at the same time, one gets it.
    /// </summary>
    Task<NameClaimResult> ClaimNameAsync(string playerId, string name, string nameKey, DateTimeOffset at, TimeSpan coolDown, CancellationToken cancellationToken);

    /// <summary>The name the player holds now, or null when it holds none.</summary>
    Task<string?> FindClaimedNameAsync(string playerId, CancellationToken cancellationToken);

    Task<SaveInfo> GetSaveAsync(string playerId, string name, CancellationToken cancellationToken);

    Task<byte[]> GetSaveDataAsync(string playerId, string name, CancellationToken cancellationToken);

    /// <summary>Commits under a lock on the save, resolving a stale base version by <see cref="SaveConflicts"/>.</summary>
    Task<SaveCommitResult> CommitSaveAsync(string playerId, string name, SaveCommit commit, CancellationToken cancellationToken);

    Task<IReadOnlyList<AchievementProgress>> GetAchievementsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>Reads the progress under a lock, applies <paramref name="update"/> and stores its result.</summary>
    Task<AchievementProgress> UpdateAchievementAsync(
        string playerId,
        string achievementId,
        Func<AchievementProgress, AchievementProgress> update,
        CancellationToken cancellationToken);

    /// <summary>Keeps the player's best score.</summary>
    Task<ScoreResult> SubmitScoreAsync(string leaderboardId, string playerId, long score, DateTimeOffset at, CancellationToken cancellationToken);

    /// <summary>Ranks by score, higher first; equal scores share a rank, and the earlier one is listed first.</summary>
    Task<LeaderboardSlice> GetLeaderboardAsync(string leaderboardId, string playerId, int top, CancellationToken cancellationToken);

    /// <summary>Removes a player's entry from a leaderboard; false when there was none.</summary>
    Task<bool> RemoveScoreAsync(string leaderboardId, string playerId, CancellationToken cancellationToken);

    /// <summary>Clears a player's progress on every achievement; answers how many records were cleared.</summary>
    Task<int> ResetAchievementsAsync(string playerId, CancellationToken cancellationToken);

    Task AddAnalyticsEventAsync(string playerId, string name, DateTimeOffset at, CancellationToken cancellationToken);
}
