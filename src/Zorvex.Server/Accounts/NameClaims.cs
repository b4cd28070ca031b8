using System.Collections.Concurrent;
using Zorvex.Net;
using Zorvex.Net.Rooms;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Accounts;

/// <summary>
/// The one claim of player names for the whole back-end, over the store: sign-in, a change of name and the room
/// server's connections all claim through here. The name each account last claimed in this process is remembered for
/// a minute, so a room connection under the account's own name needs no store round trip.
/// </summary>
public sealed class NameClaims(IGameStore store, TimeProvider time, AuthOptions options) : INameClaims
{
    private static readonly TimeSpan Remembered = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly ConcurrentDictionary<string, (string Name, DateTimeOffset At)> _current = new(StringComparer.Ordinal);

    public TimeSpan CoolDown => TimeSpan.FromHours(options.NameCoolDownHours);

    /// <summary>Makes <paramref name="name"/> the player's name; false when another player holds it.</summary>
    public async Task<bool> ClaimAsync(string playerId, string name, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        if (_current.TryGetValue(playerId, out var known) && known.Name == name && now - known.At < Remembered)
        {
            return true;
        }
        var result = await store.ClaimNameAsync(playerId, name, PlayerNames.Key(name), now, CoolDown, cancellationToken);
        if (result == NameClaimResult.Claimed)
        {
            _current[playerId] = (name, now);
            return true;
        }
        return false;
    }

    /// <summary>The room server's claim, made on its connection thread.</summary>
    bool INameClaims.TryClaim(string name, string accountId)
    {
        using var timeout = new CancellationTokenSource(Patience);
        return ClaimAsync(accountId, name, timeout.Token).GetAwaiter().GetResult();
    }
}
