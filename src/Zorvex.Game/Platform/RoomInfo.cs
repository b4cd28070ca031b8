namespace Zorvex.Game.Platform;

/// <summary>The current room as this device last heard of it.</summary>
public sealed record RoomInfo(string Name, int MaxPlayers, IReadOnlyDictionary<string, int> CustomProperties);
