/*
 * Checks that the server copes with far more simultaneous writes than one connection could serve,
 * using its own pool settings on PostgreSQL. InitializeAsync creates an empty schema, the test
 * starts a server whose search path points to it and sends 200 commits at once, and DisposeAsync
 * drops the schema. All three steps depend on the base connection string: without it the test is
 * skipped and setup and cleanup do nothing.
 */
using System.Net;
using Npgsql;

namespace Zorvex.Server.Tests.Api;

/// <summary>The server's own PostgreSQL pool settings, on a fresh schema of the test cluster.</summary>
public sealed class PostgresPoolTests : IAsyncLifetime
{
    /// <summary>
    /// Sixteen hex digits keep the name at 28 characters, well under PostgreSQL's limit of 63 bytes
    /// for an identifier.
    /// </summary>
    private readonly string schema = "zorvex_pool_" + Guid.NewGuid().ToString("N")[..16];
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-pool-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        if (PostgresServerFixture.BaseConnectionString is not { } baseConnection)
        {
            return;
        }
        await using var connection = new NpgsqlConnection(baseConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
        await command.ExecuteNonQueryAsync();
    }

    [SkippableFact]
    public async Task Two_hundred_simultaneous_commits_with_the_default_pool_all_succeed()
    {
        Skip.If(PostgresServerFixture.BaseConnectionString is null, $"{PostgresServerFixture.Variable} is not set.");
        // Only the search path is added, so unqualified table names resolve to the new schema and
        // no pool size is set here.
        var connectionString = new NpgsqlConnectionStringBuilder(PostgresServerFixture.BaseConnectionString) { SearchPath = schema }.ToString();
        await using var server = await ServerUnderTest.StartAsync(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = connectionString,
            ["Storage:DataFolder"] = folder,
        });
        var player = await server.SignInAsync();

        // All commits start from version 0, so most are stale, yet each must still be answered
        // with 200 whichever side is kept.
        var statuses = await Task.WhenAll(Enumerable.Range(1, 200).Select(async i =>
        {
            using var response = await player.SendAsync(HttpMethod.Put, Player.SavePath("race"),
                new { baseVersion = 0, playedTimeMs = i * 1000L, description = "", data = Convert.ToBase64String([(byte)i]) });
            return response.StatusCode;
        }));

        Assert.All(statuses, status => Assert.Equal(HttpStatusCode.OK, status));
        // The longest played time wins in any order of arrival: 200 * 1000 ms.
        Assert.Equal(200_000, (await player.JsonAsync(HttpMethod.Get, Player.SavePath("race"))).GetProperty("playedTimeMs").GetInt64());
    }

    public async Task DisposeAsync()
    {
        if (PostgresServerFixture.BaseConnectionString is not { } baseConnection)
        {
            return;
        }
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(baseConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
        // The server may never have created the folder, and deleting a missing one throws.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
