using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using Zorvex.Bench.Relay;
using Zorvex.Server;

namespace Zorvex.Bench.Cluster;

/// <summary>
/// cluster [--pairs N] [--rate P] [--servers S] [--capacity]: random-join time through a cluster of S servers (2 to 3,
/// default 2) against one server in single mode at the same load: N pairs of games, P pairs a second, both of a pair
/// pressing Play at the same moment (in the cluster on different servers, so one of them moves); then as many pairs
/// meet by friend name: one hosts a friend room, the other, on another server, looks them up and joins. Both back-ends run in this process on the
/// PostgreSQL of ZORVEX_TEST_POSTGRES (a fresh schema), the cluster's membership in the Redis of ZORVEX_TEST_REDIS.
/// With --capacity it also runs the relay benchmark at growing room counts and prints the most rooms one process
/// relays at p99 under 5 ms (the relay is the same code in both modes: only room requests reach the directory).
/// The last line is "cluster servers=S pairs=N single_p50_ms=.. single_p99_ms=.. cluster_p50_ms=.. cluster_p99_ms=..
/// p50_ratio=.. p99_ratio=.. friend_p50_ratio=.. friend_p99_ratio=.. alone=..+.. moved=.." (random-join times; games
/// left without an opponent in single and cluster mode, 0 expected).
/// </summary>
public static class ClusterBenchmark
{
    private const double RelayBudgetMs = 5;

