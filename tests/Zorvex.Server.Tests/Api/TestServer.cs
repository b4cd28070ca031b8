using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Zorvex.Server.Tests.Api;

/// <summary>A real server on 127.0.0.1 with free ports, and a real HTTP client for it.</summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private ServerUnderTest(RunningServer running)
    {
        Running = running;
        Http = new HttpClient { BaseAddress = running.HttpUrl };
    }

    public RunningServer Running { get; }

    public HttpClient Http { get; }

    /// <summary>Starts with test defaults (free ports, quiet logs, generous rate limits) overridden by <paramref name="settings"/>.</summary>
    public static async Task<ServerUnderTest> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var all = new Dictionary<string, string?>
        {
            ["Server:HttpUrl"] = "http://127.0.0.1:0",
            ["Server:UdpPort"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["RateLimits:SignInPermitsPerMinute"] = "100000",
            ["RateLimits:WrongSecretsPerAddressPerMinute"] = "100000",
            ["RateLimits:ReadPermitsPerMinute"] = "100000",
            ["Auth:MaxConcurrentSecretChecks"] = "64",
            ["RateLimits:WritePermitsPerMinute"] = "100000",
        };
        foreach (var (key, value) in settings)
        {
            all[key] = value;
        }
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(all).Build();
        return new ServerUnderTest(await ServerHost.StartAsync(configuration));
    }

    public async Task<Player> SignInAsync(string? name = null, string? deviceId = null, string? secret = null)
    {
        deviceId ??= "device-" + Guid.NewGuid().ToString("N");
        secret ??= "secret-" + Guid.NewGuid().ToString("N");
        using var response = await Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId, secret, name });
        var body = await Json.ReadAsync(response, HttpStatusCode.OK);
        return new Player(body.GetProperty("playerId").GetString()!, body.GetProperty("token").GetString()!, deviceId, secret, Http);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Running.DisposeAsync();
    }
}

/// <summary>A signed-in player: sends requests with its bearer token.</summary>
public sealed record Player(string PlayerId, string Token, string DeviceId, string Secret, HttpClient Http)
{
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, object? body = null) =>
        SendWithTokenAsync(Http, Token, method, path, body);

    /// <summary>Sends and reads the JSON answer, checking the status.</summary>
    public async Task<JsonElement> JsonAsync(HttpMethod method, string path, object? body = null, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await SendAsync(method, path, body);
        return await Json.ReadAsync(response, expected);
    }

    public static Task<HttpResponseMessage> SendWithTokenAsync(HttpClient http, string? token, HttpMethod method, string path, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body is not null)
        {
            request.Content = JsonContent.Create(body);
        }
        return http.SendAsync(request);
    }

    public static string SavePath(string name) => "/api/v1/saves/" + Uri.EscapeDataString(name);

    public Task<JsonElement> CommitAsync(string save, long baseVersion, long playedTimeMs, byte[] data, string description = "") =>
        JsonAsync(HttpMethod.Put, SavePath(save), new { baseVersion, playedTimeMs, description, data = Convert.ToBase64String(data) });

    public async Task<byte[]> ReadDataAsync(string save)
    {
        using var response = await SendAsync(HttpMethod.Get, SavePath(save) + "/data");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsByteArrayAsync();
    }
}

public static class Json
{
    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response, HttpStatusCode expected)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == expected, $"Expected {(int)expected}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>Checks an error answer: the status and the {"error", "message"} body.</summary>
    public static async Task AssertErrorAsync(HttpResponseMessage response, HttpStatusCode status, string? code = null)
    {
        var body = await ReadAsync(response, status);
        if (code is not null)
        {
            Assert.Equal(code, body.GetProperty("error").GetString());
        }
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }

    public static StringContent Raw(string json, string mediaType = "application/json") => new(json, Encoding.UTF8, mediaType);
}

