using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>
/// The games-platform controller's run-wide state: the profile record, the profile-loaded flag, the save, and the
/// rank reports made when a win is counted.
/// </summary>
public sealed class MyGameServices
{
    public const string RATED = "RATED";

    private MyGameServices()
    {
    }

    /// <summary>True once the profile record holds the player's copy.</summary>
    public static bool dataLoaded
    {
        get => State.DataLoaded;
        set => State.DataLoaded = value;
    }

    /// <summary>The profile record of this run; read and changed at the moment of use, never copied.</summary>
    public static SaveGame saveGame
    {
        get => State.SaveGame;
        set => State.SaveGame = value;
    }

    private static ProfileState State => AppState.Current.Get<ProfileState>();

    /// <summary>
    /// Saves (true) or loads (false) the profile record. The record lives in memory for this run; the call logs
    /// what it kept.
    /// </summary>
    public static void WriteSaveGame(bool write)
    {
        var record = saveGame;
        Log(write
            ? $"Profile kept in memory: wins {record.wins}, coins {record.coins}"
            : $"Profile in memory used: wins {record.wins}, coins {record.coins}");
    }

    /// <summary>Reports the rank achievements after a counted win; results are only logged.</summary>
    public static void SetAchievements()
    {
        var services = PlatformServices.Current;
        var games = services.GamesPlatform;
        var ids = services.Settings;
        var log = services.Log;
        if (saveGame.wins > 0)
            games.ReportAchievementProgress(ids.AchievementRankRookie, 100.0,
                ok => log.Info("Unlock achievement_rank_rookie: " + (ok ? "True" : "False")));
        games.IncrementAchievement(ids.AchievementRankPro, 1,
            ok => log.Info("Unlock achievement_rank_pro: " + (ok ? "True" : "False")));
        games.IncrementAchievement(ids.AchievementRankMaster, 1,
            ok => log.Info("Unlock achievement_rank_master: " + (ok ? "True" : "False")));
        games.IncrementAchievement(ids.AchievementRankLegend, 1,
            ok => log.Info("Unlock achievement_rank_legend: " + (ok ? "True" : "False")));
    }

    /// <summary>Reports the win count to the leaderboard; the result is only logged.</summary>
    public static void UpdateLeaderboard()
    {
        var services = PlatformServices.Current;
        var log = services.Log;
        services.GamesPlatform.ReportScore(services.Settings.LeaderboardWins, saveGame.wins,
            ok => log.Info("Leaderboard update success: " + (ok ? "True" : "False")));
    }

    private static void Log(string line) => PlatformServices.Current.Log.Info(line);
}
