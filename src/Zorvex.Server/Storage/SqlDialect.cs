using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zorvex.Server.Storage;

/// <summary>
/// The only place where the two databases differ: how to connect, the binary column type, row locks and the
/// migration lock. All other SQL is shared and parameterised.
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

    public abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>
/// SQLite in WAL mode. Its transactions begin IMMEDIATE (the provider's default), taking the write lock at once, so
/// read-then-write transactions are serialised without row locks.
/// </summary>
internal sealed class SqliteDialect(string connectionString) : SqlDialect
{
    public override string ProviderName => StorageOptions.Sqlite;

    public override string BinaryType => "BLOB";

    public override string LockRows => "";

    public override string? MigrationLock => null;

    public override string? PrepareDatabase => "PRAGMA journal_mode=WAL;";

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

    public override ValueTask DisposeAsync()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}

/// <summary>PostgreSQL through a pooled Npgsql data source; row locks by SELECT ... FOR UPDATE.</summary>
internal sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private const long MigrationLockKey = 0x5A4F5256;
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public override string ProviderName => StorageOptions.Postgres;

    public override string BinaryType => "BYTEA";

    public override string LockRows => " FOR UPDATE";

    public override string? MigrationLock => $"SELECT pg_advisory_xact_lock({MigrationLockKey});";

    public override string? PrepareDatabase => null;

    public override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