/// <summary>A server on one storage provider, shared by the tests of a class; skipped when the provider is not available.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private ServerUnderTest? server;

    public string? SkipReason { get; private set; }

    public ServerUnderTest Server
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            return server!;
        }
    }

    /// <summary>Storage settings of this provider (the same ones for every server of the fixture).</summary>
    protected IReadOnlyDictionary<string, string?> StorageSettings { get; private set; } = new Dictionary<string, string?>();

    public async Task InitializeAsync()
    {
        var settings = await PrepareStorageAsync();
        if (settings is null)
        {
            SkipReason = UnavailableReason;
            return;
        }
        StorageSettings = settings;
        await using (var database = await OpenDatabaseAsync())
        {
            await SeedAsync(database);
        }
        server = await StartAnotherAsync();
    }

    /// <summary>Writes what the database holds before the first server starts on it; nothing by default.</summary>
    protected virtual Task SeedAsync(DbConnection database) => Task.CompletedTask;

    /// <summary>Another server process on the same storage (as after a restart).</summary>
    public Task<ServerUnderTest> StartAnotherAsync() => ServerUnderTest.StartAsync(new Dictionary<string, string?>(StorageSettings)
    {
        ["GamesPlatform:Leaderboards:1:Id"] = "test_board",
        ["GamesPlatform:Leaderboards:1:Name"] = "Ranking test",
        ["Auth:SigningKey"] = TestSigningKey,
    });

    public const string TestSigningKey = "test-signing-key-0123456789abcdef0123456789";

    /// <summary>A direct connection to the server's database, to check what it stored.</summary>
    public abstract Task<DbConnection> OpenDatabaseAsync();

    protected abstract string UnavailableReason { get; }

    protected abstract Task<IReadOnlyDictionary<string, string?>?> PrepareStorageAsync();

    protected abstract Task CleanUpStorageAsync();

    public async Task DisposeAsync()
    {
        if (server is not null)
        {
            await server.DisposeAsync();
        }
        if (SkipReason is null)
        {
            await CleanUpStorageAsync();
        }
    }
}

public class SqliteServerFixture : ServerFixture
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-test-" + Guid.NewGuid().ToString("N"));

    protected override string UnavailableReason => "";

    /// <summary>
    /// The server's own file settings but a busy timeout of one second instead of thirty: writers of one server must
    /// never wait on each other inside SQLite, and a test that makes them race shows it at once when they do.
    /// </summary>
    protected override Task<IReadOnlyDictionary<string, string?>?> PrepareStorageAsync() =>
        Task.FromResult<IReadOnlyDictionary<string, string?>?>(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "sqlite",
            ["Storage:DataFolder"] = folder,
            ["Storage:ConnectionString"] = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(folder, "zorvex.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
                ForeignKeys = true,
                DefaultTimeout = 1,
                Pooling = true,
            }.ToString(),
        });

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        Directory.CreateDirectory(folder);
        var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "zorvex.db")};Pooling=False");
        await connection.OpenAsync();
        return connection;
    }

    protected override Task CleanUpStorageAsync()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }
}

/// <summary>PostgreSQL from ZORVEX_TEST_POSTGRES, in a fresh schema that is dropped afterwards.</summary>
public class PostgresServerFixture : ServerFixture
{
    public const string Variable = "ZORVEX_TEST_POSTGRES";
    private readonly string schema = "zorvex_test_" + Guid.NewGuid().ToString("N")[..16];
    private string? connectionString;

    protected override string UnavailableReason =>
        $"{Variable} is not set, so the PostgreSQL storage tests did not run: run eval \"$(bash .ci/postgres.sh)\" first, or set it to a connection string.";

    public static string? BaseConnectionString
    {
        get
        {
            var value = Environment.GetEnvironmentVariable(Variable);
            return string.IsNullOrWhiteSpace(value) ? null : value;
        }
    }

    protected override async Task<IReadOnlyDictionary<string, string?>?> PrepareStorageAsync()
    {
        if (BaseConnectionString is not { } baseConnection)
        {
            return null;
        }
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The test cluster keeps PostgreSQL's default of about a hundred connections for every test run on the
        // machine, fewer than one server's default pool may open when two hundred requests race. So the server pools
        // fewer, and a request waits for a pooled connection as long as it lasts (as SQLite's writers wait for their
        // turn) rather than 15 s, which a busy disk that slows every commit outlasts.
        connectionString = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 20, Timeout = 0 }.ToString();
        return new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = connectionString,
            ["Storage:MaxPoolSize"] = "20",
            ["Storage:DataFolder"] = Path.Combine(Path.GetTempPath(), "zorvex-test-" + schema),
        };
    }

    public override async Task<DbConnection> OpenDatabaseAsync()
    {
        var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        return connection;
    }

    protected override async Task CleanUpStorageAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(BaseConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
        await command.ExecuteNonQueryAsync();
        var folder = Path.Combine(Path.GetTempPath(), "zorvex-test-" + schema);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
