using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// An in-memory games platform: a signed-in flag, named saves with versions and played time, and a record of
/// every achievement and leaderboard report. Callbacks run on the device's next frame.
/// </summary>
public sealed class FakeGamesPlatform(AppState app) : IGamesPlatform
{
    private readonly Dictionary<string, (SavedGame Game, byte[] Data)> saves = new(StringComparer.Ordinal);

    public bool IsSignedIn { get; set; } = true;

    /// <summary>What the next sign-in answers.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>What report requests answer.</summary>
    public bool ReportsSucceed { get; set; } = true;

    /// <summary>Every report, as "progress ID PERCENT", "increment ID STEPS" or "score ID SCORE", in order.</summary>
    public List<string> Reports { get; } = new();

    public int Commits { get; private set; }

    public void SignIn(Action<bool> callback)
    {
        IsSignedIn = SignInSucceeds;
        app.Post(() => callback(SignInSucceeds));
    }

    public void OpenSavedGame(string name, Action<RequestStatus, SavedGame?> callback)
    {
        if (!IsSignedIn)
        {
            app.Post(() => callback(RequestStatus.AuthenticationError, null));
            return;
        }
        var game = saves.TryGetValue(name, out var save) ? save.Game : new SavedGame(name, 0, TimeSpan.Zero, "", null);
        app.Post(() => callback(RequestStatus.Success, game));
    }

    public void ReadSavedGameData(SavedGame game, Action<RequestStatus, byte[]> callback)
    {
        var data = saves.TryGetValue(game.Name, out var save) ? save.Data : [];
        app.Post(() => callback(RequestStatus.Success, (byte[])data.Clone()));
    }

    public void CommitSavedGame(SavedGame game, SavedGameChange change, byte[] data, Action<RequestStatus, SavedGame?> callback)
    {
        Commits++;
        long version = saves.TryGetValue(game.Name, out var save) ? save.Game.Version + 1 : 1;
        var kept = new SavedGame(game.Name, version, change.PlayedTime, change.Description, DateTimeOffset.UnixEpoch);
        saves[game.Name] = (kept, (byte[])data.Clone());
        app.Post(() => callback(RequestStatus.Success, kept));
    }

    public byte[]? SavedData(string name) => saves.TryGetValue(name, out var save) ? save.Data : null;

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> callback) =>
        Report($"progress {achievementId} {percent}", callback);

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback) =>
        Report($"increment {achievementId} {steps}", callback);

    public void ReportScore(string leaderboardId, long score, Action<bool> callback) =>
        Report($"score {leaderboardId} {score}", callback);

    public void LoadAchievements(Action<RequestStatus, IReadOnlyList<AchievementState>> callback) =>
        app.Post(() => callback(RequestStatus.Success, Array.Empty<AchievementState>()));

    public void LoadLeaderboard(string leaderboardId, int top, Action<RequestStatus, LeaderboardPage?> callback) =>
        app.Post(() => callback(RequestStatus.Success, new LeaderboardPage(leaderboardId, [], null)));

    private void Report(string line, Action<bool> callback)
    {
        Reports.Add(line);
        bool ok = ReportsSucceed;
        app.Post(() => callback(ok));
    }
}
