namespace Zorvex.Game.Platform;

/// <summary>
/// Settings the game reads: games-service identifiers, probe page, store page, support mail, ad ids and
/// placements. Defaults fit the embedded back-end.
/// </summary>
public sealed record GameSettings
{
    public string AchievementRankRookie { get; init; } = "achievement_rank_rookie";

    public string LeaderboardWins { get; init; } = "leaderboard_leaderboard";

    public string AchievementRankLegend { get; init; } = "achievement_rank_legend";

    public string AchievementRankPro { get; init; } = "achievement_rank_pro";

    public string AchievementRankMaster { get; init; } = "achievement_rank_master";

    /// <summary>Target of the connectivity probe: the back-end's health page.</summary>
    public string ProbeUrl { get; init; } = "http://127.0.0.1:5080/health";

    public string StorePageUrl { get; init; } = "https://zorvex.example/store";

    public string SupportMailAddress { get; init; } = "support@zorvex.example";

    public string InterstitialAdUnitId { get; init; } = "zorvex-interstitial";

    public string VideoGameId { get; init; } = "zorvex-video";

    public bool VideoTestMode { get; init; }

    public string VideoPlacementId { get; init; } = "video";

    public string RewardedVideoPlacementId { get; init; } = "rewardedVideo";
}
