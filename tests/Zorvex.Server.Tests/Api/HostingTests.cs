/*
 * Checks how the server starts, which settings it takes and how it limits requests. Most tests
 * pass the dictionary from Settings to ServerUnderTest.StartAsync, which gives them a server on
 * the temporary folder, and then talk to it over HTTP. Restart tests dispose the first server and
 * start another on the same folder, so the files left there carry the state. Limit tests set a
 * very small allowance, use it up, and then check both who is refused and who is still served.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Zorvex.Server.Accounts;

namespace Zorvex.Server.Tests.Api;

/// <summary>Starting, configuring and restarting the server, each on its own temporary data folder.</summary>
public sealed class HostingTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the directory appears when a server starts. The key test depends
    /// on this, because it checks the access mode the folder was created with.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-host-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The extras are written through the indexer, so a repeated key replaces the earlier value,
    /// the data folder included, instead of throwing.
    /// </summary>
    private Dictionary<string, string?> Settings(params (string Key, string? Value)[] extra)
    {
        var settings = new Dictionary<string, string?> { ["Storage:DataFolder"] = folder };
        foreach (var (key, value) in extra)
        {
            settings[key] = value;
        }
        return settings;
    }

    [Fact]
    public async Task Port_zero_reports_the_bound_port_and_the_api_answers_there()
    {
        await using var server = await ServerUnderTest.StartAsync(Settings());
        Assert.Equal("127.0.0.1", server.Running.HttpUrl.Host);
        Assert.NotEqual(0, server.Running.HttpUrl.Port);
        Assert.NotEqual(0, server.Running.UdpPort);
        // Binding the reported UDP port a second time has to fail, which shows that the port is
        // really held and not merely reported.
        Assert.Throws<SocketException>(() => new UdpClient(new IPEndPoint(IPAddress.Loopback, server.Running.UdpPort)));
        using var response = await server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var health = await Json.ReadAsync(response, HttpStatusCode.OK);
        Assert.Equal(ServerCommandLine.VersionText, health.GetProperty("version").GetString());
        Assert.Matches(@"^\d+\.\d+\.\d+", ServerCommandLine.VersionText);
    }

    [Fact]
    public async Task A_taken_port_fails_the_start()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // ThrowsAnyAsync also accepts types derived from IOException, whereas ThrowsAsync would
        // insist on that exact type.
        await Assert.ThrowsAnyAsync<IOException>(() => ServerUnderTest.StartAsync(Settings(("Server:HttpUrl", $"http://127.0.0.1:{port}"))));
    }

    [Fact]
    public async Task A_taken_udp_port_fails_the_start_and_releases_the_http_port()
    {
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var udpPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        // The test needs a known free port that two starts can name, so a listener takes one from
        // the system and gives it back at once.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var httpPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var httpUrl = $"http://127.0.0.1:{httpPort}";
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerUnderTest.StartAsync(Settings(("Server:HttpUrl", httpUrl), ("Server:UdpPort", udpPort.ToString()))));
        // The same HTTP address is used again. This start can only succeed if the failed one let
        // go of its listener.
        await using var retry = await ServerUnderTest.StartAsync(Settings(("Server:HttpUrl", httpUrl)));
        Assert.Equal(httpPort, retry.Running.HttpUrl.Port);
    }

    [Fact]
    public async Task The_development_key_is_generated_owner_only_and_kept_across_restarts()
    {
        string token;
        // The block disposes the first server before the second one starts; only the token and the
        // files in the folder live on.
        await using (var first = await ServerUnderTest.StartAsync(Settings()))
        {
            token = (await first.SignInAsync()).Token;
        }
        var keyFile = Path.Combine(folder, SigningKey.FileName);
        var key = await File.ReadAllTextAsync(keyFile);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws. Elsewhere the key
        // file must be 0600 and the folder 0700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        }

        await using var second = await ServerUnderTest.StartAsync(Settings());
        // An unchanged file alone would not show that the key is used, so a token issued by the
        // first server must also be accepted by the second.
        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        using var response = await Player.SendWithTokenAsync(second.Http, token, HttpMethod.Get, "/api/v1/achievements");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Each row holds a setting, a bad value and the text the error must contain. The two can
    /// differ: "postgres" is a known provider, but without a connection string the error has to
    /// name Storage:ConnectionString. The last row adds an achievement whose id clashes with one
    /// already defined.
    /// </summary>
    [Theory]
    [InlineData("Auth:SigningKey", "too-short", "Auth:SigningKey")]
    [InlineData("Storage:Provider", "oracle", "Storage:Provider")]
    [InlineData("Storage:Provider", "postgres", "Storage:ConnectionString")]
    [InlineData("Server:HttpUrl", "not a url", "Server:HttpUrl")]
    [InlineData("GamesPlatform:Achievements:0:Id", "achievement_rank_pro", "defined twice")]
    public async Task Bad_settings_stop_the_start_with_a_clear_error(string key, string value, string explanation)
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerUnderTest.StartAsync(Settings((key, value))));
        Assert.Contains(explanation, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_not_touched()
    {
        // This start and immediate stop only serve to create the database with its current schema.
        await using (await ServerUnderTest.StartAsync(Settings()))
        {
        }
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "zorvex.db")};Pooling=False"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Version 99 stands far above the versions the server knows, so the next start must
            // take the database for one written by a newer server.
            command.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (99, 0)";
            await command.ExecuteNonQueryAsync();
        }
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerUnderTest.StartAsync(Settings()));
        Assert.Contains("newer", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Standalone_settings_come_from_environment_then_command_line()
    {
        var fromEnvironment = Path.Combine(folder, "env");
        var fromCommandLine = Path.Combine(folder, "cli");
        // In environment variables a double underscore stands for the colon of a setting name, so
        // ZORVEX_Storage__DataFolder sets Storage:DataFolder. The data folder is given here and on
        // the command line with different paths, to see which one wins.
        Environment.SetEnvironmentVariable("ZORVEX_Server__HttpUrl", "http://127.0.0.1:0");
        Environment.SetEnvironmentVariable("ZORVEX_Storage__DataFolder", fromEnvironment);
        try
        {
            await using var server = await ServerHost.StartAsync(["--Storage:DataFolder=" + fromCommandLine, "--Server:UdpPort=0", "--Logging:LogLevel:Default=Warning"]);
            Assert.NotEqual(0, server.HttpUrl.Port);
            Assert.True(File.Exists(Path.Combine(fromCommandLine, "zorvex.db")));
            // The folder from the environment must not even be created, which shows that the
            // command line replaced the value before anything was written.
            Assert.False(Directory.Exists(fromEnvironment));
        }
        finally
        {
            // Environment variables belong to the whole process. They are removed even when an
            // assertion fails, or later tests would pick them up; null deletes a variable.
            Environment.SetEnvironmentVariable("ZORVEX_Server__HttpUrl", null);
            Environment.SetEnvironmentVariable("ZORVEX_Storage__DataFolder", null);
        }
    }

    [Fact]
    public void Defaults_listen_on_loopback_and_keep_data_in_the_user_folder()
    {
        var settings = ServerSettings.From(new ConfigurationBuilder().Build());
        Assert.Equal("http://127.0.0.1:5080", settings.Server.HttpUrl);
        Assert.Equal(5081, settings.Server.UdpPort);
        Assert.Equal("sqlite", settings.Storage.Provider);
        // DoNotVerify returns the path even if the directory does not exist; by default the result
        // would then be an empty string and the comparison would fail.
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(userData, "zorvex", "server"), settings.Storage.ResolveDataFolder());
    }

    [Fact]
    public async Task Sign_in_is_limited_per_address_and_writes_per_player()
    {
        await using var server = await ServerUnderTest.StartAsync(Settings(
            ("RateLimits:SignInPermitsPerMinute", "3"), ("RateLimits:WritePermitsPerMinute", "2")));
        // The three sign-ins come from one address and use up its allowance of 3, although they
        // belong to different players.
        var ann = await server.SignInAsync();
        var bob = await server.SignInAsync();
        await server.SignInAsync();
        // The id and secret are correct, so this fourth attempt is refused for the number of
        // sign-ins and not for its credentials.
        using (var refused = await server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = ann.DeviceId, secret = ann.Secret }))
        {
            await Json.AssertErrorAsync(refused, HttpStatusCode.TooManyRequests, "rate_limited");
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }

        for (var i = 0; i < 2; i++)
        {
            using var accepted = await ann.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name = "e" });
            Assert.Equal(HttpStatusCode.NoContent, accepted.StatusCode);
        }
        // The third write exceeds the allowance of 2. The read after it still succeeds, and so
        // does a write by the other player from the same address, so writes are counted per player
        // and apart from reads.
        using (var refused = await ann.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name = "e" }))
        {
            await Json.AssertErrorAsync(refused, HttpStatusCode.TooManyRequests, "rate_limited");
        }
        using (var read = await ann.SendAsync(HttpMethod.Get, "/api/v1/achievements"))
        {
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        }
        using var other = await bob.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name = "e" });
        Assert.Equal(HttpStatusCode.NoContent, other.StatusCode);
    }

    [Fact]
    public async Task Wrong_secrets_lock_out_the_guessing_address_and_not_the_devices_owner()
    {
        await using var server = await ServerUnderTest.StartAsync(Settings(("RateLimits:WrongSecretsPerAddressPerMinute", "2")));
        var owner = await server.SignInAsync();
        using var guesser = new HttpClient(FromAddress("127.0.0.2")) { BaseAddress = server.Running.HttpUrl };
        for (var i = 0; i < 2; i++)
        {
            using var wrong = await guesser.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = owner.DeviceId, secret = "guess-0123456789-" + i });
            await Json.AssertErrorAsync(wrong, HttpStatusCode.Unauthorized, "invalid_credentials");
        }
        // Once two wrong secrets are spent, even the right secret is refused from this address.
        // The answer therefore no longer tells a guesser whether a guess was correct.
        foreach (var secret in new[] { "guess-0123456789-x", owner.Secret })
        {
            using var locked = await guesser.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = owner.DeviceId, secret });
            await Json.AssertErrorAsync(locked, HttpStatusCode.TooManyRequests, "rate_limited");
            Assert.True(locked.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        // The owner signs in 12 times to the same account from its own address, far more than the
        // limit of 2, so neither the lockout nor correct secrets count against it.
        for (var i = 0; i < 12; i++)
        {
            await server.SignInAsync(deviceId: owner.DeviceId, secret: owner.Secret);
        }
    }

    [Fact]
    public async Task Reads_are_limited_per_player_apart_from_writes()
    {
        await using var server = await ServerUnderTest.StartAsync(Settings(("RateLimits:ReadPermitsPerMinute", "3")));
        var (reader, other) = (await server.SignInAsync(), await server.SignInAsync());
        // Three different endpoints use up one shared allowance of 3, so the fourth read below is
        // refused although its path has not been asked for before.
        foreach (var path in new[] { "/api/v1/achievements", "/api/v1/saves/slot", "/api/v1/leaderboards/leaderboard_leaderboard" })
        {
            using var read = await reader.SendAsync(HttpMethod.Get, path);
            Assert.Equal(HttpStatusCode.OK, read.StatusCode);
        }
        using (var refused = await reader.SendAsync(HttpMethod.Get, "/api/v1/saves/slot/data"))
        {
            await Json.AssertErrorAsync(refused, HttpStatusCode.TooManyRequests, "rate_limited");
            Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        }
        using (var write = await reader.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name = "e" }))
        {
            Assert.Equal(HttpStatusCode.NoContent, write.StatusCode);
        }
        using var otherRead = await other.SendAsync(HttpMethod.Get, "/api/v1/achievements");
        Assert.Equal(HttpStatusCode.OK, otherRead.StatusCode);
    }

    /// <summary>An HTTP handler whose connections come from another loopback address.</summary>
    private static SocketsHttpHandler FromAddress(string address) => new()
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            // The callback replaces the handler's own connecting, because the socket must be bound
            // to the wanted local address before it connects. Port 0 leaves the local port to the
            // system, and ownsSocket makes the stream close the socket.
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    };

    [Fact]
    public async Task Sign_ins_beyond_the_secret_check_bound_are_turned_away_with_retry_after_while_token_holders_are_served()
    {
        await using var server = await ServerUnderTest.StartAsync(Settings(("Auth:MaxConcurrentSecretChecks", "1")));
        var holder = await server.SignInAsync();
        // ToArray starts the 40 requests at once. Without it the query would stay unevaluated
        // until WhenAll, and the commit below would run before the flood instead of during it.
        var flood = Enumerable.Range(0, 40).Select(async _ =>
        {
            // Each request uses a new device and secret, so none is a repeat of another.
            using var response = await server.Http.PostAsJsonAsync("/api/v1/auth/device",
                new { deviceId = Guid.NewGuid().ToString("N"), secret = Guid.NewGuid().ToString("N") });
            if (response.StatusCode == HttpStatusCode.ServiceUnavailable)
            {
                await Json.AssertErrorAsync(response, HttpStatusCode.ServiceUnavailable, "busy");
                Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
            }
            return response.StatusCode;
        }).ToArray();
        // The holder got its token before the flood and needs no secret check now, so its commit
        // must go through while sign-ins are being turned away.
        var commit = await holder.CommitAsync("slot", 0, 1, [1]);
        var statuses = await Task.WhenAll(flood);

        Assert.Equal(1, commit.GetProperty("version").GetInt64());
        // How many sign-ins succeed depends on timing, so only the possible outcomes are fixed:
        // each answer is 200 or 503, and both must occur at least once. A failed assertion inside
        // a flood task surfaces at the WhenAll above.
        Assert.All(statuses, s => Assert.Contains(s, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        Assert.Contains(HttpStatusCode.ServiceUnavailable, statuses);
        Assert.Contains(HttpStatusCode.OK, statuses);
    }

    /// <summary>
    /// Pooled connections keep the database file open, and Windows refuses to delete an open file,
    /// so the pools are cleared first. The folder may be missing, as the test of the defaults
    /// starts no server.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
