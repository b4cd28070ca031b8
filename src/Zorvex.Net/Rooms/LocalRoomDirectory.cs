/*
 * Answers each directory question from the one LocalRooms it is given, so the returned tasks are
 * already complete and the cancellation tokens are not read.
 */
namespace Zorvex.Net.Rooms;

/// <summary>The directory of a back-end that is one process: its own rooms and players, answered at once.</summary>
public sealed class LocalRoomDirectory(LocalRooms rooms, int defaultMaxPlayers) : IRoomDirectory
{
    private readonly object _seats = new();

    public RoomHost Self => rooms.Host;

    public Task<RandomSeat> TakeRandomSeatAsync(RoomFilter filter, CancellationToken cancellationToken)
    {
        // TryTakeSeat and PlaceRoom each lock only for themselves. This lock joins them: without
        // it two requests could both find no seat and place two rooms where one would do.
        lock (_seats)
        {
            return Task.FromResult(rooms.TryTakeSeat(filter) is { } name
                ? new RandomSeat(SeatKind.Join, name, rooms.Host)
                : new RandomSeat(SeatKind.Create, rooms.PlaceRoom(filter, defaultMaxPlayers), rooms.Host));
        }
    }

    public Task<RoomHost?> FindRoomAsync(string roomName, CancellationToken cancellationToken) =>
        Task.FromResult(rooms.HasRoom(roomName) ? rooms.Host : null);

    public Task<PlayerPlace?> FindPlayerAsync(string userId, CancellationToken cancellationToken) =>
        Task.FromResult(rooms.FindPlayer(userId));

    public Task<DirectoryCounts> CountsAsync(CancellationToken cancellationToken) => Task.FromResult(rooms.Counts());
}
