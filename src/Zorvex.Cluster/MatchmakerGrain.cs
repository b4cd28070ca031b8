using Microsoft.Extensions.Logging;
using Orleans;

namespace Zorvex.Cluster;

/// <summary>
/// One activation per filter for the whole cluster, taking one request at a time: between looking for an open room
/// and placing a new one no other random join of the same filter can run, so two players who ask at once meet.
/// A server that fails to answer is passed over.
/// </summary>
internal sealed class MatchmakerGrain(ILogger<MatchmakerGrain> logger) : Grain, IMatchmakerGrain
{
    public async Task<(bool Created, string RoomName, ServerEntry Host)> TakeSeatAsync(byte[] filter)
    {
        var servers = await GrainFactory.GetGrain<IServerListGrain>(0).LiveAsync();
        if (servers.Count == 0)
        {
            throw new InvalidOperationException("No server of the cluster is live.");
        }
        var loads = new List<(ServerEntry Server, int Rooms)>(servers.Count);
        foreach (var server in servers)
        {
            try
            {
                var offer = await GrainFactory.GetGrain<IServerShareGrain>(server.ServerId).TryTakeSeatAsync(filter);
                if (offer.RoomName is { } room)
                {
                    return (false, room, server);
                }
                loads.Add((server, offer.Rooms));
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                logger.LogDebug(e, "Server {Server} did not answer a random join; passed over", server.ServerId);
            }
        }
        foreach (var (server, _) in loads.OrderBy(l => l.Rooms))
        {
            try
            {
                return (true, await GrainFactory.GetGrain<IServerShareGrain>(server.ServerId).PlaceRoomAsync(filter), server);
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                logger.LogDebug(e, "Server {Server} did not take a new room; passed over", server.ServerId);
            }
        }
        throw new InvalidOperationException("No live server took the random join.");
    }
}
