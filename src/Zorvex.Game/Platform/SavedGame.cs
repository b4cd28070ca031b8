namespace Zorvex.Game.Platform;

/// <summary>An opened cloud save: its metadata at the version it was opened (or committed) at.</summary>
public sealed record SavedGame(
    string Name,
    long Version,
    TimeSpan TotalPlayedTime,
    string Description,
    DateTimeOffset? ModifiedAt);
