namespace Zorvex.Game.Platform;

/// <summary>
/// Settings the game reads: games-service identifiers, probe page, store page, support mail, ad ids and
/// placements. Defaults fit the embedded back-end. Settable, so that the configuration binds onto the defaults.
/// </summary>
public sealed record GameSettings
{
    public string AchievementRankRookie { get; set; } = "achievement_rank_rookie";

    public string LeaderboardWins { get; set; } = "leaderboard_leaderboard";

    public string AchievementRankLegend { get; set; } = "achievement_rank_legend";

    public string AchievementRankPro { get; set; } = "achievement_rank_pro";

    public string AchievementRankMaster { get; set; } = "achievement_rank_master";

    /// <summary>Target of the connectivity probe: the back-end's health page.</summary>
    public string ProbeUrl { get; set; } = "http://127.0.0.1:5080/health";

    public string StorePageUrl { get; set; } = "https://zorvex.example/store";

    public string SupportMailAddress { get; set; } = "support@zorvex.example";

    public string InterstitialAdUnitId { get; set; } = "zorvex-interstitial";

    public string VideoGameId { get; set; } = "zorvex-video";

    public bool VideoTestMode { get; set; }

    public string VideoPlacementId { get; set; } = "video";

    public string RewardedVideoPlacementId { get; set; } = "rewardedVideo";
}
