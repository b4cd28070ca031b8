/*
 * Keeps players, saves, achievement progress, leaderboard scores and analytics events in SQL
 * tables, with one body of SQL and the differences between databases left to the dialect.
 * MigrateAsync has to succeed first, since the data methods rely on the schema it brings up to
 * date. Each data method opens its own connection and closes it on return, so calls share only the
 * dialect and the logger. Writers take the dialect's write turn before they connect, while plain
 * readers connect at once. The private helpers at the end build parameterised commands and turn
 * rows into records, with times stored as Unix milliseconds.
 */
using System.Data.Common;
using Zorvex.Net;

namespace Zorvex.Server.Storage;

/// <summary>
/// <see cref="IGameStore"/> over ADO.NET. A read-modify-write of one row runs in a transaction that first
/// creates the row empty when it is missing and then reads it under a lock (the dialect's row lock, or SQLite's
/// write lock taken at BEGIN), so racing writers queue up instead of overwriting each other. Every write first
/// waits for its turn from the dialect (SQLite's writers go one at a time).
/// </summary>
internal sealed partial class SqlGameStore(SqlDialect dialect, ILogger<SqlGameStore> logger) : IGameStore, IAsyncDisposable
{
    /// <summary>
    /// Stands for a save without data: returned when there is no row, and written into a new save
    /// row so that its data is zero bytes long and not NULL. An empty array has no element to
    /// change, so one instance serves all calls.
    /// </summary>
    private static readonly byte[] NoBytes = [];

    public string ProviderName => dialect.ProviderName;

