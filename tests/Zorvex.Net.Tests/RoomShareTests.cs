/*
 * Checks that the `LocalRooms` set as the core's `Share` follows players as they connect, create,
 * join, leave and drop, by reading it back between steps. The steps build on one another, so their
 * order matters.
 */
using Zorvex.Net.Rooms;

namespace Zorvex.Net.Tests;

public class RoomShareTests
{
    private static readonly RoomFilter RandomRooms = new(Rooms.RandomMatch, 2);

    [Fact]
    public void The_core_tells_its_share_of_every_room_and_player_change()
    {
        var harness = new CoreHarness();
        var share = new LocalRooms(new RoomHost("here", "127.0.0.1", 5081));
        harness.Core.Share = share;
        var ann = harness.Connect("Ann", userId: "Ann");
        var boris = harness.Connect("Boris", userId: "Boris");
        var cleo = harness.Connect("Cleo", userId: "Cleo");
        ann.Send(Rooms.CreateRoom(pf: 0));
        string room = ann.Last<RoomJoinedMessage>().RoomName;
        cleo.Send(Rooms.CreateRoom(pf: 1));
        Assert.Equal(new PlayerPlace("Boris", "account-Boris", "", share.Host), share.FindPlayer("Boris"));
        Assert.Equal(room, share.FindPlayer("Ann")?.RoomName);

        boris.Send(Rooms.JoinRandom(pf: 0));
        Assert.Equal(room, share.FindPlayer("Boris")?.RoomName);
        // The filter finds nothing here: Ann's room already holds her and Boris, and Cleo's was
        // created with `pf: 1`. Once Boris leaves, the same call returns Ann's room.
        Assert.Null(share.TryTakeSeat(RandomRooms));
        Assert.Equal(new DirectoryCounts(1, 2, 1, 3), share.Counts());

        boris.Send(new LeaveRoomMessage());
        Assert.Equal("", share.FindPlayer("Boris")?.RoomName);
        Assert.Equal(room, share.TryTakeSeat(RandomRooms));

        harness.Core.Disconnected(ann.Id);
        Assert.False(share.HasRoom(room));
        Assert.Null(share.FindPlayer("Ann"));
        Assert.Equal(new DirectoryCounts(1, 1, 1, 2), share.Counts());
    }
}
