using System.Collections.Concurrent;
using Zorvex.Server.Api;
using Zorvex.Server.Rooms;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Accounts;

/// <summary>What a signed token's session is now.</summary>
public enum SessionState
{
    Current,

    /// <summary>Ended: signed out, or a later sign-in of the device ended the older sessions.</summary>
    Ended,

    /// <summary>The token's player is no longer in the store (a store replaced or restored from an older copy).</summary>
    UnknownPlayer,
}

/// <summary>
/// Whether a token's session still stands, for the HTTP API and the room server alike. Each player has a session
/// generation in the store; a token carries the one it was issued under, and ending the sessions raises it. The
/// generation of a player is remembered for a minute, so a request needs no store read: a session ended on this
/// server is refused here at once, one ended on another server of the back-end within that minute.
/// </summary>
public sealed class PlayerSessions(IGameStore store, TimeProvider time, SessionTokens tokens) : ISessionValidator
{
    private static readonly TimeSpan Remembered = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<string, (long? Generation, DateTimeOffset Until)> _generations = new(StringComparer.Ordinal);

    public async ValueTask<SessionState> CheckAsync(string playerId, long generation, CancellationToken cancellationToken) =>
        await GenerationAsync(playerId, cancellationToken) switch
        {
            null => SessionState.UnknownPlayer,
            { } current when generation >= current => SessionState.Current,
            _ => SessionState.Ended,
        };

    /// <summary>A token for the player's current session generation; with <paramref name="endOthers"/> the sessions issued before it end.</summary>
    public async Task<IssuedToken> IssueAsync(string playerId, bool endOthers, CancellationToken cancellationToken)
    {
        var generation = endOthers ? await EndAsync(playerId, cancellationToken) : await GenerationAsync(playerId, cancellationToken) ?? 0;
        return tokens.Issue(playerId, generation);
    }

    /// <summary>Ends every session of the player issued so far.</summary>
    public async Task<long> EndAsync(string playerId, CancellationToken cancellationToken)
    {
        var generation = await store.EndSessionsAsync(playerId, cancellationToken);
        Remember(playerId, generation);
        return generation;
    }

    /// <summary>The room server's check of a connection's token, made on its connection thread.</summary>
    bool ISessionValidator.TryValidate(string token, out string playerId)
    {
        if (!tokens.TryValidate(token, out var id, out var generation))
        {
            playerId = "";
            return false;
        }
        using var timeout = new CancellationTokenSource(Patience);
        playerId = id;
        return CheckAsync(id, generation, timeout.Token).AsTask().GetAwaiter().GetResult() == SessionState.Current;
    }

    private async ValueTask<long?> GenerationAsync(string playerId, CancellationToken cancellationToken)
    {
        if (_generations.TryGetValue(playerId, out var known) && known.Until > time.GetUtcNow())
        {
            return known.Generation;
        }
        var generation = await store.FindSessionGenerationAsync(playerId, cancellationToken);
        if (generation is null)
        {
            _generations.TryRemove(playerId, out _);
            return null;
        }
        Remember(playerId, generation);
        return generation;
    }

    private void Remember(string playerId, long? generation)
    {
        if (_generations.Count >= MaxRemembered)
        {
            _generations.Clear();
        }
        _generations[playerId] = (generation, time.GetUtcNow() + Remembered);
    }
}
