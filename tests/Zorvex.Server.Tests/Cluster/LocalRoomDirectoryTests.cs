/*
 * Runs the shared directory contract against LocalRoomDirectory, with one LocalRooms in this
 * process and no outside service.
 */
using Zorvex.Net.Rooms;

namespace Zorvex.Server.Tests.Cluster;

public sealed class LocalRoomDirectoryTests : RoomDirectoryContract
{
    protected override int MostServers => 1;

    protected override Task<IDirectoryCluster> StartAsync(int servers)
    {
        // Shared by LocalRooms and OneProcess, so that Advance moves the very clock that seat
        // holds are measured by.
        var time = new ManualTime();
        var rooms = new LocalRooms(new RoomHost("only", "127.0.0.1", 5081), time);
        return Task.FromResult<IDirectoryCluster>(new OneProcess(new LocalRoomDirectory(rooms, 2), rooms, time));
    }

    private sealed class OneProcess(IRoomDirectory directory, LocalRooms rooms, ManualTime time) : IDirectoryCluster
    {
        public IReadOnlyList<(IRoomDirectory Directory, LocalRooms Rooms)> Servers { get; } = [(directory, rooms)];

        public void Advance(TimeSpan by) => time.Advance(by);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
