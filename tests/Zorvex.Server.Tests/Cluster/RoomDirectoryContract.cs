/*
 * Holds the behaviour that each room directory must show, as tests that a derived class runs by
 * supplying StartAsync and MostServers. A test reports rooms and players through a server's
 * LocalRooms, which stands for what that server hosts, and then asks an IRoomDirectory and
 * compares the answer. Reporting on one end of the server list and asking on the other covers
 * lookups between servers, and with a single server both ends are the same. ManualTime lets seat
 * holds run out without waiting.
 */
using Zorvex.Net;
using Zorvex.Net.Rooms;

namespace Zorvex.Server.Tests.Cluster;

/// <summary>The servers of one back-end as the directory sees them: each one's directory and its own share.</summary>
public interface IDirectoryCluster : IAsyncDisposable
{
    IReadOnlyList<(IRoomDirectory Directory, LocalRooms Rooms)> Servers { get; }

    /// <summary>Moves every server's clock on.</summary>
    void Advance(TimeSpan by);
}

/// <summary>What every directory does, whatever keeps it; each kind runs these against its own servers.</summary>
public abstract class RoomDirectoryContract
{
    /// <summary>
    /// Its Expected values double as the properties of the rooms that tests report, so those rooms
    /// fit the filter by construction.
    /// </summary>
    protected static readonly RoomFilter RandomRooms = new(new Dictionary<string, NetValue> { ["pf"] = NetValue.From(0) }, 2);

    /// <summary>
    /// Its pf of 1 differs from the 0 that RandomRooms expects, so random joins must pass such a
    /// room by even when it has a free seat.
    /// </summary>
    protected static readonly Dictionary<string, NetValue> FriendRoom = new() { ["pf"] = NetValue.From(1) };

    /// <summary>Starts a back-end of <paramref name="servers"/> servers (a single-process kind has one).</summary>
    protected abstract Task<IDirectoryCluster> StartAsync(int servers);

    protected abstract int MostServers { get; }

    /// <summary>
    /// Each read starts a new source, so each call gets its own 30 seconds instead of sharing one
    /// limit across the test.
    /// </summary>
    protected static CancellationToken Patience => new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token;

    private async Task<IDirectoryCluster> StartAllAsync() => await StartAsync(MostServers);

    [SkippableFact]
    public async Task A_random_join_fills_an_open_room_before_placing_another_and_never_enters_a_friend_room()
    {
        await using var cluster = await StartAllAsync();
        var first = cluster.Servers[0];
        var last = cluster.Servers[^1];
        first.Rooms.RoomChanged("friends", 1, 2, FriendRoom);

        var created = await first.Directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal(SeatKind.Create, created.Kind);
        Assert.NotEqual("friends", created.RoomName);
        // The directory only names a server and a room; the test plays that server and reports the
        // room with 1 of 2 players. Single also fails the test if the answer names an unknown
        // host.
        var host = cluster.Servers.Single(s => s.Rooms.Host == created.Host).Rooms;
        host.RoomChanged(created.RoomName, 1, 2, RandomRooms.Expected);

        var joined = await last.Directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal(new RandomSeat(SeatKind.Join, created.RoomName, created.Host), joined);

        // The join above holds the second seat although no RoomChanged reported it: 1 player and 1
        // held seat fill the 2, so this request needs another room.
        var next = await last.Directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal(SeatKind.Create, next.Kind);
        Assert.NotEqual(created.RoomName, next.RoomName);
        Assert.NotEqual("friends", next.RoomName);
    }

