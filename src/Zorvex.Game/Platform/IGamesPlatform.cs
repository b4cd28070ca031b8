namespace Zorvex.Game.Platform;

/// <summary>
/// The games-platform service: sign-in, cloud saved games, achievements and the leaderboard.
/// Every callback runs on the frame loop, exactly once per request.
/// </summary>
public interface IGamesPlatform
{
    bool IsSignedIn { get; }

    /// <summary>Why the last sign-in failed, in a few words for the player; empty when it worked or none was made.</summary>
    string LastSignInError { get; }

    /// <summary>True when the last sign-in was refused because another player holds the name it was made with.</summary>
    bool LastSignInNameTaken => false;

    /// <summary>
    /// What the player should be told once after a sign-in, in one sentence (a new profile was started because the
    /// old one's file was damaged or its key refused); empty when there is nothing. Taking it clears it.
    /// </summary>
    string TakeSignInNotice() => "";

    /// <summary>Signs the local user in; the callback receives whether it worked.</summary>
    void SignIn(Action<bool> callback);

    /// <summary>
    /// Opens the named saved game. A conflict between versions is resolved by keeping the one with the
    /// longest played time. A save never written opens at version 0 with no played time.
    /// </summary>
    void OpenSavedGame(string name, Action<RequestStatus, SavedGame?> callback);

    /// <summary>Reads the bytes of an opened saved game (empty for version 0).</summary>
    void ReadSavedGameData(SavedGame game, Action<RequestStatus, byte[]> callback);

    /// <summary>
    /// Commits new bytes and metadata to a saved game opened at <see cref="SavedGame.Version"/>. When another commit
    /// came in between, the version with the longest played time is kept; the callback receives the kept one.
    /// </summary>
    void CommitSavedGame(SavedGame game, SavedGameChange change, byte[] data, Action<RequestStatus, SavedGame?> callback);

    /// <summary>Reports progress (0 to 100) of a plain achievement; 100 unlocks it.</summary>
    void ReportAchievementProgress(string achievementId, double percent, Action<bool> callback);

    /// <summary>Advances an incremental achievement by a number of steps.</summary>
    void IncrementAchievement(string achievementId, int steps, Action<bool> callback);

    /// <summary>Reports a score; the leaderboard keeps the player's best.</summary>
    void ReportScore(string leaderboardId, long score, Action<bool> callback);

    /// <summary>Loads the definitions and the player's state, for the achievements view.</summary>
    void LoadAchievements(Action<RequestStatus, IReadOnlyList<AchievementState>> callback);

    /// <summary>Loads the top <paramref name="top"/> entries and the player's own, for the leaderboard view.</summary>
    void LoadLeaderboard(string leaderboardId, int top, Action<RequestStatus, LeaderboardPage?> callback);
}
