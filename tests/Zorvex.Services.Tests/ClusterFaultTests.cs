/*
 * Runs real server processes that share one PostgreSQL schema, one signing key and one Redis, then
 * kills a server, and later Redis, while matches are being played. InitializeAsync prepares the
 * schema, Redis and the arguments common to the servers. If serverArguments is still empty
 * afterwards, a prerequisite was missing: the test skips and DisposeAsync drops no schema.
 * StartServerAsync launches a process and reads its ports from its output, Device signs in and
 * connects a player, and Match and AssertMeetByRandomJoin bring two players into one room.
 * Processes, devices and players are recorded in fields so that DisposeAsync can end them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Npgsql;
using Xunit.Abstractions;
using Zorvex.Game.Platform;

namespace Zorvex.Services.Tests;

/// <summary>
/// Server processes of one cluster (and a Redis of their own, which the test restarts), killed the hard way under
/// running matches.
/// </summary>
public sealed class ClusterFaultTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Twelve hex digits of a new GUID keep runs apart in a shared database. The same name also
    /// serves as the cluster id.
    /// </summary>
    private readonly string schema = "zorvex_faults_" + Guid.NewGuid().ToString("N")[..12];
    private readonly TempFolder folder = new();
    private readonly List<Process> processes = [];
    private readonly List<RoomTestDevice> devices = [];
    private readonly List<PlatformDevice> players = [];
    private string[] serverArguments = [];
    private Process? redis;
    private int redisPort;

    public async Task InitializeAsync()
    {
        // Returns instead of throwing, so a machine without PostgreSQL or redis-server gets a
        // skipped test, not a failed one.
        if (ClusterFixture.Postgres is not { } postgres || FindRedisServer() is null)
        {
            return;
        }
        await using (var connection = new NpgsqlConnection(postgres))
        {
            await connection.OpenAsync();
            // An identifier cannot be sent as a query parameter, so the name is written into the
            // statement.
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Chosen once and kept: the servers carry this port in their arguments, so the restarted
        // Redis must come back on it.
        redisPort = FreeTcpPort();
        await StartRedisAsync();
        // SearchPath makes unqualified table names resolve to this run's schema.
        var storage = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 2 }.ToString();
        // Assigned last, so a non-empty array means that the schema exists and Redis answers. The
        // key is two GUIDs of 16 bytes each, written as 64 hex digits, and is the same for each
        // server.
        serverArguments =
        [
            "--Storage:Provider=postgres", $"--Storage:ConnectionString={storage}", "--Storage:MaxPoolSize=2",
            $"--Auth:SigningKey={Convert.ToHexString(Guid.NewGuid().ToByteArray())}{Convert.ToHexString(Guid.NewGuid().ToByteArray())}",
            "--Cluster:Mode=orleans", $"--Cluster:Redis=127.0.0.1:{redisPort}", $"--Cluster:ClusterId={schema}",
            "--RateLimits:SignInPermitsPerMinute=10000", "--Logging:LogLevel:Default=Warning",
        ];
    }

    public async Task DisposeAsync()
    {
        devices.ForEach(d => d.Dispose());
        players.ForEach(p => p.Dispose());
        // OfType drops a Redis that was never started. The server killed by the test is still in
        // the list, has already exited and only needs disposing.
        foreach (var process in processes.Append(redis).OfType<Process>())
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
            process.Dispose();
        }
        if (serverArguments.Length > 0)
        {
            // Closes the idle pooled connections of this process before the schema goes.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(ClusterFixture.Postgres);
            await connection.OpenAsync();
            // CASCADE is needed because PostgreSQL refuses to drop a schema that still holds
            // tables.
            await using var command = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
        folder.Dispose();
    }

    [SkippableFact]
    public async Task A_killed_server_ends_only_its_own_rooms_is_gone_from_the_directory_within_5_s_and_can_rejoin()
    {
        Skip.If(serverArguments.Length == 0, "ZORVEX_TEST_POSTGRES or redis-server is missing; the cluster fault test did not run.");
        var first = await StartServerAsync();
        var second = await StartServerAsync();
        // The first match lives on the server that survives, the second on the one that will be
        // killed.
        var (ann, boris) = Match(first, "ann");
        var (cleo, dan) = Match(second, "cleo");
        ann.Rooms.FindFriends([cleo.Rooms.PlayerName]);
        // Shows that the first server lists a player of the second before the kill, so a later
        // "offline" is a real change.
        RoomTestDevice.StepUntil(() => ann.Friends is [{ IsInRoom: true }], ann);

        // Started before the kill, so the measured time includes the kill itself.
        var watch = Stopwatch.StartNew();
        second.Process.Kill(entireProcessTree: true);
        TimeSpan gone = TimeSpan.Zero;
        while (gone == TimeSpan.Zero)
        {
            // Without clearing, StepUntil would be satisfied at once by the previous answer, and
            // the loop would never look at a new one.
            ann.ClearFriends();
            ann.Rooms.FindFriends([cleo.Rooms.PlayerName]);
            RoomTestDevice.StepUntil(() => ann.Friends is not null, ann, boris);
            if (ann.Friends is [{ IsOnline: false }])
            {
                gone = watch.Elapsed;
            }
            // Only keeps the loop from running forever. The 5 s limit is checked after it, so
            // entries that go after 7 s still have their time printed before the test fails.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), "the killed server's players are still listed");
        }
        output.WriteLine($"killed server's entries gone after {gone.TotalSeconds:0.00} s");
        Console.WriteLine($"cluster faults: killed server's entries gone after {gone.TotalSeconds:0.00} s");
        Assert.True(gone < TimeSpan.FromSeconds(5), $"the killed server's entries took {gone.TotalSeconds:0.00} s to go");

        // The surviving pair is stepped along with the lost one, so its match keeps running while
        // the others notice the loss.
        RoomTestDevice.StepUntil(() => cleo.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal))
            && dan.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), cleo, dan, ann, boris);
        AssertPlaysOn(ann, boris, 1f);

        // A new process with ports of its own but the same cluster id, schema and Redis.
        var restarted = await StartServerAsync();
        var eve = Device(restarted, "eve");
        var fay = Device(first, "fay");
        // The two are on different servers, so they can only meet if the new server shares
        // matchmaking with the old one.
        AssertMeetByRandomJoin(eve, fay);

        // The match must go on while Redis is down. The random join afterwards shows that new
        // players can be matched across servers again.
        await RestartRedisAsync(() => AssertPlaysOn(ann, boris, 2f));
        var gus = Device(restarted, "gus");
        var hal = Device(first, "hal");
        AssertMeetByRandomJoin(gus, hal);
        AssertPlaysOn(ann, boris, 3f);
        // Events pile up over the whole test, so this covers both the killed server and the Redis
        // outage.
        Assert.DoesNotContain(ann.Events.Concat(boris.Events), e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rooms made here have "pf" 1 and are full with two players, so the later random joins, which
    /// ask for "pf" 0, do not land in them.
    /// </summary>
    private (RoomTestDevice Host, RoomTestDevice Guest) Match(ServerProcess server, string name)
    {
        var host = Device(server, name);
        var guest = Device(server, name + "-guest");
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomProperties["pf"] = 1;
        options.PropertiesVisibleToMatchmaking.Add("pf");
        host.Rooms.CreateRoom(null, options);
        RoomTestDevice.StepUntil(() => host.Rooms.InRoom, host);
        guest.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        RoomTestDevice.StepUntil(() => host.Rooms.PlayerList.Count == 2, host, guest);
        // AssertPlaysOn takes the single cannon on each side, so exactly one is spawned, and the
        // method returns only once the guest has it too.
        host.Rooms.SpawnNetworked("Cannon", Vector2.Zero, 0f);
        RoomTestDevice.StepUntil(() => guest.Cannons.Any(), host, guest);
        return (host, guest);
    }

    /// <summary>A shot of the host reaches the guest.</summary>
    private static void AssertPlaysOn(RoomTestDevice host, RoomTestDevice guest, float shot)
    {
        host.Cannons.Single().View!.Rpc("RpcFire", RpcTarget.All, false, shot, 0f, 0f, false);
        // Earlier calls stay in the list, so each check needs a shot number not used before: shot
        // 2 waits for "RpcFire 2 0 0 False".
        RoomTestDevice.StepUntil(() => guest.Cannons.Single().Calls.Contains(FormattableString.Invariant($"RpcFire {shot} 0 0 False")), host, guest);
    }

    /// <summary>
    /// Both ask with the same filter before either is stepped, so whichever request comes second
    /// must find the other's room. With room for two, a pair that has met fills its room and the
    /// next pair needs a new one.
    /// </summary>
    private static void AssertMeetByRandomJoin(RoomTestDevice one, RoomTestDevice other)
    {
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomProperties["pf"] = 0;
        options.PropertiesVisibleToMatchmaking.Add("pf");
        var expected = new Dictionary<string, int> { ["pf"] = 0 };
        one.Rooms.JoinOrCreateRandomRoom(expected, 2, options);
        other.Rooms.JoinOrCreateRandomRoom(expected, 2, options);
        RoomTestDevice.StepUntil(() => one.Rooms.PlayerList.Count == 2 && other.Rooms.PlayerList.Count == 2, one, other);
        Assert.Equal(one.Rooms.CurrentRoom!.Name, other.Rooms.CurrentRoom!.Name);
    }

    /// <summary>
    /// The name picks the identity file, so two devices need different names to be different
    /// players. Sign-in comes before the room connection, which is made with the signed-in player.
    /// </summary>
    private RoomTestDevice Device(ServerProcess server, string name)
    {
        var player = new PlatformDevice(server.HttpUrl, folder.File(name + ".json"));
        players.Add(player);
        player.SignIn();
        var device = new RoomTestDevice(server.UdpPort, player, name);
        devices.Add(device);
        device.ConnectAndWait(userId: name);
        return device;
    }

    /// <summary>
    /// The ports are those the server reported, since it was asked to listen on port 0.
    /// </summary>
    private sealed record ServerProcess(Process Process, Uri HttpUrl, int UdpPort);

    private async Task<ServerProcess> StartServerAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        // The path of the DLL goes first, because dotnet takes it as the program and passes the
        // rest on to it.
        foreach (var arg in serverArguments.Prepend(Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.dll")).Concat(
        [
            "--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0", $"--Cluster:SiloPort={FreeTcpPort()}",
            $"--Storage:DataFolder={folder.Path}",
        ]))
        {
            start.ArgumentList.Add(arg);
        }
        // The Exited event is raised only when EnableRaisingEvents is set.
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        // Completed from the output or exit callback. This option keeps the test from continuing
        // inside that callback.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends, hence the null check.
            if (e.Data?.StartsWith("Zorvex server listening: ", StringComparison.Ordinal) == true)
            {
                listening.TrySetResult(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) => errors.Enqueue(e.Data ?? "");
        // A server that dies while starting fails the wait at once with its error output, not
        // after 60 s. Once the listening line has arrived this has no effect, so a later kill is
        // harmless here.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server stopped: " + string.Join("\n", errors)));
        process.Start();
        // Recorded before the wait, so that DisposeAsync also ends a server that never got as far
        // as listening.
        processes.Add(process);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // "Zorvex server listening: HTTP http://127.0.0.1:PORT/ and UDP port PORT"
        var words = (await listening.Task.WaitAsync(TimeSpan.FromSeconds(60))).Split(' ');
        // Split at spaces, the line gives "Zorvex", "server", "listening:", "HTTP" and then the
        // address at index 4. The UDP port is the last word.
        return new ServerProcess(process, new Uri(words[4]), int.Parse(words[^1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Looks through PATH in its Unix form, separated by colons, and gives null when no folder has
    /// the program.
    /// </summary>
    private static string? FindRedisServer() =>
        Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    private async Task StartRedisAsync()
    {
        var start = new ProcessStartInfo(FindRedisServer()!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // The append-only file in the test's folder lets a restarted Redis load what was written
        // before the kill.
        foreach (var arg in new[] { "--bind", "127.0.0.1", "--port", redisPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--dir", folder.Path, "--appendonly", "yes", "--save", "" })
        {
            start.ArgumentList.Add(arg);
        }
        redis = Process.Start(start)!;
        redis.BeginOutputReadLine();
        redis.BeginErrorReadLine();
        // Up to 100 tries with 50 ms between them, so about 5 s. A refused connection only means
        // that Redis is not listening yet.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, redisPort);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException("redis-server did not start");
    }

    /// <summary>Kills Redis, runs <paramref name="whileDown"/>, and starts it again on its files.</summary>
    private async Task RestartRedisAsync(Action whileDown)
    {
        redis!.Kill();
        // The old process must be gone before the new one can bind the same port and open the same
        // files.
        await redis.WaitForExitAsync();
        redis.Dispose();
        whileDown();
        await StartRedisAsync();
    }

    /// <summary>
    /// Port 0 makes the system pick a free port. The listener is closed on return, so that the
    /// process given the number can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
