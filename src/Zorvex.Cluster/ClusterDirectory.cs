using Microsoft.Extensions.Logging;
using Orleans;
using Zorvex.Net.Rooms;

namespace Zorvex.Cluster;

/// <summary>
/// The directory of every server of the cluster, over grains. A call that fails while the cluster takes over a dead
/// server's part (the list of servers, or a matchmaker, that lived on it) is retried for <paramref name="retry"/>.
/// </summary>
public sealed class ClusterDirectory(IGrainFactory grains, LocalRooms self, TimeSpan retry, ILogger<ClusterDirectory> logger) : IRoomDirectory
{
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(200);

    public RoomHost Self => self.Host;

    public Task<RandomSeat> TakeRandomSeatAsync(RoomFilter filter, CancellationToken cancellationToken) =>
        WithRetryAsync(async () =>
        {
            var (created, room, host) = await grains.GetGrain<IMatchmakerGrain>(filter.Key).TakeSeatAsync(filter.ToBytes());
            return new RandomSeat(created ? SeatKind.Create : SeatKind.Join, room, HostOf(host));
        }, cancellationToken);

    public Task<RoomHost?> FindRoomAsync(string roomName, CancellationToken cancellationToken) =>
        WithRetryAsync(async () =>
        {
            var found = await FanOutAsync(share => share.HasRoomAsync(roomName));
            return found.FirstOrDefault(f => f.Answer) is { Server: { } server } ? HostOf(server) : null;
        }, cancellationToken);

    public Task<PlayerPlace?> FindPlayerAsync(string userId, CancellationToken cancellationToken) =>
        WithRetryAsync(async () =>
        {
            var found = await FanOutAsync(share => share.FindPlayerAsync(userId));
            return found.FirstOrDefault(f => f.Answer is not null) is { Answer: { } player, Server: { } server }
                ? new PlayerPlace(player.UserId, player.AccountId, player.RoomName, HostOf(server))
                : null;
        }, cancellationToken);

    public Task<DirectoryCounts> CountsAsync(CancellationToken cancellationToken) =>
        WithRetryAsync(async () =>
        {
            var counts = await FanOutAsync(share => share.CountsAsync());
            return new DirectoryCounts(counts.Count, counts.Sum(c => c.Answer.Rooms), counts.Sum(c => c.Answer.OpenRooms),
                counts.Sum(c => c.Answer.Players));
        }, cancellationToken);

    private static RoomHost HostOf(ServerEntry server) => new(server.ServerId, server.Address, server.UdpPort);

    /// <summary>
    /// Asks every live server's share at once. A server whose share cannot answer (calls to a silo that died fail at
    /// once, before the membership has voted it dead) is left out of the answer, as it is about to be left out of the
    /// cluster; only a failure to list the servers fails the call.
    /// </summary>
    private async Task<List<(ServerEntry Server, T Answer)>> FanOutAsync<T>(Func<IServerShareGrain, Task<T>> ask)
    {
        var servers = await grains.GetGrain<IServerListGrain>(0).LiveAsync();
        var answers = await Task.WhenAll(servers.Select(async server =>
        {
            try
            {
                return (server, Answered: true, Answer: await ask(grains.GetGrain<IServerShareGrain>(server.ServerId)));
            }
            catch (Exception e) when (e is not (OperationCanceledException or ArgumentException))
            {
                logger.LogDebug(e, "Server {Server} did not answer the directory; left out", server.ServerId);
                return (server, Answered: false, Answer: default(T)!);
            }
        }));
        return [.. answers.Where(a => a.Answered).Select(a => (a.server, a.Answer))];
    }

    private async Task<T> WithRetryAsync<T>(Func<Task<T>> call, CancellationToken cancellationToken)
    {
        long started = TimeProvider.System.GetTimestamp();
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            try
            {
                return await call();
            }
            catch (Exception e) when (e is not (OperationCanceledException or ArgumentException)
                && TimeProvider.System.GetElapsedTime(started) < retry)
            {
                logger.LogDebug(e, "Directory call failed; retrying");
                await Task.Delay(RetryPause, cancellationToken);
            }
        }
    }
}
