namespace Zorvex.Game.Platform;

/// <summary>The top entries of a leaderboard and the player's own entry (null when the player has no score).</summary>
public sealed record LeaderboardPage(string LeaderboardId, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own);
