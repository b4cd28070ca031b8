/*
 * Holds the configured achievements and leaderboards as immutable definitions and looks them up by
 * id for the endpoint handlers. The constructor copies the options, checks the entries and then
 * indexes them, so a configuration mistake stops construction with an InvalidOperationException.
 * After that nothing changes, and lookups need no locking. An unknown id in a lookup becomes an
 * ApiException with status 404, so handlers need no null check.
 */
namespace Zorvex.Server.Api;

/// <summary>An achievement: plain (unlocked by progress 100) when <see cref="Steps"/> is 0, else incremental.</summary>
public sealed record AchievementDefinition(string Id, string Name, string Description, int Steps)
{
    /// <summary>
    /// The catalog refuses negative counts, so for its definitions false means exactly 0 steps.
    /// </summary>
    public bool IsIncremental => Steps > 0;
}

/// <summary>A leaderboard keeping each player's best score within <see cref="MinScore"/>..<see cref="MaxScore"/>.</summary>
public sealed record LeaderboardDefinition(string Id, string Name, long MinScore, long MaxScore);

/// <summary>The achievement and leaderboard definitions of the configuration, checked at start-up.</summary>
public sealed class GamesCatalog
{
    public const int MaxIdLength = 64;

    private readonly Dictionary<string, AchievementDefinition> achievementsById;
    private readonly Dictionary<string, LeaderboardDefinition> leaderboardsById;

    public GamesCatalog(GamesPlatformOptions options)
    {
        // The lists keep the order of the configuration, which is also the order in which
        // achievements are listed to players.
        Achievements = [.. options.Achievements.Select(a => new AchievementDefinition(a.Id, a.Name, a.Description, a.Steps))];
        Leaderboards = [.. options.Leaderboards.Select(l => new LeaderboardDefinition(l.Id, l.Name, l.MinScore, l.MaxScore))];
        foreach (var achievement in Achievements)
        {
            CheckId(achievement.Id, "GamesPlatform:Achievements");
            if (achievement.Steps < 0)
            {
                throw new InvalidOperationException($"Achievement '{achievement.Id}' has a negative step count.");
            }
        }
        foreach (var leaderboard in Leaderboards)
        {
            CheckId(leaderboard.Id, "GamesPlatform:Leaderboards");
            if (leaderboard.MinScore > leaderboard.MaxScore)
            {
                throw new InvalidOperationException($"Leaderboard '{leaderboard.Id}' has MinScore above MaxScore.");
            }
        }
        // Indexing comes after the id checks because a dictionary throws on a null key; this way a
        // missing id is reported with its configuration section.
        achievementsById = Unique(Achievements, a => a.Id, "achievement");
        leaderboardsById = Unique(Leaderboards, l => l.Id, "leaderboard");
    }

    public IReadOnlyList<AchievementDefinition> Achievements { get; }

    public IReadOnlyList<LeaderboardDefinition> Leaderboards { get; }

    /// <summary>
    /// Ids match by exact, case-sensitive comparison, so "Win" does not find "win".
    /// </summary>
    public AchievementDefinition Achievement(string id) =>
        achievementsById.GetValueOrDefault(id) ?? throw ApiException.NotFound($"There is no achievement '{id}'.");

    public LeaderboardDefinition Leaderboard(string id) =>
        leaderboardsById.GetValueOrDefault(id) ?? throw ApiException.NotFound($"There is no leaderboard '{id}'.");

    private static void CheckId(string id, string section)
    {
        // A null, empty or all-blank id is refused; one of exactly 64 characters still passes.
        if (string.IsNullOrWhiteSpace(id) || id.Length > MaxIdLength)
        {
            throw new InvalidOperationException($"Every entry of {section} needs an Id of 1 to {MaxIdLength} characters.");
        }
    }

    /// <summary>
    /// Builds the index with TryAdd, so a repeated id fails with a message naming it and a later
    /// entry cannot silently replace an earlier one.
    /// </summary>
    private static Dictionary<string, T> Unique<T>(IReadOnlyList<T> items, Func<T, string> id, string kind)
    {
        var byId = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (!byId.TryAdd(id(item), item))
            {
                throw new InvalidOperationException($"The {kind} id '{id(item)}' is defined twice.");
            }
        }
        return byId;
    }
}
