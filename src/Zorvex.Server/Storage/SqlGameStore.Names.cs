using System.Data.Common;
using Zorvex.Net;

namespace Zorvex.Server.Storage;

/// <summary>Player names: one account per name, one name per account, kept in name_claims.</summary>
internal sealed partial class SqlGameStore
{
    public async Task<NameClaimResult> ClaimNameAsync(
        string playerId, string name, string nameKey, DateTimeOffset at, TimeSpan coolDown, CancellationToken cancellationToken)
    {
        var now = at.ToUnixTimeMilliseconds();
        var coolingSince = now - (long)coolDown.TotalMilliseconds;
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // One claim of an account at a time: its row is the lock.
        await using (var command = Command(connection, transaction, "SELECT id FROM players WHERE id = @player" + dialect.LockRows, ("@player", playerId)))
        {
            if (await command.ExecuteScalarAsync(cancellationToken) is null)
            {
                throw new InvalidOperationException("A name was claimed for a player that is not stored.");
            }
        }
        string? holder = null;
        long? releasedAt = null;
        await using (var command = Command(connection, transaction,
            "SELECT player_id, released_at FROM name_claims WHERE name_key = @key" + dialect.LockRows, ("@key", nameKey)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (await reader.ReadAsync(cancellationToken))
            {
                holder = reader.GetString(0);
                releasedAt = reader.IsDBNull(1) ? null : reader.GetInt64(1);
            }
        }
        var held = holder is not null && (releasedAt is null || releasedAt > coolingSince);
        if (held && holder != playerId)
        {
            await transaction.RollbackAsync(cancellationToken);
            return NameClaimResult.Taken;
        }
        if (!(holder == playerId && releasedAt is null))
        {
            // A name given up earlier is free at once, the current one cools down, and an expired claim of another goes.
            await ExecuteAsync(connection, transaction, "DELETE FROM name_claims WHERE player_id = @player AND released_at IS NOT NULL",
                cancellationToken, ("@player", playerId));
            await ExecuteAsync(connection, transaction, "UPDATE name_claims SET released_at = @now WHERE player_id = @player AND released_at IS NULL",
                cancellationToken, ("@now", now), ("@player", playerId));
            // Only a claim seen expired goes: one another account made meanwhile stays, and the insert below finds it.
            await ExecuteAsync(connection, transaction,
                "DELETE FROM name_claims WHERE name_key = @key AND released_at IS NOT NULL AND released_at <= @since",
                cancellationToken, ("@key", nameKey), ("@since", coolingSince));
            var inserted = await ExecuteAsync(connection, transaction,
                """
                INSERT INTO name_claims (name_key, name, player_id, claimed_at, released_at) VALUES (@key, @name, @player, @now, NULL)
                ON CONFLICT (name_key) DO NOTHING
                """,
                cancellationToken, ("@key", nameKey), ("@name", name), ("@player", playerId), ("@now", now));
            if (inserted == 0)
            {
                // Another account's claim of the same free name committed first.
                await transaction.RollbackAsync(cancellationToken);
                return NameClaimResult.Taken;
            }
        }
        await ExecuteAsync(connection, transaction, "UPDATE name_claims SET name = @name WHERE name_key = @key", cancellationToken,
            ("@name", name), ("@key", nameKey));
        await ExecuteAsync(connection, transaction, "UPDATE players SET name = @name WHERE id = @player", cancellationToken,
            ("@name", name), ("@player", playerId));
        await transaction.CommitAsync(cancellationToken);
        return NameClaimResult.Claimed;
    }

    public async Task<string?> FindClaimedNameAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT name FROM name_claims WHERE player_id = @player AND released_at IS NULL",
            ("@player", playerId));
        return (string?)await command.ExecuteScalarAsync(cancellationToken);
    }

    /// <summary>
    /// Turns the names in use before claims existed into claims: a name shared by several accounts (in any spelling
    /// that <see cref="PlayerNames.Key"/> makes one) stays with the account that used it first, by the earlier of its
    /// creation and its first room connection under that name; the others lose it and choose a new one at their next
    /// sign-in. A stored name the rules now refuse is cleared the same way.
    /// </summary>
    private static async Task ClaimNamesInUseAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var firstRoomUse = new Dictionary<(string Player, string Key), long>();
        await using (var command = Command(connection, transaction, "SELECT player_id, name, reserved_at FROM name_reservations"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var use = (reader.GetString(0), PlayerNames.Key(reader.GetString(1)));
                var at = reader.GetInt64(2);
                firstRoomUse[use] = Math.Min(at, firstRoomUse.GetValueOrDefault(use, long.MaxValue));
            }
        }
        var players = new List<(string Id, string Name, string Key, long Since)>();
        await using (var command = Command(connection, transaction, "SELECT id, name, created_at FROM players WHERE name <> ''"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                var (id, name) = (reader.GetString(0), reader.GetString(1));
                var key = PlayerNames.Problem(name) is null ? PlayerNames.Key(name) : "";
                var since = Math.Min(reader.GetInt64(2), firstRoomUse.GetValueOrDefault((id, key), long.MaxValue));
                players.Add((id, name, key, since));
            }
        }
        foreach (var group in players.GroupBy(p => p.Key))
        {
            var ordered = group.OrderBy(p => p.Since).ThenBy(p => p.Id, StringComparer.Ordinal).ToList();
            var keeper = group.Key.Length > 0 ? ordered[0] : default;
            if (keeper.Id is not null)
            {
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO name_claims (name_key, name, player_id, claimed_at, released_at) VALUES (@key, @name, @player, @at, NULL)",
                    cancellationToken, ("@key", keeper.Key), ("@name", keeper.Name), ("@player", keeper.Id), ("@at", keeper.Since));
            }
            foreach (var loser in ordered.Where(p => p.Id != keeper.Id))
            {
                await ExecuteAsync(connection, transaction, "UPDATE players SET name = '' WHERE id = @player", cancellationToken, ("@player", loser.Id));
            }
        }
    }
}
