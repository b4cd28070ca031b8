using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zorvex.Server.Storage;

/// <summary>
/// The only place where the two databases differ: how to connect, how writers take turns, the binary column type,
/// row locks and the migration lock. All other SQL is shared and parameterised.
/// </summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    public abstract string ProviderName { get; }

    /// <summary>Column type for byte arrays.</summary>
    public abstract string BinaryType { get; }

    /// <summary>Appended to a SELECT whose rows must stay locked until the transaction ends.</summary>
    public abstract string LockRows { get; }

    /// <summary>Run first inside the migration transaction so that two servers never migrate at once.</summary>
    public abstract string? MigrationLock { get; }

    /// <summary>Run once before the migrations, outside any transaction.</summary>
    public abstract string? PrepareDatabase { get; }

    /// <summary>A check of the database's own structure run at start; its single row reads "ok" when sound.</summary>
    public abstract string? IntegrityCheck { get; }

    /// <summary>Where the data lives, for messages to the operator (never with a password).</summary>
    public abstract string Location { get; }

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Waits for this writer's turn; every write holds it from before its connection opens until after it closes.
    /// </summary>
    public abstract ValueTask<IAsyncDisposable> EnterWriteAsync(CancellationToken cancellationToken);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// SQLite in WAL mode. Its transactions begin IMMEDIATE (the provider's default), taking the write lock at once, so
/// read-then-write transactions are serialised without row locks.
/// </summary>
/// <remarks>
/// SQLite lets one writer in at a time, and the provider makes the others poll the lock until its busy timeout runs
/// out, each poll blocking a thread. When commits are slow (a busy disk makes every commit wait for its sync), a
/// burst of writes then outlasts the timeout and the late ones fail with "database is locked". So the writers of
/// this server queue here instead, in order and without blocking a thread, for as long as their request lasts; the
/// busy timeout is left to writers of other processes on the same file.
/// </remarks>
internal sealed class SqliteDialect(string connectionString) : SqlDialect
{
    private readonly SemaphoreSlim writer = new(1, 1);

    public override string ProviderName => StorageOptions.Sqlite;

    public override string BinaryType => "BLOB";

    public override string LockRows => "";

    public override string? MigrationLock => null;

    public override string? PrepareDatabase => "PRAGMA journal_mode=WAL;";

    public override string? IntegrityCheck => "PRAGMA quick_check(1);";

    public override string Location => $"SQLite file {new SqliteConnectionStringBuilder(connectionString).DataSource}";

    public static SqliteDialect ForFile(string path) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        ForeignKeys = true,
        DefaultTimeout = 30,
        Pooling = true,
    }.ToString());

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    public override async ValueTask<IAsyncDisposable> EnterWriteAsync(CancellationToken cancellationToken)
    {
        await writer.WaitAsync(cancellationToken);
        return new WriterTurn(writer);
    }

    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }

    /// <summary>One writer's turn; disposing it again does not release the queue a second time.</summary>
    private sealed class WriterTurn(SemaphoreSlim writer) : IAsyncDisposable
    {
        private int ended;

        public ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0)
            {
                writer.Release();
            }
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>PostgreSQL through a pooled Npgsql data source; row locks by SELECT ... FOR UPDATE.</summary>
internal sealed class PostgresDialect(string connectionString, int maxPoolSize) : SqlDialect
{
    private const long MigrationLockKey = 0x5A4F5256;
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = maxPoolSize }.ConnectionString);

    public override string ProviderName => StorageOptions.Postgres;

    public override string BinaryType => "BYTEA";

    public override string LockRows => " FOR UPDATE";

    public override string? MigrationLock => $"SELECT pg_advisory_xact_lock({MigrationLockKey});";

    public override string? PrepareDatabase => null;

    public override string? IntegrityCheck => null;

    public override string Location
    {
        get
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            return $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        }
    }

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>Writers run side by side; the row locks order those that touch the same row.</summary>
    public override ValueTask<IAsyncDisposable> EnterWriteAsync(CancellationToken cancellationToken) =>
        ValueTask.FromResult<IAsyncDisposable>(NoTurn.Instance);

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();

    private sealed class NoTurn : IAsyncDisposable
    {
        public static readonly NoTurn Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
