namespace Zorvex.Game.Replays;

/// <summary>The replay the player chose from the list, for the replay screen to play (<c>app.Set</c>).</summary>
public sealed record ReplayChoice(ReplaySummary Summary, Replay Replay);
