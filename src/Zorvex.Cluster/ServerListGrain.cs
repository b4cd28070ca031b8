using Orleans;
using Orleans.Runtime;

namespace Zorvex.Cluster;

/// <summary>
/// Servers by their last heartbeat. A server counts as live while its silo is active in the membership and its last
/// heartbeat is younger than <see cref="Freshness"/> (a server beats twice a second; a busy machine may delay a few
/// beats, the membership notices a dead server first); this grain holds nothing the heartbeats do not bring back.
/// </summary>
internal sealed class ServerListGrain(IClusterMembershipService membership, TimeProvider time) : Grain, IServerListGrain
{
    public static readonly TimeSpan Freshness = TimeSpan.FromSeconds(3);

    private readonly Dictionary<string, (ServerEntry Entry, long SeenAt)> _servers = new(StringComparer.Ordinal);

    public Task HeartbeatAsync(ServerEntry entry)
    {
        _servers[entry.ServerId] = (entry, time.GetTimestamp());
        return Task.CompletedTask;
    }

    public Task LeaveAsync(string serverId)
    {
        _servers.Remove(serverId);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<ServerEntry>> LiveAsync()
    {
        var snapshot = membership.CurrentSnapshot;
        long now = time.GetTimestamp();
        var live = new List<ServerEntry>(_servers.Count);
        foreach (var (id, (entry, seenAt)) in _servers.ToList())
        {
            if (snapshot.GetSiloStatus(entry.Silo) == SiloStatus.Active && time.GetElapsedTime(seenAt, now) < Freshness)
            {
                live.Add(entry);
            }
            else
            {
                _servers.Remove(id);
            }
        }
        live.Sort((a, b) => string.CompareOrdinal(a.ServerId, b.ServerId));
        return Task.FromResult<IReadOnlyList<ServerEntry>>(live);
    }
}
