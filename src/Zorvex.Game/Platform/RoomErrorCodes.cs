namespace Zorvex.Game.Platform;

/// <summary>Reason codes of the room service's failed room operations that the game tells apart.</summary>
public static class RoomErrorCodes
{
    /// <summary>A join by name found the room full (<see cref="IRoomService.JoinRoomFailed"/>).</summary>
    public const int RoomFull = 24;
}