    /// <summary>
    /// Checks the database and brings its schema up to date. A database that cannot be opened, read or written, or
    /// that fails its integrity check, ends in one <see cref="InvalidOperationException"/> that says where and why.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        // Only database errors are reworded here. The InvalidOperationExceptions for a damaged or
        // too new database already carry their own message and pass through, as does a
        // cancellation.
        try
        {
            await CheckAndMigrateAsync(cancellationToken);
        }
        catch (DbException e)
        {
            // The message is flattened to one line for the log, and the provider's exception stays
            // attached as the inner one for its details.
            throw new InvalidOperationException($"The {dialect.Location} cannot be used: {OneLine(e.Message)}", e);
        }
    }

    /// <summary>
    /// Checks integrity, prepares the database, then applies the missing schema steps in a single
    /// transaction. An exception before the commit disposes that transaction uncommitted, which
    /// rolls it back, so the recorded version and the schema move together.
    /// </summary>
    private async Task CheckAndMigrateAsync(CancellationToken cancellationToken)
    {
        // The turn is declared before the connection here and in the other writers because
        // disposal runs in reverse: the transaction ends and the connection closes before the next
        // writer gets its turn.
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        // A dialect without a check skips this. Otherwise the first value of the result must be
        // exactly "ok"; other text, or no result at all (converted to an empty string), counts as
        // damage and stops the start before anything is written.
        if (dialect.IntegrityCheck is { } check)
        {
            await using var command = Command(connection, null, check);
            var verdict = Convert.ToString(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
            if (verdict != "ok")
            {
                throw new InvalidOperationException(
                    $"The {dialect.Location} is damaged ({verdict}); restore it from a backup, or move it away to start with an empty one.");
            }
        }
        // Runs before the transaction begins and so is not part of it: a migration that fails
        // later does not undo it.
        if (dialect.PrepareDatabase is { } prepare)
        {
            await ExecuteAsync(connection, null, prepare, cancellationToken);
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Taken before the version is read. When two servers start together, the second waits
        // here, then reads the version the first one committed and finds no step left to apply.
        if (dialect.MigrationLock is { } migrationLock)
        {
            await ExecuteAsync(connection, transaction, migrationLock, cancellationToken);
        }
        // Executed at every start, so the statement has to accept a table that already exists.
        await ExecuteAsync(connection, transaction, Migrations.CreateVersionTable, cancellationToken);
        // MAX over an empty table is NULL, which COALESCE turns into 0, so a new database counts
        // as older than the first step and gets them all.
        var current = await ScalarInt64Async(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellationToken);
        var steps = Migrations.For(dialect);
        // Takes the last step as the newest, so the list must not be empty and must be in
        // ascending order of version. The loop below applies the steps in that same order.
        var latest = steps[^1].Version;
        // An older server does not know what later steps changed, so it refuses to run on their
        // schema.
        if (current > latest)
        {
            throw new InvalidOperationException($"The database schema is at version {current}, newer than this server's {latest}.");
        }
        // With the database at version 2 and steps 1 to 4 in the list, steps 3 and 4 run, in that
        // order. At the latest version nothing runs.
        foreach (var step in steps.Where(s => s.Version > current))
        {
            foreach (var statement in step.Statements)
            {
                await ExecuteAsync(connection, transaction, statement, cancellationToken);
            }
            // This step needs code besides its SQL. It runs after the step's statements, on the
            // schema they leave, and in the same transaction as the version row below, so it is
            // not repeated at the next start.
            if (step.Version == Migrations.NameClaimsVersion)
            {
                await ClaimNamesInUseAsync(connection, transaction, cancellationToken);
            }
            // One row per step, so the table also keeps when each was applied; MAX(version) finds
            // the newest at the next start.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)", cancellationToken,
                ("@version", (long)step.Version), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            // Logged ahead of the commit, so a logged step is only in force once the whole
            // migration has committed.
            logger.LogInformation("Applied schema step {Version} on {Provider}", step.Version, dialect.ProviderName);
        }
        // A database that opens and reads but cannot take a write (a read-only file or mount, a read-only role)
        // fails here, at start, rather than at every player's first save.
        await ExecuteAsync(connection, transaction, "UPDATE schema_version SET applied_at = applied_at WHERE version = @latest",
            cancellationToken, ("@latest", (long)latest));
        // Until here other connections have no committed schema change to rely on; the steps,
        // their version rows and the write test take effect together.
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>Whether the database answers now (a read of one value).</summary>
    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        // A database error becomes false, but a cancellation is still thrown, so false means the
        // database and not an impatient caller. The probe does not wait for the write turn.
        try
        {
            await using var connection = await dialect.OpenAsync(cancellationToken);
            await ScalarInt64Async(connection, null, "SELECT 1", cancellationToken);
            return true;
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns null for a device that has no account yet, the case in which AddPlayerAsync is of
    /// use.
    /// </summary>
    public async Task<PlayerAccount?> FindPlayerByDeviceAsync(string deviceId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        return await FindPlayerAsync(connection, deviceId, cancellationToken);
    }

    /// <summary>
    /// Inserts the account unless the device already has one, then reads back whichever row is
    /// there. If two sign-ins of a new device race, both get the first one's account, so callers
    /// must go on with the returned id, hash and salt and not with the candidate's. Only a clash on
    /// device_id is tolerated; another constraint violation still throws.
    /// </summary>
    public async Task<PlayerAccount> AddPlayerAsync(PlayerAccount candidate, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null,
            """
            INSERT INTO players (id, device_id, secret_hash, secret_salt, secret_iterations, name, created_at)
            VALUES (@id, @device, @hash, @salt, @iterations, @name, @created)
            ON CONFLICT (device_id) DO NOTHING
            """,
            cancellationToken,
            ("@id", candidate.Id), ("@device", candidate.DeviceId), ("@hash", candidate.SecretHash), ("@salt", candidate.SecretSalt),
            ("@iterations", (long)candidate.SecretIterations), ("@name", candidate.Name),
            ("@created", candidate.CreatedAt.ToUnixTimeMilliseconds()));
        // Looked up by device id and not by the candidate's id, which is not in the table when an
        // earlier account won.
        return await FindPlayerAsync(connection, candidate.DeviceId, cancellationToken)
            ?? throw new InvalidOperationException("The account just added was not found.");
    }

    public async Task<long?> FindSessionGenerationAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT session_generation FROM players WHERE id = @id", ("@id", playerId));
        // No such player gives null and a NULL column gives DBNull; both end as null, so an
        // unknown player is told apart from one whose generation is 0.
        return await command.ExecuteScalarAsync(cancellationToken) is { } generation and not DBNull
            ? Convert.ToInt64(generation, System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>
    /// Raises the player's session generation by one and returns the new value: from 4 it returns
    /// 5, and FindSessionGenerationAsync then answers 5 as well. The update and the read share a
    /// transaction, so the updated row stays locked between them and the number returned is the one
    /// this call made.
    /// </summary>
    public async Task<long> EndSessionsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, transaction, "UPDATE players SET session_generation = session_generation + 1 WHERE id = @id",
            cancellationToken, ("@id", playerId));
        var generation = await ScalarInt64Async(connection, transaction, "SELECT session_generation FROM players WHERE id = @id",
            cancellationToken, ("@id", playerId));
        await transaction.CommitAsync(cancellationToken);
        return generation;
    }

    /// <summary>
    /// Looks for the text both as an exact id and, in the key form made by PlayerNames.Key, as a
    /// name held now; released claims do not count. One text can be one player's id and another's
    /// name, hence a list, oldest account first. A player who matches both ways is listed once.
    /// </summary>
    public async Task<IReadOnlyList<string>> FindPlayerIdsAsync(string idOrName, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            """
            SELECT id FROM players
            WHERE id = @id OR id IN (SELECT player_id FROM name_claims WHERE name_key = @key AND released_at IS NULL)
            ORDER BY created_at
            """,
            ("@id", idOrName), ("@key", PlayerNames.Key(idOrName)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var ids = new List<string>();
        while (await reader.ReadAsync(cancellationToken))
        {
            ids.Add(reader.GetString(0));
        }
        return ids;
    }

    /// <summary>
    /// One DELETE is atomic by itself, so no transaction is opened. The result is false when the
    /// player had no score on that board.
    /// </summary>
    public async Task<bool> RemoveScoreAsync(string leaderboardId, string playerId, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        return await ExecuteAsync(connection, null, "DELETE FROM leaderboard_scores WHERE leaderboard_id = @board AND player_id = @player",
            cancellationToken, ("@board", leaderboardId), ("@player", playerId)) > 0;
    }

    /// <summary>
    /// Deletes the rows instead of zeroing them and returns how many there were, 0 when none.
    /// UpdateAchievementAsync creates a row again at the next progress.
    /// </summary>
    public async Task<int> ResetAchievementsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        return await ExecuteAsync(connection, null, "DELETE FROM achievement_progress WHERE player_id = @player",
            cancellationToken, ("@player", playerId));
    }

    public async Task<SaveInfo> GetSaveAsync(string playerId, string name, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        // A save without a row is reported as version 0, just as the row that CommitSaveAsync
        // inserts before a first commit, so a client can use 0 as its base version in both cases.
        return await ReadSaveAsync(connection, null, playerId, name, "", cancellationToken) ?? SaveInfo.Empty(name);
    }

    public async Task<byte[]> GetSaveDataAsync(string playerId, string name, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT data FROM saves WHERE player_id = @player AND name = @name",
            ("@player", playerId), ("@name", name));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // The bytes are fetched apart from the metadata, so GetSaveAsync need not load them. A
        // missing row gives an empty array, not null.
        return await reader.ReadAsync(cancellationToken) ? reader.GetFieldValue<byte[]>(0) : NoBytes;
    }

    /// <summary>
    /// Decides between the stored save and the incoming one while the row is locked. Conflict only
    /// tells that the client started from another version than the stored one;
    /// SaveConflicts.KeepIncoming picks the winner, so a conflict can go either way. With version 3
    /// stored, base 3 is no conflict and base 2 is one; if the incoming save is kept, it becomes
    /// version 4 in both cases.
    /// </summary>
    public async Task<SaveCommitResult> CommitSaveAsync(string playerId, string name, SaveCommit commit, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // A row lock needs a row to hold: without this insert, two first commits could both find
        // nothing and both go on as the first. An existing save is left as it is.
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO saves (player_id, name, version, played_time_ms, description, data, modified_at)
            VALUES (@player, @name, 0, 0, '', @data, NULL)
            ON CONFLICT (player_id, name) DO NOTHING
            """,
            cancellationToken, ("@player", playerId), ("@name", name), ("@data", NoBytes));
        // The dialect's lock clause is added to this SELECT, so the version compared below cannot
        // change before the transaction ends.
        var stored = await ReadSaveAsync(connection, transaction, playerId, name, dialect.LockRows, cancellationToken)
            ?? throw new InvalidOperationException("The locked save row was not found.");
        var conflict = commit.BaseVersion != stored.Version;
        if (!SaveConflicts.KeepIncoming(stored, commit))
        {
            // The stored save wins and is returned, so the client learns what it is up against.
            // Nothing was updated; the commit ends the lock and at most leaves a new version 0
            // row, which reads like a missing save.
            await transaction.CommitAsync(cancellationToken);
            return new SaveCommitResult(stored, KeptIncoming: false, conflict);
        }
        // Counts on from the stored version, not from the client's base, so versions only go up:
        // stored 5 and base 3 give 6, not 4. The returned time is commit.At as given, while later
        // reads give it in UTC, cut to whole milliseconds.
        var kept = new SaveInfo(name, stored.Version + 1, commit.PlayedTimeMs, commit.Description, commit.At);
        await ExecuteAsync(connection, transaction,
            """
            UPDATE saves SET version = @version, played_time_ms = @played, description = @description, data = @data,
                modified_at = @modified
            WHERE player_id = @player AND name = @name
            """,
            cancellationToken,
            ("@version", kept.Version), ("@played", kept.PlayedTimeMs), ("@description", kept.Description),
            ("@data", commit.Data), ("@modified", commit.At.ToUnixTimeMilliseconds()), ("@player", playerId), ("@name", name));
        await transaction.CommitAsync(cancellationToken);
        return new SaveCommitResult(kept, KeptIncoming: true, conflict);
    }

    /// <summary>
    /// Lists only achievements that have a row, so one without progress may be absent. The query
    /// sets no order, and callers must not count on one.
    /// </summary>
    public async Task<IReadOnlyList<AchievementProgress>> GetAchievementsAsync(string playerId, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT achievement_id, percent, steps, unlocked_at FROM achievement_progress WHERE player_id = @player",
            ("@player", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var list = new List<AchievementProgress>();
        while (await reader.ReadAsync(cancellationToken))
        {
            list.Add(ReadProgress(reader, 0));
        }
        return list;
    }

    /// <summary>
    /// Runs the caller's update on the locked progress, so two updates of one achievement apply one
    /// after the other and neither is lost. The callback runs once, with the write turn and the
    /// transaction held: it should be quick and must not wait for another write to this store,
    /// which could be waiting for that same turn. If it throws, nothing is committed, not even a
    /// newly inserted row.
    /// </summary>
    public async Task<AchievementProgress> UpdateAchievementAsync(
        string playerId,
        string achievementId,
        Func<AchievementProgress, AchievementProgress> update,
        CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // Gives the lock a row to hold. Its values equal AchievementProgress.None, so the callback
        // sees a first update as progress from zero.
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO achievement_progress (player_id, achievement_id, percent, steps, unlocked_at)
            VALUES (@player, @achievement, 0, 0, NULL)
            ON CONFLICT (player_id, achievement_id) DO NOTHING
            """,
            cancellationToken, ("@player", playerId), ("@achievement", achievementId));
        AchievementProgress stored;
        // The block closes the reader before the UPDATE below, since some providers refuse a
        // second command on a connection while a reader is open.
        await using (var command = Command(connection, transaction,
            "SELECT achievement_id, percent, steps, unlocked_at FROM achievement_progress WHERE player_id = @player AND achievement_id = @achievement"
            + dialect.LockRows,
            ("@player", playerId), ("@achievement", achievementId)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                throw new InvalidOperationException("The locked achievement row was not found.");
            }
            stored = ReadProgress(reader, 0);
        }
        var next = update(stored);
        // The row is chosen by the method's arguments, so an AchievementId changed by the callback
        // does not redirect the write. A null unlock time is stored as NULL.
        await ExecuteAsync(connection, transaction,
            """
            UPDATE achievement_progress SET percent = @percent, steps = @steps, unlocked_at = @unlocked
            WHERE player_id = @player AND achievement_id = @achievement
            """,
            cancellationToken,
            ("@percent", next.Percent), ("@steps", next.Steps), ("@unlocked", next.UnlockedAt?.ToUnixTimeMilliseconds()),
            ("@player", playerId), ("@achievement", achievementId));
        await transaction.CommitAsync(cancellationToken);
        return next;
    }

    /// <summary>
    /// Keeps each player's best score per board, comparing and writing in one statement so that
    /// racing submissions cannot lower it. With 100 stored, 120 replaces it and counts as improved;
    /// 80 or another 100 changes no row and returns 100, not improved. An equal score also keeps
    /// its earlier time, which decides ties in GetLeaderboardAsync. A first score counts as
    /// improved.
    /// </summary>
    public async Task<ScoreResult> SubmitScoreAsync(string leaderboardId, string playerId, long score, DateTimeOffset at, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        var changed = await ExecuteAsync(connection, null,
            """
            INSERT INTO leaderboard_scores (leaderboard_id, player_id, score, achieved_at) VALUES (@board, @player, @score, @at)
            ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at
            WHERE leaderboard_scores.score < excluded.score
            """,
            cancellationToken, ("@board", leaderboardId), ("@player", playerId), ("@score", score), ("@at", at.ToUnixTimeMilliseconds()));
        var best = await ScalarInt64Async(connection, null,
            "SELECT score FROM leaderboard_scores WHERE leaderboard_id = @board AND player_id = @player", cancellationToken,
            ("@board", leaderboardId), ("@player", playerId));
        return new ScoreResult(best, changed > 0);
    }

    /// <summary>
    /// Collects the first entries of the board, the player's own entry wherever it stands, and the
    /// number of scores on the whole board. The own entry is null without a score, and can also
    /// appear among the first ones.
    /// </summary>
    public async Task<LeaderboardSlice> GetLeaderboardAsync(string leaderboardId, string playerId, int top, CancellationToken cancellationToken)
    {
        await using var connection = await dialect.OpenAsync(cancellationToken);
        var entries = new List<RankedScore>();
        // Equal scores share a rank and leave a gap after it: 90, 80, 80, 70 rank 1, 2, 2, 4.
        // Within a tie the earlier score is listed first, then the lower player id, so the order
        // is fixed. LIMIT cuts the list after ranking and does not affect the ranks.
        await using (var command = Command(connection, null,
            """
            SELECT s.player_id, p.name, s.score, RANK() OVER (ORDER BY s.score DESC) AS ranking
            FROM leaderboard_scores s JOIN players p ON p.id = s.player_id
            WHERE s.leaderboard_id = @board
            ORDER BY s.score DESC, s.achieved_at ASC, s.player_id ASC
            LIMIT @top
            """,
            ("@board", leaderboardId), ("@top", (long)top)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                // The ordinals follow the SELECT list, which differs from the record's order: the
                // rank is column 3 but comes first here.
                entries.Add(new RankedScore(reader.GetInt64(3), reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
            }
        }
        RankedScore? own = null;
        // The rank is the number of higher scores plus one, which agrees with RANK() above: in 90,
        // 80, 80, 70 either 80 has one score above it and gets 2. This finds a player far below
        // the limit without reading the rows between.
        await using (var command = Command(connection, null,
            """
            SELECT p.name, s.score,
                (SELECT COUNT(*) FROM leaderboard_scores o WHERE o.leaderboard_id = s.leaderboard_id AND o.score > s.score) + 1
            FROM leaderboard_scores s JOIN players p ON p.id = s.player_id
            WHERE s.leaderboard_id = @board AND s.player_id = @player
            """,
            ("@board", leaderboardId), ("@player", playerId)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (await reader.ReadAsync(cancellationToken))
            {
                own = new RankedScore(reader.GetInt64(2), playerId, reader.GetString(0), reader.GetInt64(1));
            }
        }
        var total = await ScalarInt64Async(connection, null, "SELECT COUNT(*) FROM leaderboard_scores WHERE leaderboard_id = @board",
            cancellationToken, ("@board", leaderboardId));
        return new LeaderboardSlice(entries, own, total);
    }

    /// <summary>
    /// Appends a row per call, so repeated events stay separate. It waits for the write turn like
    /// the other writers.
    /// </summary>
    public async Task AddAnalyticsEventAsync(string playerId, string name, DateTimeOffset at, CancellationToken cancellationToken)
    {
        await using var turn = await dialect.EnterWriteAsync(cancellationToken);
        await using var connection = await dialect.OpenAsync(cancellationToken);
        await ExecuteAsync(connection, null, "INSERT INTO analytics_events (player_id, name, occurred_at) VALUES (@player, @name, @at)",
            cancellationToken, ("@player", playerId), ("@name", name), ("@at", at.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// The store ends the life of the dialect it was given, so nothing else should use that dialect
    /// afterwards.
    /// </summary>
    public ValueTask DisposeAsync() => dialect.DisposeAsync();

    /// <summary>
    /// Splits on both characters and drops the empty pieces, so a "\r\n" pair becomes one space and
    /// not two.
    /// </summary>
    private static string OneLine(string message) => string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    private static async Task<PlayerAccount?> FindPlayerAsync(DbConnection connection, string deviceId, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, null,
            "SELECT id, device_id, secret_hash, secret_salt, secret_iterations, name, created_at FROM players WHERE device_id = @device",
            ("@device", deviceId));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        // The ordinals must stay in step with the SELECT list above. The iteration count is read
        // as 64 bits, and the checked cast throws on a value beyond int instead of wrapping to a
        // wrong count.
        return new PlayerAccount(
            reader.GetString(0),
            reader.GetString(1),
            reader.GetFieldValue<byte[]>(2),
            reader.GetFieldValue<byte[]>(3),
            checked((int)reader.GetInt64(4)),
            reader.GetString(5),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(6)));
    }

    /// <summary>
    /// Returns null when there is no row. The lock clause goes into the SQL text itself, so it must
    /// come from the dialect, never from input; a lock it takes lasts until the given transaction
    /// ends.
    /// </summary>
    private static async Task<SaveInfo?> ReadSaveAsync(
        DbConnection connection,
        DbTransaction? transaction,
        string playerId,
        string name,
        string lockRows,
        CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction,
            "SELECT version, played_time_ms, description, modified_at FROM saves WHERE player_id = @player AND name = @name" + lockRows,
            ("@player", playerId), ("@name", name));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new SaveInfo(name, reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), ReadTime(reader, 3));
    }

    /// <summary>
    /// Expects four neighbouring columns from the given ordinal on: achievement_id, percent, steps,
    /// unlocked_at. Both achievement queries select them in this order and must change together
    /// with it.
    /// </summary>
    private static AchievementProgress ReadProgress(DbDataReader reader, int first) =>
        new(reader.GetString(first), reader.GetDouble(first + 1), reader.GetInt64(first + 2), ReadTime(reader, first + 3));

    /// <summary>
    /// NULL stands for a time that has not come, such as a save never written or an achievement not
    /// unlocked, and must be tested first because GetInt64 cannot read it.
    /// </summary>
    private static DateTimeOffset? ReadTime(DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

    /// <summary>
    /// Values travel as parameters and never as SQL text. A null becomes DBNull.Value, which is how
    /// ADO.NET expects NULL to be passed. While a transaction is open on the connection, callers
    /// hand it in so that the command runs inside it. The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows affected, from which RemoveScoreAsync and SubmitScoreAsync tell
    /// whether anything changed.
    /// </summary>
    private static async Task<int> ExecuteAsync(
        DbConnection connection,
        DbTransaction? transaction,
        string sql,
        CancellationToken cancellationToken,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Converts instead of casting because providers differ in the integer type they return for the
    /// same query. No row at all converts to 0, while a NULL value arrives as DBNull and throws, so
    /// a query that can yield NULL needs a COALESCE, as the version query has.
    /// </summary>
    private static async Task<long> ScalarInt64Async(
        DbConnection connection,
        DbTransaction? transaction,
        string sql,
        CancellationToken cancellationToken,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
    }
}
