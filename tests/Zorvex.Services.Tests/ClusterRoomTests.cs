/*
 * Tests rooms and friends across two servers that run inside the test process as one cluster.
 * ClusterFixture creates a schema, starts both servers with the same key, storage and cluster id,
 * and removes everything at the end. ClusterRoomTests picks a server by index, 0 or 1, when it
 * makes a device, then steps the devices until the expected state is seen. When the databases are
 * not configured, the fixture only notes a reason, and the first use of Servers skips the test.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Zorvex.Game.Platform;
using Zorvex.Server;

namespace Zorvex.Services.Tests;

/// <summary>
/// Two servers of one cluster in this process (PostgreSQL of ZORVEX_TEST_POSTGRES in a schema of their own, membership
/// in the Redis of ZORVEX_TEST_REDIS), and games connected to different ones.
/// </summary>
public sealed class ClusterFixture : IAsyncLifetime
{
    /// <summary>
    /// Part of a new GUID keeps the tables of parallel or earlier runs apart.
    /// </summary>
    private readonly string schema = "zorvex_cluster_" + Guid.NewGuid().ToString("N")[..12];
    private readonly List<RunningServer> servers = [];

    public string? SkipReason { get; private set; }

    /// <summary>
    /// The skip is raised here because this getter runs inside a test, where SkippableFact can turn
    /// it into a skipped result. Thrown from InitializeAsync, it would count as a failure of the
    /// fixture.
    /// </summary>
    public IReadOnlyList<RunningServer> Servers
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            return servers;
        }
    }

    /// <summary>
    /// A variable that is set but empty counts as not set.
    /// </summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("ZORVEX_TEST_POSTGRES") is { Length: > 0 } value ? value : null;

    public static string? Redis => Environment.GetEnvironmentVariable("ZORVEX_TEST_REDIS") is { Length: > 0 } value ? value : null;

    public async Task InitializeAsync()
    {
        if (Postgres is not { } postgres || Redis is not { } redis)
        {
            SkipReason = "ZORVEX_TEST_POSTGRES or ZORVEX_TEST_REDIS is not set; the cluster tests did not run.";
            return;
        }
        await using (var connection = new NpgsqlConnection(postgres))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            await command.ExecuteNonQueryAsync();
        }
        // SearchPath sends both servers to the schema made above without naming it in their
        // queries.
        var storage = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 4 }.ToString();
        string cluster = "test-" + schema;
        // Made once outside the loop, so that both servers get the same key.
        string key = Convert.ToHexString(Guid.NewGuid().ToByteArray()) + Convert.ToHexString(Guid.NewGuid().ToByteArray());
        // The position in the list is the server number that the tests pass to Device. The servers
        // differ only in their ports: HTTP and UDP are left to the system, and the silo port is
        // picked per server.
        for (int i = 0; i < 2; i++)
        {
            servers.Add(await ServerHost.StartStandaloneAsync(ServerHost.StandaloneConfiguration(
            [
                "--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0", "--Logging:LogLevel:Default=Warning",
                "--Storage:Provider=postgres", $"--Storage:ConnectionString={storage}", "--Storage:MaxPoolSize=4",
                $"--Auth:SigningKey={key}", "--RateLimits:SignInPermitsPerMinute=10000", "--RateLimits:WritePermitsPerMinute=10000",
                "--Cluster:Mode=orleans", $"--Cluster:Redis={redis}", $"--Cluster:ClusterId={cluster}", $"--Cluster:SiloPort={FreeTcpPort()}",
                "--Cluster:ProbeTimeoutSeconds=1", "--Cluster:TableRefreshSeconds=1",
            ])));
        }
    }

    public async Task DisposeAsync()
    {
        // The server started last is stopped first, and both are stopped before their schema is
        // dropped.
        foreach (var server in Enumerable.Reverse(servers))
        {
            await server.DisposeAsync();
        }
        if (SkipReason is null)
        {
            // The servers ran in this process, so their idle pooled connections are closed here
            // too.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(Postgres);
            await connection.OpenAsync();
            // CASCADE takes along the tables in the schema, without which PostgreSQL would refuse
            // the drop.
            await using var command = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Binds port 0 to have the system choose, and lets go of the port on return so that a silo can
    /// take it.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// xUnit makes a new instance per test but shares the fixture, so the folder and devices are fresh
/// while the servers, and what they have stored, carry over. Tests here must not rely on an empty
/// cluster.
/// </summary>
public sealed class ClusterRoomTests(ClusterFixture cluster) : IClassFixture<ClusterFixture>, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<RoomTestDevice> devices = [];
    private readonly List<PlatformDevice> players = [];

    public void Dispose()
    {
        devices.ForEach(d => d.Dispose());
        players.ForEach(p => p.Dispose());
        folder.Dispose();
    }

    /// <summary>
    /// Signs the player in but does not connect it to the room service: each test calls
    /// ConnectAndWait itself, with a user id where friends must find it.
    /// </summary>
    private RoomTestDevice Device(int server, string name)
    {
        // Comes first because reading Servers is what skips the test when there is no cluster.
        var running = cluster.Servers[server];
        // The name is written as hex of its UTF-8 bytes, so any name gives a valid file name:
        // "Ann" becomes 416E6E.json.
        var player = new PlatformDevice(running.HttpUrl, folder.File(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(name)) + ".json"));
        players.Add(player);
        player.SignIn();
        var device = new RoomTestDevice(running.UdpPort, player, name);
        devices.Add(device);
        return device;
    }

    /// <summary>
    /// The property is set and also listed as visible to matchmaking, so that a random join can
    /// filter on it.
    /// </summary>
    private static RoomOptions Options(int pf)
    {
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomProperties["pf"] = pf;
        options.PropertiesVisibleToMatchmaking.Add("pf");
        return options;
    }

    /// <summary>What the game saw of the room service: a move between servers shows nothing but the room joined.</summary>
    private static void AssertSawOnlyTheRoom(RoomTestDevice device)
    {
        // "entered" events are left out because they depend on who arrived first. The rest must
        // match exactly, so a "disconnected" or a second "connected" during a move would fail.
        Assert.Equal(["connected", "joined"], device.Events.Where(e => !e.StartsWith("entered", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void Games_on_different_servers_that_press_Play_at_once_meet_each_other_and_play()
    {
        var ann = Device(0, "Ann");
        var boris = Device(1, "Boris");
        ann.ConnectAndWait();
        boris.ConnectAndWait();
        var expected = new Dictionary<string, int> { ["pf"] = 0 };
        // Both requests are made before either device is stepped, so neither player has a finished
        // room when the other asks.
        ann.Rooms.JoinOrCreateRandomRoom(expected, 2, Options(0));
        boris.Rooms.JoinOrCreateRandomRoom(expected, 2, Options(0));

        RoomTestDevice.StepUntil(() => ann.Rooms.PlayerList.Count == 2 && boris.Rooms.PlayerList.Count == 2, ann, boris);
        Assert.Equal(ann.Rooms.CurrentRoom!.Name, boris.Rooms.CurrentRoom!.Name);
        // Exclusive or: if neither moved they could not share a room, and if both moved they would
        // have swapped servers.
        Assert.True(ann.Log.Contains("moving there") ^ boris.Log.Contains("moving there"), "exactly one of them moved to the other's server");
        AssertSawOnlyTheRoom(ann);
        AssertSawOnlyTheRoom(boris);

        var cannon = ann.Rooms.SpawnNetworked("Cannon", System.Numerics.Vector2.Zero, 0);
        cannon.Rpc("RpcFire", RpcTarget.All, false, 1f, 2f, 3f, true);
        // The arguments 1, 2, 3 and true are recorded as "RpcFire 1 2 3 True". Any copes with the
        // cannon not having reached Boris yet.
        RoomTestDevice.StepUntil(() => boris.Cannons.Any(c => c.Calls.Contains("RpcFire 1 2 3 True")), ann, boris);
    }

    [SkippableFact]
    public void A_friend_hosting_on_the_other_server_is_found_by_name_and_joined()
    {
        // The random part keeps the id unique in the shared cluster.
        var userId = "Cleo-" + Guid.NewGuid().ToString("N")[..6];
        var host = Device(0, userId);
        var guest = Device(1, "Dan-" + userId);
        host.ConnectAndWait(userId: userId);
        guest.ConnectAndWait(userId: "Dan-" + userId);
        host.Rooms.CreateRoom(null, Options(1));
        RoomTestDevice.StepUntil(() => host.Rooms.InRoom, host);

        // Asked for in capitals, yet the answer must carry the id as the host wrote it, so the
        // lookup ignores case. Answers come in the order asked: index 0 is the host, index 1 the
        // unknown name.
        guest.Rooms.FindFriends([userId.ToUpperInvariant(), "Nobody-" + userId]);
        RoomTestDevice.StepUntil(() => guest.Friends is not null, host, guest);
        Assert.Equal(new FriendInfo(userId, true, true, host.Rooms.CurrentRoom!.Name), guest.Friends![0]);
        Assert.False(guest.Friends[1].IsOnline);

        var random = Device(1, "Eve-" + userId);
        random.ConnectAndWait();
        // The host's room still has a free place but has "pf" 1, so a player asking for 0 must end
        // up in another room.
        random.Rooms.JoinOrCreateRandomRoom(new Dictionary<string, int> { ["pf"] = 0 }, 2, Options(0));
        RoomTestDevice.StepUntil(() => random.Rooms.InRoom, random);
        Assert.NotEqual(host.Rooms.CurrentRoom.Name, random.Rooms.CurrentRoom!.Name);

        // The room name from the friend answer is all the guest has to go on. Finding the right
        // server is left to the join.
        guest.Rooms.JoinRoom(guest.Friends[0].RoomName!);
        RoomTestDevice.StepUntil(() => guest.Rooms.InRoom && host.Rooms.PlayerList.Count == 2, host, guest);
        // The order matters: the host, who was there first, comes before the guest.
        Assert.Equal(new[] { userId, "Dan-" + userId }, guest.Rooms.PlayerList.Select(p => p.Name));
        Assert.True(guest.Log.Contains("moving there"));
        AssertSawOnlyTheRoom(guest);
    }
}
