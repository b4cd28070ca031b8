namespace Zorvex.Game.Platform;

/// <summary>
/// Sees what the room service hands to the frame loop during a recorded match: every delivery (room event, remote
/// call, state record, disconnection), as bytes the same service can deliver again, and every reading of the
/// server clock. Both calls run on the frame loop; the spans are only valid during the call.
/// </summary>
public interface IRoomTap
{
    void Delivered(ReadOnlySpan<byte> delivery);

    void ServerTimeRead(long milliseconds);
}

/// <summary>
/// A room service that plays a recorded match back: it starts in the room the recording started in, takes its
/// deliveries and server-clock readings from the recording, and sends nothing anywhere.
/// </summary>
public interface IRoomPlayback : IRoomService
{
    /// <summary>Delivers one recorded delivery now, as the service delivered it then.</summary>
    void Deliver(ReadOnlySpan<byte> delivery);

    /// <summary>The server clock's next reading, in the order the match read it.</summary>
    void QueueServerTime(long milliseconds);
}

/// <summary>Makes a room service that plays back a match recorded from the given session (<see cref="IRoomService.SaveSession"/>).</summary>
public delegate IRoomPlayback RoomPlaybackFactory(ReadOnlySpan<byte> session, IFrameLoop loop, IGameLog log);
