using System.Collections.Concurrent;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Api;

/// <summary>
/// Checks that a token's player is still in the store, so that a token outliving its account (a store replaced or
/// restored from an older copy) answers 401 and the client signs in again. A player found stays known for a minute.
/// </summary>
internal sealed class KnownPlayers(IGameStore store, TimeProvider time)
{
    private static readonly TimeSpan Remembered = TimeSpan.FromMinutes(1);
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<string, DateTimeOffset> _seen = new(StringComparer.Ordinal);

    public async Task CheckAsync(string playerId, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        if (_seen.TryGetValue(playerId, out var until) && until > now)
        {
            return;
        }
        if (!await store.PlayerExistsAsync(playerId, cancellationToken))
        {
            _seen.TryRemove(playerId, out _);
            throw new ApiException(StatusCodes.Status401Unauthorized, "unknown_player", "This session's player no longer exists; sign in again.");
        }
        if (_seen.Count >= MaxRemembered)
        {
            _seen.Clear();
        }
        _seen[playerId] = now + Remembered;
    }
}
