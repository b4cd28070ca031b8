/*
 * Checks how the server meets a failing PostgreSQL: once at start, through sessions that are
 * read-only by default, and once in mid-run, through a TCP forwarder that the test cuts and mends.
 * xUnit creates a new instance for each test, so InitializeAsync and DisposeAsync give each its
 * own schema and folder. Storage turns these into server settings, and its callback adds what the
 * test needs to cause the fault. Setup and cleanup use the base connection string directly, so
 * they do not depend on the forwarder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Npgsql;

namespace Zorvex.Server.Tests.Api;

/// <summary>PostgreSQL that refuses writes at start, or goes away under a running server, on a fresh schema.</summary>
public sealed class StorageFaultTests : IAsyncLifetime
{
    /// <summary>
    /// 13 characters of prefix and 16 hex digits make 29, within PostgreSQL's limit of 63 bytes for
    /// a name. All are lower case, so quoted and unquoted uses name the same schema.
    /// </summary>
    private readonly string schema = "zorvex_fault_" + Guid.NewGuid().ToString("N")[..16];
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-fault-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        if (PostgresServerFixture.BaseConnectionString is { } baseConnection)
        {
            await ExecuteAsync(baseConnection, $"CREATE SCHEMA \"{schema}\"");
        }
    }

    /// <summary>
    /// Call it after Skip.If, which rules out a null base string. The change runs last, so it can
    /// override the search path too.
    /// </summary>
    private Dictionary<string, string?> Storage(Action<NpgsqlConnectionStringBuilder> change)
    {
        var builder = new NpgsqlConnectionStringBuilder(PostgresServerFixture.BaseConnectionString) { SearchPath = schema };
        change(builder);
        return new()
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = builder.ToString(),
            ["Storage:DataFolder"] = folder,
        };
    }

    [SkippableFact]
    public async Task A_database_that_takes_no_write_stops_the_start_in_one_sentence()
    {
        Skip.If(PostgresServerFixture.BaseConnectionString is null, $"{PostgresServerFixture.Variable} is not set.");
        // A normal start and stop first shows that the same schema and folder work, so the failure
        // below comes from the read-only option alone.
        await using (await ServerUnderTest.StartAsync(Storage(_ => { })))
        {
        }
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerUnderTest.StartAsync(Storage(b => b.Options = "-c default_transaction_read_only=on")));
        Assert.StartsWith("The PostgreSQL database", failure.Message);
        Assert.Contains("read-only transaction", failure.Message);
        Assert.DoesNotContain('\n', failure.Message);
    }

    [SkippableFact]
    public async Task A_database_lost_under_a_running_server_answers_503_with_retry_after_and_health_says_so_until_it_is_back()
    {
        Skip.If(PostgresServerFixture.BaseConnectionString is null, $"{PostgresServerFixture.Variable} is not set.");
        var target = new NpgsqlConnectionStringBuilder(PostgresServerFixture.BaseConnectionString);
        // Declared before the server and so disposed after it: the server still has its database
        // link while it shuts down.
        using var link = new TcpLink(target.Host!, target.Port);
        await using var server = await ServerUnderTest.StartAsync(Storage(b => (b.Host, b.Port, b.Timeout) = ("127.0.0.1", link.Port, 2)));
        var player = await server.SignInAsync();
        // Stores version 1, the base version that the later writes name.
        await player.CommitAsync("slot", 0, 10, [1]);
        Assert.Equal("ok", await StorageStateAsync(server, HttpStatusCode.OK));

        link.Cut();
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
        {
            (HttpMethod.Get, Player.SavePath("slot"), null),
            (HttpMethod.Put, Player.SavePath("slot"), new { baseVersion = 1, playedTimeMs = 20, description = "", data = "AQ==" }),
        })
        {
            using var refused = await player.SendAsync(method, path, body);
            await Json.AssertErrorAsync(refused, HttpStatusCode.ServiceUnavailable, "storage_unavailable");
            // Delta is null when the header is missing or holds a date, so both fail here.
            Assert.Equal(TimeSpan.FromSeconds(5), refused.Headers.RetryAfter?.Delta);
        }
        Assert.Equal("unavailable", await StorageStateAsync(server, HttpStatusCode.ServiceUnavailable));

        link.Mend();
        await Task.Delay(TimeSpan.FromSeconds(1.1));
        Assert.Equal("ok", await StorageStateAsync(server, HttpStatusCode.OK));
        // Version 2 from base version 1 shows that the first commit survived the cut and that the
        // refused PUT left no version behind.
        Assert.Equal(2, (await player.CommitAsync("slot", 1, 20, [2])).GetProperty("version").GetInt64());
    }

    private static async Task<string?> StorageStateAsync(ServerUnderTest server, HttpStatusCode expected)
    {
        using var response = await server.Http.GetAsync("/health");
        Assert.Equal(expected, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("storage").GetString();
    }

    public async Task DisposeAsync()
    {
        if (PostgresServerFixture.BaseConnectionString is { } baseConnection)
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(baseConnection, $"DROP SCHEMA \"{schema}\" CASCADE");
        }
        // A skipped test may leave no folder, and Directory.Delete would throw on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>A TCP forwarder to the database that can be cut (every connection dropped, new ones refused) and mended.</summary>
    private sealed class TcpLink : IDisposable
    {
        private readonly string host;
        private readonly int targetPort;
        /// <summary>
        /// Both ends of each forwarded connection. The accept loop adds while the test may be
        /// cutting, hence the lock.
        /// </summary>
        private readonly List<TcpClient> open = [];
        private TcpListener listener;

        public TcpLink(string host, int targetPort)
        {
            (this.host, this.targetPort) = (host, targetPort);
            // Port 0 lets the system pick a free port, known only after Start. Mend listens on
            // that same number again, because the server's connection string keeps it.
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            Port = ((IPEndPoint)listener.LocalEndpoint).Port;
            _ = AcceptAsync(listener);
        }

        public int Port { get; }

        public void Cut()
        {
            // Stopping the listener makes the pending accept throw, which ends its loop;
            // connections already accepted stay open until disposed below.
            listener.Stop();
            lock (open)
            {
                open.ForEach(c => c.Dispose());
                open.Clear();
            }
        }

        public void Mend()
        {
            listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Start();
            _ = AcceptAsync(listener);
        }

        /// <summary>
        /// The loop keeps the listener it was given, so a loop from before a cut never accepts on
        /// the one Mend puts in the field.
        /// </summary>
        private async Task AcceptAsync(TcpListener from)
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await from.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                var upstream = new TcpClient();
                await upstream.ConnectAsync(host, targetPort);
                lock (open)
                {
                    open.Add(client);
                    open.Add(upstream);
                }
                // One pump per direction, not awaited, so the loop can go straight back to
                // accepting.
                _ = PumpAsync(client, upstream);
                _ = PumpAsync(upstream, client);
            }
        }

        private static async Task PumpAsync(TcpClient from, TcpClient to)
        {
            try
            {
                await from.GetStream().CopyToAsync(to.GetStream());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            // Reached when the sender closes or the copy fails. Closing both ends also stops the
            // opposite pump, so one lost side drops the whole connection; a second Dispose does
            // nothing.
            from.Dispose();
            to.Dispose();
        }

        public void Dispose() => Cut();
    }
}
