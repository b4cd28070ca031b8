namespace Zorvex.Game.Platform;

/// <summary>The metadata a commit sets: the new total played time and description.</summary>
public sealed record SavedGameChange(TimeSpan PlayedTime, string Description);
