namespace Zorvex.Game.Platform;

/// <summary>A player in the current room. Actor numbers are unique within a room and never reused there.</summary>
public sealed record RoomPlayer(int ActorNumber, string Name, string? UserId, bool IsLocal);
