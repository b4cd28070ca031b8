using Orleans;
using Orleans.Placement;
using Zorvex.Net.Rooms;

namespace Zorvex.Cluster;

/// <summary>
/// Answers from the process's own <see cref="LocalRooms"/>. Its server activates it first (placed on the caller's
/// silo) and keeps it busy with heartbeats; an activation anywhere else is of a server that is gone, so it refuses.
/// </summary>
[PreferLocalPlacement]
internal sealed class ServerShareGrain(LocalRooms rooms, RoomSizes sizes) : Grain, IServerShareGrain
{
    public Task<SeatOffer> TryTakeSeatAsync(byte[] filter)
    {
        var local = Local();
        return Task.FromResult(new SeatOffer(local.TryTakeSeat(Filter(filter)), local.RoomCount));
    }

    public Task<string> PlaceRoomAsync(byte[] filter) => Task.FromResult(Local().PlaceRoom(Filter(filter), sizes.MaxPlayersPerRoom));

    public Task<bool> HasRoomAsync(string roomName) => Task.FromResult(Local().HasRoom(roomName));

    public Task<PlayerEntry?> FindPlayerAsync(string userId) =>
        Task.FromResult(Local().FindPlayer(userId) is { } place ? new PlayerEntry(place.UserId, place.AccountId, place.RoomName) : null);

    public Task<ShareCounts> CountsAsync()
    {
        var counts = Local().Counts();
        return Task.FromResult(new ShareCounts(counts.Rooms, counts.OpenRooms, counts.Players));
    }

    private LocalRooms Local()
    {
        if (this.GetPrimaryKeyString() != rooms.Host.ServerId)
        {
            DeactivateOnIdle();
            throw new ServerGoneException(this.GetPrimaryKeyString());
        }
        return rooms;
    }

    private static RoomFilter Filter(byte[] bytes) =>
        RoomFilter.FromBytes(bytes) ?? throw new ArgumentException("Not a room filter.", nameof(bytes));
}

/// <summary>The size of rooms placed without one.</summary>
public sealed record RoomSizes(int MaxPlayersPerRoom);

/// <summary>A call reached the share of a server that is no longer in the cluster.</summary>
[GenerateSerializer, Alias("zorvex.gone")]
public sealed class ServerGoneException(string serverId) : Exception($"Server {serverId} is no longer in the cluster.");
