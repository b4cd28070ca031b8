using Orleans;
using Orleans.Runtime;

namespace Zorvex.Cluster;

/// <summary>A server as the cluster lists it: where games reach it, its silo, and how many rooms it holds.</summary>
[GenerateSerializer, Immutable, Alias("zorvex.server")]
public sealed record ServerEntry(
    [property: Id(0)] string ServerId,
    [property: Id(1)] string Address,
    [property: Id(2)] int UdpPort,
    [property: Id(3)] SiloAddress Silo,
    [property: Id(4)] int Rooms);

/// <summary>A seat a server's share took (a room name), or none, with the rooms the server holds now.</summary>
[GenerateSerializer, Immutable, Alias("zorvex.seat")]
public sealed record SeatOffer([property: Id(0)] string? RoomName, [property: Id(1)] int Rooms);

[GenerateSerializer, Immutable, Alias("zorvex.player")]
public sealed record PlayerEntry([property: Id(0)] string UserId, [property: Id(1)] string AccountId, [property: Id(2)] string RoomName);

[GenerateSerializer, Immutable, Alias("zorvex.counts")]
public sealed record ShareCounts([property: Id(0)] int Rooms, [property: Id(1)] int OpenRooms, [property: Id(2)] int Players);

/// <summary>
/// One server's rooms and players, answered by that server's own process: the grain lives on its silo and dies with
/// it. Keyed by server id.
/// </summary>
[Alias("zorvex.share")]
public interface IServerShareGrain : IGrainWithStringKey
{
    [Alias("seat")]
    Task<SeatOffer> TryTakeSeatAsync(byte[] filter);

    [Alias("place")]
    Task<string> PlaceRoomAsync(byte[] filter);

    [Alias("room")]
    Task<bool> HasRoomAsync(string roomName);

    [Alias("player")]
    Task<PlayerEntry?> FindPlayerAsync(string userId);

    [Alias("counts")]
    Task<ShareCounts> CountsAsync();
}

/// <summary>The live servers of the cluster, kept by their heartbeats; one for the cluster (key 0).</summary>
[Alias("zorvex.servers")]
public interface IServerListGrain : IGrainWithIntegerKey
{
    [Alias("beat")]
    Task HeartbeatAsync(ServerEntry entry);

    [Alias("leave")]
    Task LeaveAsync(string serverId);

    [Alias("live")]
    Task<IReadOnlyList<ServerEntry>> LiveAsync();
}

/// <summary>Random joins of one filter, one at a time for the whole cluster. Keyed by the filter's key.</summary>
[Alias("zorvex.matchmaker")]
public interface IMatchmakerGrain : IGrainWithStringKey
{
    /// <summary>A seat in an open room of any live server, or a room placed on the least-loaded one.</summary>
    [Alias("take")]
    Task<(bool Created, string RoomName, ServerEntry Host)> TakeSeatAsync(byte[] filter);
}
