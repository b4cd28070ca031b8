namespace Zorvex.Net.Rooms;

/// <summary>What the room core needs from a transport. Calls come from the core's single thread.</summary>
public interface IRoomTransport
{
    /// <summary>Sends one encoded message; the span is only valid during the call (copy it if queued).</summary>
    void Send(int connectionId, ReadOnlySpan<byte> message, NetChannel channel);

    /// <summary>Closes a connection, passing an encoded <see cref="RefusedMessage"/> as the reason.</summary>
    void Disconnect(int connectionId, ReadOnlySpan<byte> reason);
}
