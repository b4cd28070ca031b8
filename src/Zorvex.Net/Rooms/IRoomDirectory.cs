namespace Zorvex.Net.Rooms;

/// <summary>A server that hosts rooms: its id and the address games reach its room listener at.</summary>
public sealed record RoomHost(string ServerId, string Address, int UdpPort);

public enum SeatKind : byte
{
    /// <summary>Join the named room, which exists or is being created on its host.</summary>
    Join,

    /// <summary>Create the named room on the host: no open room matched, and this one was placed there.</summary>
    Create,
}

/// <summary>The outcome of a random join: where to go and what to do there.</summary>
public sealed record RandomSeat(SeatKind Kind, string RoomName, RoomHost Host);

/// <summary>A connected player: the account that holds the name, the room (empty when none) and the server.</summary>
public sealed record PlayerPlace(string UserId, string AccountId, string RoomName, RoomHost Host);

/// <summary>Live servers, rooms, rooms still waiting for players, and connected players.</summary>
public sealed record DirectoryCounts(int Servers, int Rooms, int OpenRooms, int Players);

/// <summary>
/// The directory of rooms and players of every server of the back-end. The rooms themselves (and their relay) stay
/// on the server that hosts them; this only says where they are. Calls may take a network round trip.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This server.</summary>
    RoomHost Self { get; }

    /// <summary>
    /// One step that cannot interleave with another random join anywhere: takes a seat in an open room whose visible
    /// properties match <paramref name="filter"/>, or places a new room on the least-loaded server.
    /// </summary>
    Task<RandomSeat> TakeRandomSeatAsync(RoomFilter filter, CancellationToken cancellationToken);

    /// <summary>The server that hosts the room, or null when no live server does.</summary>
    Task<RoomHost?> FindRoomAsync(string roomName, CancellationToken cancellationToken);

    /// <summary>Where the player with this user id is connected, or null when on no live server.</summary>
    Task<PlayerPlace?> FindPlayerAsync(string userId, CancellationToken cancellationToken);

    Task<DirectoryCounts> CountsAsync(CancellationToken cancellationToken);
}
