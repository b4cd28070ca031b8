namespace Zorvex.Game.Platform;

/// <summary>One record of a friend lookup: whether the user is connected, in a room, and which one.</summary>
public sealed record FriendInfo(string UserId, bool IsOnline, bool IsInRoom, string? RoomName);
