/*
 * Runs the shared directory contract and two tests of its own against silos hosted in the test
 * process. Silos.StartAsync builds one host per server, gives each its own LocalRooms, joins them
 * under a cluster id made for that start, and returns once every directory has counted the full
 * number of servers for a second. Tests then report rooms and players through a server's
 * LocalRooms and ask through a directory, often another server's. Without the ZORVEX_TEST_REDIS
 * variable the start skips the test. Disposing the cluster stops the hosts still running, so tests
 * hold it with await using.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zorvex.Cluster;
using Zorvex.Net.Rooms;

namespace Zorvex.Server.Tests.Cluster;

/// <summary>The directory over grains: two silos in this process, membership in the Redis of ZORVEX_TEST_REDIS.</summary>
public sealed class ClusterDirectoryTests : RoomDirectoryContract
{
    protected override int MostServers => 2;

    /// <summary>
    /// The await is needed for the return type: a Task&lt;Silos&gt; does not convert to
    /// Task&lt;IDirectoryCluster&gt;.
    /// </summary>
    protected override async Task<IDirectoryCluster> StartAsync(int servers) => await Silos.StartAsync(servers);

    [SkippableFact]
    public async Task New_rooms_go_to_the_server_with_the_fewest()
    {
        await using var cluster = await Silos.StartAsync(2);
        var (busy, quiet) = (cluster.Servers[0].Rooms, cluster.Servers[1].Rooms);
        // Rooms with 2 of 2 seats taken cannot be joined, so the next request has to place a new
        // one: 3 rooms here against 0 on quiet.
        for (int i = 0; i < 3; i++)
        {
            busy.RoomChanged("busy" + i, 2, 2, RandomRooms.Expected);
        }
        // Both requests go through the server that must not be chosen, so a directory that simply
        // placed rooms on the asking server would fail.
        var first = await cluster.Servers[0].Directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal((SeatKind.Create, quiet.Host), (first.Kind, first.Host));
        // The placed room is reported full as well, so quiet now has 4 rooms against 3 and the
        // balance tips back to busy.
        quiet.RoomChanged(first.RoomName, 2, 2, RandomRooms.Expected);
        quiet.RoomChanged("quiet1", 2, 2, RandomRooms.Expected);
        quiet.RoomChanged("quiet2", 2, 2, RandomRooms.Expected);
        quiet.RoomChanged("quiet3", 2, 2, RandomRooms.Expected);
        var second = await cluster.Servers[1].Directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal((SeatKind.Create, busy.Host), (second.Kind, second.Host));
    }

    [SkippableFact]
    public async Task A_stopped_server_takes_only_its_own_entries_with_it()
    {
        await using var cluster = await Silos.StartAsync(2);
        var (staying, leaving) = (cluster.Servers[0], cluster.Servers[1]);
        staying.Rooms.RoomChanged("stays", 1, 2, FriendRoom);
        leaving.Rooms.RoomChanged("goes", 1, 2, FriendRoom);
        leaving.Rooms.PlayerConnected("Gone", "account-gone");
        // Shows that the entry was visible from the other silo before the stop; otherwise the
        // nulls below would prove nothing.
        Assert.Equal(leaving.Rooms.Host, await staying.Directory.FindRoomAsync("goes", Patience));

        await cluster.StopAsync(1);
        Assert.Null(await staying.Directory.FindRoomAsync("goes", Patience));
        Assert.Null(await staying.Directory.FindPlayerAsync("Gone", Patience));
        Assert.Equal(staying.Rooms.Host, await staying.Directory.FindRoomAsync("stays", Patience));
        // The room "stays" has pf 1 and does not fit the filter, so this asks for a placement,
        // which may no longer go to the stopped server.
        var seat = await staying.Directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal(staying.Rooms.Host, seat.Host);
    }

    /// <summary>Silos of one fresh cluster, each with its own share and clock, all moved together.</summary>
    internal sealed class Silos : IDirectoryCluster
    {
        /// <summary>
        /// Has the same indexes as _servers. A stopped host leaves null in its slot, so the indexes
        /// hold and the non-null entries are the servers still running.
        /// </summary>
        private readonly List<IHost?> _hosts = [];
        /// <summary>
        /// One instance goes to every LocalRooms, so a single Advance moves them by the same
        /// amount.
        /// </summary>
        private readonly ManualTime _time = new();
        /// <summary>
        /// Keeps the entries of stopped servers, so SettleAsync, which compares counts with this
        /// list, is right only before the first stop.
        /// </summary>
        private readonly List<(IRoomDirectory, LocalRooms)> _servers = [];

        public IReadOnlyList<(IRoomDirectory Directory, LocalRooms Rooms)> Servers => _servers;

        /// <summary>
        /// An empty variable counts as unset.
        /// </summary>
        public static string? Redis => Environment.GetEnvironmentVariable("ZORVEX_TEST_REDIS") is { Length: > 0 } redis ? redis : null;

        public static async Task<Silos> StartAsync(int count)
        {
            Skip.If(Redis is null, "ZORVEX_TEST_REDIS is not set; the cluster tests did not run (eval \"$(bash .ci/redis.sh)\").");
            var silos = new Silos();
            // A fresh id keeps clusters that share one Redis from seeing each other's members.
            string clusterId = "test-" + Guid.NewGuid().ToString("N")[..12];
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var builder = Host.CreateApplicationBuilder();
                    builder.Logging.SetMinimumLevel(LogLevel.Warning);
                    var rooms = new LocalRooms(new RoomHost($"server-{i}", "127.0.0.1", 6000 + i), silos._time);
                    builder.Services.AddSingleton(rooms);
                    builder.AddRoomCluster(new RoomClusterSettings(clusterId, Redis!, IPAddress.Loopback, FreeTcpPort(),
                        TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), 2));
                    var host = builder.Build();
                    // Added before the start, so that a host that fails while starting is still
                    // stopped and disposed by the catch.
                    silos._hosts.Add(host);
                    await host.StartAsync();
                    silos._servers.Add((host.Services.GetRequiredService<IRoomDirectory>(), rooms));
                }
                await silos.SettleAsync();
                return silos;
            }
            catch
            {
                // The caller gets no instance when the start fails, so the hosts already running
                // have to be stopped here.
                await silos.DisposeAsync();
                throw;
            }
        }

        public void Advance(TimeSpan by) => _time.Advance(by);

        /// <summary>
        /// Waits until every server sees them all for a second: while servers join, the grain that lists them may move
        /// to another silo and start empty, to be filled again by the next heartbeats.
        /// </summary>
        private async Task SettleAsync()
        {
            var watch = Stopwatch.StartNew();
            // Moves forward at each wrong count, so the loop needs an unbroken second of right
            // ones: a last wrong count at 3.2 s ends it at 4.2 s at the earliest.
            var seenAllSince = watch.Elapsed;
            while (watch.Elapsed - seenAllSince < TimeSpan.FromSeconds(1))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the servers did not settle into one cluster");
                foreach (var (directory, _) in _servers)
                {
                    if ((await directory.CountsAsync(Patience)).Servers != _servers.Count)
                    {
                        seenAllSince = watch.Elapsed;
                    }
                }
                await Task.Delay(100);
            }
        }

        /// <summary>Stops one server cleanly and waits until the others no longer list it.</summary>
        public async Task StopAsync(int index)
        {
            // Must not be 0, since server 0 answers the polling below, and each index can be
            // stopped only once.
            var host = _hosts[index]!;
            // Cleared first, so that the expected count below is already one lower and
            // DisposeAsync does not stop this host again.
            _hosts[index] = null;
            await host.StopAsync();
            host.Dispose();
            var watch = Stopwatch.StartNew();
            while ((await _servers[0].Item1.CountsAsync(Patience)).Servers != _hosts.Count(h => h is not null))
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the stopped server is still listed");
                await Task.Delay(100);
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Stops the latest started server first.
            foreach (var host in _hosts.Where(h => h is not null).Reverse())
            {
                await host!.StopAsync();
                host.Dispose();
            }
        }

        private static int FreeTcpPort()
        {
            // Port 0 makes the system pick a port; the listener closes on return so that the silo
            // can bind it.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }
    }
}
