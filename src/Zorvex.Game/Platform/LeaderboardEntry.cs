namespace Zorvex.Game.Platform;

/// <summary>One line of a leaderboard: rank from 1, player name and best score.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerName, long Score);
