namespace Zorvex.Server.Storage;

/// <summary>
/// Everything the games-platform API keeps. Implementations give the same results on every provider;
/// each write is atomic, and concurrent writes to one record are serialised.
/// </summary>
public interface IGameStore
{
    /// <summary>Creates or upgrades the schema; run once at start-up.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    Task<PlayerAccount?> FindPlayerByDeviceAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>Adds the account unless its device already has one; answers the account that is stored.</summary>
    Task<PlayerAccount> AddPlayerAsync(PlayerAccount candidate, CancellationToken cancellationToken);

    Task SetPlayerNameAsync(string playerId, string name, CancellationToken cancellationToken);

    Task<bool> PlayerExistsAsync(string playerId, CancellationToken cancellationToken);

    /// <summary>The ids of the players with this id or display name (the operator's way to name a player).</summary>
    Task<IReadOnlyList<string>> FindPlayerIdsAsync(string idOrName, CancellationToken cancellationToken);

    /// <summary>Reserves a name for the player unless another holds it; answers the holder's id.</summary>
    Task<string> ReserveNameAsync(string nameKey, string name, string playerId, DateTimeOffset at, CancellationToken cancellationToken);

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
