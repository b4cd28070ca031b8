/*
 * Records what one room client receives during a live match, feeds it to a second client made by
 * RoomClient.ForPlayback, and checks that the two agree. Two devices meet in a room on the
 * collection's server; the guest's session is saved and a Tap attached before the host leaves, so
 * the tap holds what follows that snapshot. The playback client starts from the session, is handed
 * the recorded clock reading and deliveries by the test, and must raise the guest's events and end
 * with the same player list.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Services.Rooms;

namespace Zorvex.Services.Tests;

/// <summary>
/// A room client's recording of a match (its session and its deliveries) played back by a client of its own, on
/// the real server: the same room, the same events, and nothing sent.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class RoomPlaybackTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// Devices are added before they connect, so Dispose closes their clients even when an
    /// assertion throws midway.
    /// </summary>
    private readonly List<RoomTestDevice> devices = new();

    public void Dispose()
    {
        foreach (var device in devices)
            device.Dispose();
    }

    private sealed class Tap : IRoomTap
    {
        public List<byte[]> Deliveries { get; } = new();
        public List<long> ServerTimes { get; } = new();
        /// <summary>
        /// A span cannot be stored in a list, so the bytes are copied out during the call.
        /// </summary>
        public void Delivered(ReadOnlySpan<byte> delivery) => Deliveries.Add(delivery.ToArray());
        public void ServerTimeRead(long milliseconds) => ServerTimes.Add(milliseconds);
    }

    [Fact]
    public void A_playback_starts_in_the_recorded_room_raises_the_recorded_events_reads_the_recorded_clock_and_sends_nothing()
    {
        var host = new RoomTestDevice(server, "Host");
        var guest = new RoomTestDevice(server, "Guest");
        devices.AddRange([host, guest]);
        host.ConnectAndWait();
        guest.ConnectAndWait();
        host.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        RoomTestDevice.StepUntil(() => host.Rooms.InRoom, host);
        guest.Rooms.JoinRoom(host.Rooms.CurrentRoom!.Name);
        RoomTestDevice.StepUntil(() => guest.Rooms.InRoom && host.Rooms.PlayerList.Count == 2, host, guest);

        // The session is the starting state and the deliveries are the changes to it, so the tap
        // goes on straight after the save, with no frame stepped between.
        var session = guest.Rooms.SaveSession();
        var tap = new Tap();
        guest.Rooms.Tap = tap;
        double read = guest.Rooms.ServerTime;
        host.Rooms.LeaveRoom();
        RoomTestDevice.StepUntil(() => guest.Events.Contains("player left Host"), host, guest);
        guest.Rooms.Tap = null;
        Assert.NotEmpty(tap.Deliveries);
        // The tap gets whole milliseconds while ServerTime is in seconds: 12.3456 is expected as
        // 12346. Assert.Single also requires that the one read above was the only one recorded.
        Assert.Equal((long)Math.Round(read * 1000), Assert.Single(tap.ServerTimes));

        var app = new AppState(new ScreenCatalog(), seed: 1);
        var playback = RoomClient.ForPlayback(session, new AppFrameLoop(app), new RecordingLog());
        var events = new List<string>();
        playback.PlayerLeft += p => events.Add($"player left {p.Name}");
        playback.MasterClientSwitched += p => events.Add($"master {p.Name}");
        Assert.Equal((true, true, false, "Guest"), (playback.IsConnected, playback.InRoom, playback.IsMasterClient, playback.LocalPlayer!.Name));
        Assert.Equal(guest.Rooms.CurrentRoom!.Name, playback.CurrentRoom!.Name);
        Assert.Equal(["Host", "Guest"], playback.PlayerList.Select(p => p.Name));

        playback.QueueServerTime(tap.ServerTimes[0]);
        // One queued time has to answer both reads. Three decimals are compared because the
        // recording was rounded to milliseconds.
        Assert.Equal(read, playback.ServerTime, 3);
        Assert.Equal(read, playback.ServerTime, 3);
        foreach (var delivery in tap.Deliveries)
            playback.Deliver(delivery);
        // The guest's list also holds entries such as "joined" from before the recording, so only
        // the two kinds the playback subscribed to are compared.
        Assert.Equal(guest.Events.Where(e => e.StartsWith("player left", StringComparison.Ordinal) || e.StartsWith("master", StringComparison.Ordinal)), events);
        Assert.True(playback.IsMasterClient);
        Assert.Equal(["Guest"], playback.PlayerList.Select(p => p.Name));

        // Nothing reaches the network: connecting is refused, and what the game asks of the room is answered by the recording alone.
        Assert.Throws<InvalidOperationException>(() => playback.Connect("1"));
        playback.Disconnect();
        playback.JoinRoom("anything");
        // One frame gives work posted by the two calls above a chance to run before the events are
        // compared again.
        app.Step(1f / 60f);
        Assert.Equal(["player left Host", "master Guest"], events);
        Assert.Throws<InvalidDataException>(() => playback.Deliver([9, 1, 2]));
        playback.Dispose();
    }
}
