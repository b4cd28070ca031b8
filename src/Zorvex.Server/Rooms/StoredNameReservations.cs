using System.Collections.Concurrent;
using Zorvex.Net;
using Zorvex.Net.Rooms;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Rooms;

/// <summary>
/// Name reservations kept in the store, so they outlive restarts. A reservation never changes once made, so each
/// name is looked up in the store once per process; the room server's connection thread waits for that first look-up.
/// </summary>
internal sealed class StoredNameReservations(IGameStore store, TimeProvider time) : INameReservations
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly ConcurrentDictionary<string, string> _holders = new(StringComparer.Ordinal);

    public bool TryReserve(string name, string accountId)
    {
        var key = PlayerNames.Key(name);
        if (!_holders.TryGetValue(key, out var holder))
        {
            using var timeout = new CancellationTokenSource(Patience);
            holder = store.ReserveNameAsync(key, name, accountId, time.GetUtcNow(), timeout.Token).GetAwaiter().GetResult();
            _holders[key] = holder;
        }
        return string.Equals(holder, accountId, StringComparison.Ordinal);
    }
}