    [SkippableFact]
    public async Task Random_joins_at_the_same_moment_meet_in_pairs()
    {
        await using var cluster = await StartAllAsync();
        // The requests start without waiting for each other and take the servers in turn: with
        // two, even numbers go to the first and odd ones to the second.
        var seats = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            cluster.Servers[i % cluster.Servers.Count].Directory.TakeRandomSeatAsync(RandomRooms, Patience)));

        var rooms = seats.GroupBy(s => s.RoomName).ToList();
        // 24 requests for rooms of 2 make 12 names. No room is reported in this test, so the
        // pairing rests on what the directory remembers of its own answers.
        Assert.Equal(12, rooms.Count);
        Assert.All(rooms, room =>
        {
            // Order sorts by enum value, not by time, which is why Join stands before Create.
            Assert.Equal([SeatKind.Join, SeatKind.Create], room.Select(s => s.Kind).Order());
            Assert.Single(room.Select(s => s.Host).Distinct());
        });
    }

    [SkippableFact]
    public async Task A_seat_nobody_takes_up_is_offered_again_once_its_hold_is_over()
    {
        await using var cluster = await StartAllAsync();
        var directory = cluster.Servers[0].Directory;
        var created = await directory.TakeRandomSeatAsync(RandomRooms, Patience);
        cluster.Servers.Single(s => s.Rooms.Host == created.Host).Rooms.RoomChanged(created.RoomName, 1, 2, RandomRooms.Expected);
        // Takes the only free seat, and nobody arrives to use it, so the next request is told to
        // create a room.
        Assert.Equal(SeatKind.Join, (await directory.TakeRandomSeatAsync(RandomRooms, Patience)).Kind);
        Assert.Equal(SeatKind.Create, (await directory.TakeRandomSeatAsync(RandomRooms, Patience)).Kind);

        // Moving by exactly SeatHold is enough: a hold no longer counts once its age reaches that
        // length.
        cluster.Advance(LocalRooms.SeatHold);
        var again = await directory.TakeRandomSeatAsync(RandomRooms, Patience);
        Assert.Equal(new RandomSeat(SeatKind.Join, created.RoomName, created.Host), again);
    }

    [SkippableFact]
    public async Task Rooms_and_players_are_found_from_every_server_until_they_are_gone()
    {
        await using var cluster = await StartAllAsync();
        // The last server, so that with several servers the first has to find entries that it does
        // not host.
        var home = cluster.Servers[^1].Rooms;
        home.RoomChanged("r1", 1, 2, FriendRoom);
        home.PlayerConnected("Ann Åström", "account-ann");
        home.PlayerInRoom("Ann Åström", "r1");
        home.PlayerConnected("Boris", "account-boris");

        foreach (var (directory, _) in cluster.Servers)
        {
            Assert.Equal(home.Host, await directory.FindRoomAsync("r1", Patience));
            Assert.Null(await directory.FindRoomAsync("r2", Patience));
            // The lookup ignores case, also for å, and returns the name as it was registered.
            Assert.Equal(new PlayerPlace("Ann Åström", "account-ann", "r1", home.Host), await directory.FindPlayerAsync("ann åström", Patience));
            Assert.Equal(new PlayerPlace("Boris", "account-boris", "", home.Host), await directory.FindPlayerAsync("Boris", Patience));
            Assert.Equal(new PlayerPlace("Boris", "account-boris", "", home.Host), await directory.FindPlayerAsync("B\u041Eris", Patience));
            Assert.Null(await directory.FindPlayerAsync("Nobody", Patience));
            // The final 2 counts Ann and Boris, in a room or not, and falls to 1 below when Boris
            // is gone.
            Assert.Equal(new DirectoryCounts(cluster.Servers.Count, 1, 1, 2), await directory.CountsAsync(Patience));
        }

        // An empty room name means that the player left the room but stays connected, unlike
        // PlayerGone.
        home.PlayerInRoom("Ann Åström", "");
        home.RoomClosed("r1");
        home.PlayerGone("Boris");
        var other = cluster.Servers[0].Directory;
        Assert.Null(await other.FindRoomAsync("r1", Patience));
        // A missing player would give null here, not "", so this also checks that Ann is still
        // listed.
        Assert.Equal("", (await other.FindPlayerAsync("Ann Åström", Patience))?.RoomName);
        Assert.Null(await other.FindPlayerAsync("Boris", Patience));
        Assert.Equal(new DirectoryCounts(cluster.Servers.Count, 0, 0, 1), await other.CountsAsync(Patience));
    }
}

/// <summary>A clock the test moves.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// Starts at 0 and is read and moved with Interlocked, since servers may read it on other
    /// threads while a test advances it.
    /// </summary>
    private long _ticks;

    /// <summary>
    /// One timestamp unit is one TimeSpan tick, so elapsed time is exactly what Advance added: 5 s
    /// adds 50,000,000. Only timestamps are manual; GetUtcNow and timers still follow the real
    /// clock.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
