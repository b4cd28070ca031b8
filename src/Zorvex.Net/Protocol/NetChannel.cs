namespace Zorvex.Net;

/// <summary>
/// Delivery of a message. Room operations, remote calls and object create/destroy go reliable-ordered on
/// channel 0; state records go sequenced (newest wins, late ones dropped) on channel 1; ping and pong go
/// unreliable so a resend never distorts a clock sample.
/// </summary>
public enum NetChannel : byte
{
    ReliableOrdered = 0,
    Sequenced = 1,
    Unreliable = 2,
}

public static class NetChannels
{
    /// <summary>Number of transport channels used (0 reliable-ordered, 1 sequenced).</summary>
    public const int Count = 2;

    public static NetChannel For(MessageType type) => type switch
    {
        MessageType.StateRecord or MessageType.StateEvent => NetChannel.Sequenced,
        MessageType.Ping or MessageType.Pong => NetChannel.Unreliable,
        _ => NetChannel.ReliableOrdered,
    };

    /// <summary>Transport channel number of a delivery (unreliable shares channel 0).</summary>
    public static byte Number(NetChannel channel) => channel == NetChannel.Sequenced ? (byte)1 : (byte)0;
}