    public static int Run(string[] args)
    {
        int pairs = Number(args, "--pairs", 200), rate = Number(args, "--rate", 50), servers = Number(args, "--servers", 2);
        string? postgres = Environment.GetEnvironmentVariable("ZORVEX_TEST_POSTGRES");
        string? redis = Environment.GetEnvironmentVariable("ZORVEX_TEST_REDIS");
        if (pairs < 1 || rate < 1 || servers is < 2 or > 3 || string.IsNullOrEmpty(postgres) || string.IsNullOrEmpty(redis))
        {
            Console.Error.WriteLine("usage: cluster [--pairs N] [--rate P] [--servers 2|3] [--capacity]   (N, P >= 1; ZORVEX_TEST_POSTGRES and ZORVEX_TEST_REDIS set:");
            Console.Error.WriteLine("       eval \"$(bash .ci/postgres.sh)\"; eval \"$(bash .ci/redis.sh)\")");
            return 2;
        }
        string schema = "zorvex_bench_" + Guid.NewGuid().ToString("N")[..12];
        Admin(postgres, $"CREATE SCHEMA \"{schema}\"");
        try
        {
            var storage = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 10 }.ToString();
            var single = Measure("single", pairs, rate, storage, redis, servers: 1);
            var cluster = Measure("cluster", pairs, rate, storage, redis, servers);
            if (args.Contains("--capacity"))
            {
                Console.WriteLine(FormattableString.Invariant($"relay rooms per process at p99 < {RelayBudgetMs} ms: {RelayCapacity()}"));
            }
            Console.WriteLine(FormattableString.Invariant(
                $"cluster servers={servers} pairs={pairs} single_p50_ms={single.P50:0.00} single_p99_ms={single.P99:0.00} cluster_p50_ms={cluster.P50:0.00} cluster_p99_ms={cluster.P99:0.00} p50_ratio={cluster.P50 / single.P50:0.00} p99_ratio={cluster.P99 / single.P99:0.00} friend_p50_ratio={cluster.FriendP50 / single.FriendP50:0.00} friend_p99_ratio={cluster.FriendP99 / single.FriendP99:0.00} alone={single.Alone}+{cluster.Alone} moved={cluster.Moved}"));
            return single.Alone == 0 && cluster.Alone == 0 ? 0 : 1;
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            Admin(postgres, $"DROP SCHEMA \"{schema}\" CASCADE");
        }
    }

    private sealed record Result(double P50, double P99, double FriendP50, double FriendP99, int Alone, int Moved);

    private static Result Measure(string mode, int pairs, int rate, string storage, string redis, int servers)
    {
        string key = Convert.ToHexString(Guid.NewGuid().ToByteArray()) + Convert.ToHexString(Guid.NewGuid().ToByteArray());
        string cluster = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var running = new List<RunningServer>();
        var clients = new List<JoinClient>();
        try
        {
            for (int i = 0; i < servers; i++)
            {
                string[] settings =
                [
                    "--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Orleans=Error",
                    "--Storage:Provider=postgres", $"--Storage:ConnectionString={storage}", "--Storage:MaxPoolSize=10",
                    $"--Auth:SigningKey={key}", "--RateLimits:SignInPermitsPerMinute=100000", "--RateLimits:SignInPermitsPerDevicePerMinute=100000",
                    "--Rooms:MaxConnectionsPerAddress=100000", "--Rooms:MaxRooms=100000",
                    .. servers > 1
                        ? new[] { "--Cluster:Mode=orleans", $"--Cluster:Redis={redis}", $"--Cluster:ClusterId={cluster}", $"--Cluster:SiloPort={FreeTcpPort()}" }
                        : [],
                ];
                running.Add(ServerHost.StartStandaloneAsync(ServerHost.StandaloneConfiguration(settings)).GetAwaiter().GetResult());
            }
            using var http = new HttpClient();
            var players = new (JoinClient A, JoinClient B)[pairs];
            var friends = new (JoinClient Host, JoinClient Guest)[pairs];
            Parallel.For(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            {
                players[i] = (Player(http, running[i % servers], $"{mode}-a{i}"), Player(http, running[(i + 1) % servers], $"{mode}-b{i}"));
                friends[i] = (Player(http, running[i % servers], $"{mode}-f{i}"), Player(http, running[(i + 1) % servers], $"{mode}-g{i}"));
            });
            clients.AddRange(players.SelectMany(p => new[] { p.A, p.B }).Concat(friends.SelectMany(f => new[] { f.Host, f.Guest })));
            Thread.Sleep(1000);

            var results = Paced(pairs, rate, i => players[i].A.Play(), i => players[i].B.Play());
            var times = results.SelectMany(r => new[] { r.A.Ms, r.B.Ms }).Order().ToArray();
            // Pairs overlap in time, so a game may meet one of another pair; what counts is that no game is left alone.
            int alone = results.SelectMany(r => new[] { r.A.Room, r.B.Room }).GroupBy(room => room).Count(room => room.Count() == 1);

            var hosted = Task.WhenAll(friends.Select(f => f.Host.Host())).WaitAsync(TimeSpan.FromSeconds(120)).GetAwaiter().GetResult();
            var met = Paced(pairs, rate, i => friends[i].Guest.JoinFriend($"{mode}-f{i}"), _ => Task.FromResult(("", 0.0)));
            var friendTimes = met.Select(r => r.A.Ms).Order().ToArray();
            alone += met.Where((r, i) => r.A.Room != hosted[i].Room).Count();

            var result = new Result(Percentile(times, 0.5), Percentile(times, 0.99), Percentile(friendTimes, 0.5), Percentile(friendTimes, 0.99),
                alone, clients.Count(c => c.Moved));
            Console.WriteLine(FormattableString.Invariant(
                $"{mode}: {servers} server(s), {pairs} pairs at {rate}/s: random join p50 {result.P50:0.00} ms, p99 {result.P99:0.00} ms; friend join p50 {result.FriendP50:0.00} ms, p99 {result.FriendP99:0.00} ms; games left alone {result.Alone}, games moved {result.Moved}"));
            return result;
        }
        finally
        {
            clients.ForEach(c => c.Stop());
            foreach (var server in Enumerable.Reverse(running))
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    /// <summary>Starts pair i's two asks at i / rate seconds, both at once; waits for every answer.</summary>
    private static ((string Room, double Ms) A, (string Room, double Ms) B)[] Paced(
        int pairs, int rate, Func<int, Task<(string, double)>> first, Func<int, Task<(string, double)>> second)
    {
        var joins = new List<Task<((string, double), (string, double))>>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < pairs; i++)
        {
            var due = TimeSpan.FromSeconds((double)i / rate);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }
            var (a, b) = (first(i), second(i));
            joins.Add(Task.WhenAll(a, b).ContinueWith(_ => (a.Result, b.Result), TaskScheduler.Default));
        }
        return Task.WhenAll(joins).WaitAsync(TimeSpan.FromSeconds(120)).GetAwaiter().GetResult();
    }

    /// <summary>Signs a new device in on the server's API under <paramref name="name"/> and connects its room client.</summary>
    private static JoinClient Player(HttpClient http, RunningServer server, string name)
    {
        string body = $$"""{"deviceId":"{{Guid.NewGuid():N}}","secret":"{{Convert.ToHexString(Guid.NewGuid().ToByteArray())}}","name":"{{name}}"}""";
        using var response = http.PostAsync(new Uri(server.HttpUrl, "api/v1/auth/device"), new StringContent(body, Encoding.UTF8, "application/json"))
            .GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(response.Content.ReadAsStream());
        var client = new JoinClient(name, json.RootElement.GetProperty("token").GetString()!);
        client.ConnectAsync(server.UdpPort).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        return client;
    }

    /// <summary>
    /// Rooms of the relay benchmark, doubled from 50 while its p99 stays under the budget (each run prints the echo
    /// server's p99 beside it: on a busy machine that one is over the budget too).
    /// </summary>
    private static int RelayCapacity()
    {
        int best = 0;
        for (int rooms = 50; rooms <= 6400; rooms *= 2)
        {
            using var relay = ServerProcess.StartSelf("relay", "--rooms", rooms.ToString(CultureInfo.InvariantCulture), "--seconds", "5");
            string last = "";
            while (relay.StandardOutput.ReadLine() is { } line)
            {
                last = line;
            }
            relay.WaitForExit();
            var p99 = last.Split(' ').FirstOrDefault(w => w.StartsWith("p99_ms=", StringComparison.Ordinal));
            Console.WriteLine($"relay --rooms {rooms}: {last}");
            if (p99 is null || double.Parse(p99[7..], CultureInfo.InvariantCulture) >= RelayBudgetMs)
            {
                break;
            }
            best = rooms;
        }
        return best;
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(fraction * sorted.Length) - 1)];

    private static void Admin(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int Number(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }
}
