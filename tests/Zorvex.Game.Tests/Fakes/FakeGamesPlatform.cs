using Zorvex.Engine;
using Zorvex.Game.Platform;
using ServerNames = Zorvex.Net.PlayerNames;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// An in-memory games platform: a signed-in flag, named saves with versions and played time (a stale commit keeps
/// the longer played time, the stored one on a tie, as the server does), a record of every achievement and
/// leaderboard report, and the data of the two views. Callbacks run on the device's next frame.
/// </summary>
public sealed class FakeGamesPlatform(AppState app) : IGamesPlatform
{
    private readonly Dictionary<string, (SavedGame Game, byte[] Data)> saves = new(StringComparer.Ordinal);

    public bool IsSignedIn { get; set; } = true;

    public string LastSignInError { get; set; } = "";

    /// <summary>What the next <see cref="TakeSignInNotice"/> answers (then nothing).</summary>
    public string SignInNotice { get; set; } = "";

    public string TakeSignInNotice()
    {
        var notice = SignInNotice;
        SignInNotice = "";
        return notice;
    }

    /// <summary>What the next sign-in answers.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>What report requests answer.</summary>
    public bool ReportsSucceed { get; set; } = true;

    /// <summary>Every report, as "progress ID PERCENT", "increment ID STEPS" or "score ID SCORE", in order.</summary>
    public List<string> Reports { get; } = new();

    public int Commits { get; private set; }

    /// <summary>Commits that lost to a stored version with a longer (or equal) played time.</summary>
    public int LostConflicts { get; private set; }

    /// <summary>What opening a save answers when signed in.</summary>
    public RequestStatus OpenStatus { get; set; } = RequestStatus.Success;

    /// <summary>What the two views' loads answer.</summary>
    public RequestStatus ViewStatus { get; set; } = RequestStatus.Success;

    public List<AchievementState> Achievements { get; } = new();

    public LeaderboardPage? Leaderboard { get; set; }

    /// <summary>While set, requests get no answer yet: a back-end that is slow to answer.</summary>
    public bool HoldAnswers { get; set; }

    private void Answer(Action answer)
    {
        if (!HoldAnswers)
            app.Post(answer);
    }

    public int SignIns { get; private set; }

    /// <summary>Names other players hold: a sign-in under one of them, in any spelling the server takes as it, is refused.</summary>
    public List<string> NamesOfOthers { get; } = new();

    public bool LastSignInNameTaken { get; private set; }

    public void SignIn(Action<bool> callback)
    {
        SignIns++;
        var name = PlatformServices.Of(app).Preferences.GetString(Lobby.PLAYER_NAME_KEY);
        LastSignInNameTaken = NamesOfOthers.Any(other => ServerNames.Key(other) == ServerNames.Key(name));
        bool ok = SignInSucceeds && !LastSignInNameTaken;
        IsSignedIn = ok;
        LastSignInError = ok ? "" : LastSignInNameTaken ? "that name is taken" : "the server could not be reached";
        Answer(() => callback(ok));
    }

    public void OpenSavedGame(string name, Action<RequestStatus, SavedGame?> callback)
    {
        if (!IsSignedIn)
        {
            Answer(() => callback(RequestStatus.AuthenticationError, null));
            return;
        }
        var game = saves.TryGetValue(name, out var save) ? save.Game : new SavedGame(name, 0, TimeSpan.Zero, "", null);
        var status = OpenStatus;
        Answer(() => callback(status, status == RequestStatus.Success ? game : null));
    }

    public void ReadSavedGameData(SavedGame game, Action<RequestStatus, byte[]> callback)
    {
        var data = saves.TryGetValue(game.Name, out var save) ? save.Data : [];
        Answer(() => callback(RequestStatus.Success, (byte[])data.Clone()));
    }

    public void CommitSavedGame(SavedGame game, SavedGameChange change, byte[] data, Action<RequestStatus, SavedGame?> callback)
    {
        Commits++;
        bool stored = saves.TryGetValue(game.Name, out var save);
        long current = stored ? save.Game.Version : 0;
        if (game.Version != current && save.Game.TotalPlayedTime >= change.PlayedTime)
        {
            LostConflicts++;
            Answer(() => callback(RequestStatus.Success, save.Game));
            return;
        }
        var kept = new SavedGame(game.Name, current + 1, change.PlayedTime, change.Description, DateTimeOffset.UnixEpoch);
        saves[game.Name] = (kept, (byte[])data.Clone());
        Answer(() => callback(RequestStatus.Success, kept));
    }

    public byte[]? SavedData(string name) => saves.TryGetValue(name, out var save) ? save.Data : null;

    public SavedGame? Saved(string name) => saves.TryGetValue(name, out var save) ? save.Game : null;

    /// <summary>Puts a cloud copy in place, as an earlier run would have left it.</summary>
    public void Store(string name, byte[] data, TimeSpan playedTime) =>
        saves[name] = (new SavedGame(name, 1, playedTime, "stored", DateTimeOffset.UnixEpoch), data);

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> callback) =>
        Report($"progress {achievementId} {percent}", callback);

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback) =>
        Report($"increment {achievementId} {steps}", callback);

    public void ReportScore(string leaderboardId, long score, Action<bool> callback) =>
        Report($"score {leaderboardId} {score}", callback);

    public void LoadAchievements(Action<RequestStatus, IReadOnlyList<AchievementState>> callback)
    {
        var status = ViewStatus;
        var list = status == RequestStatus.Success ? Achievements.ToArray() : [];
        Answer(() => callback(status, list));
    }

    public void LoadLeaderboard(string leaderboardId, int top, Action<RequestStatus, LeaderboardPage?> callback)
    {
        var status = ViewStatus;
        var page = Leaderboard ?? new LeaderboardPage(leaderboardId, [], null);
        page = page with { Top = page.Top.Take(top).ToArray() };
        Answer(() => callback(status, status == RequestStatus.Success ? page : null));
    }

    private void Report(string line, Action<bool> callback)
    {
        Reports.Add(line);
        bool ok = ReportsSucceed;
        Answer(() => callback(ok));
    }
}
