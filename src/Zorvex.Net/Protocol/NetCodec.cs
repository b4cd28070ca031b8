/*
 * Turns messages into bytes and back, with the type byte first and the body after it. Encoding
 * leaves the body to the message's own WriteBody. Both public decoders go through TryDecode, which
 * checks the frame, picks the Read method for the type within one direction, and then asks the
 * shared NetReader whether any field failed or bytes were left over. Nothing is kept between
 * calls; the reader carries position and first fault through a single decode.
 */
using System.Diagnostics.CodeAnalysis;

namespace Zorvex.Net;

/// <summary>
/// Encodes messages (type byte, then body) and decodes them with limits. Decoding never throws: a rejected
/// message yields false and a <see cref="DecodeError"/>.
/// </summary>
public static class NetCodec
{
    public static void Encode(NetWriter writer, NetMessage message)
    {
        writer.WriteByte((byte)message.Type);
        message.WriteBody(writer);
    }

    /// <summary>Encodes into a new array (for connection requests and tests; hot paths reuse a writer).</summary>
    public static byte[] ToBytes(NetMessage message)
    {
        var writer = new NetWriter();
        Encode(writer, message);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>Decodes a client-to-server message (types 1..63).</summary>
    public static bool TryDecodeRequest(ReadOnlySpan<byte> data, NetLimits limits, [NotNullWhen(true)] out NetMessage? message, out DecodeError error) =>
        TryDecode(data, limits, fromServer: false, out message, out error);

    /// <summary>Decodes a server-to-client message (types 64..127).</summary>
    public static bool TryDecodeEvent(ReadOnlySpan<byte> data, NetLimits limits, [NotNullWhen(true)] out NetMessage? message, out DecodeError error) =>
        TryDecode(data, limits, fromServer: true, out message, out error);

    /// <summary>Checks size and type byte; the reader is positioned after the type byte.</summary>
    public static DecodeError CheckFrame(ReadOnlySpan<byte> data, NetLimits limits, out MessageType type)
    {
        // Stays None when the frame is rejected, even for an oversized message whose first byte
        // could be read.
        type = MessageType.None;
        if (data.IsEmpty)
        {
            return DecodeError.Empty;
        }
        // The type byte counts towards the limit: with the default 1024, a message of 1024 bytes
        // passes and one of 1025 is rejected before any field is read.
        if (data.Length > limits.MaxMessageBytes)
        {
            return DecodeError.Oversized;
        }
        // The cast accepts any byte, so a result of None here does not mean the type is known. An
        // undefined value such as 200 is only turned down later, by the switch of ReadRequest or
        // ReadEvent.
        type = (MessageType)data[0];
        return DecodeError.None;
    }

    /// <summary>
    /// Groups the detailed faults into fewer codes. Invalid UTF-8, invalid values, duplicate keys
    /// and trailing bytes reach the default arm, as would a newly added DecodeError, and become
    /// Malformed.
    /// </summary>
    public static NetErrorCode ToErrorCode(DecodeError error) => error switch
    {
        DecodeError.None => NetErrorCode.None,
        DecodeError.Truncated or DecodeError.Empty => NetErrorCode.Truncated,
        DecodeError.Oversized or DecodeError.StringTooLong or DecodeError.BlockTooLong or DecodeError.TooManyItems => NetErrorCode.Oversized,
        DecodeError.UnknownType => NetErrorCode.UnknownMessage,
        _ => NetErrorCode.Malformed,
    };

    private static bool TryDecode(ReadOnlySpan<byte> data, NetLimits limits, bool fromServer, [NotNullWhen(true)] out NetMessage? message, out DecodeError error)
    {
        message = null;
        error = CheckFrame(data, limits, out var type);
        if (error != DecodeError.None)
        {
            return false;
        }
        // The slice cannot fail, because CheckFrame has already rejected empty data. Reader
        // positions therefore count from the first body byte.
        var reader = new NetReader(data[1..], limits);
        // The reader is a mutable struct, so it goes by reference; with a copy, the position and
        // fault checked below would still be those of an unread body.
        NetMessage? decoded = fromServer ? ReadEvent(type, ref reader) : ReadRequest(type, ref reader);
        if (decoded is null)
        {
            error = DecodeError.UnknownType;
            return false;
        }
        // Records trailing bytes only if no field failed earlier, so the first fault is the one
        // reported. For a LeaveRoom request, the single byte 5 decodes, while 5 followed by 0
        // gives TrailingBytes.
        reader.ExpectEnd();
        if (!reader.Ok)
        {
            error = reader.Error;
            return false;
        }
        // Assigned only now, since after a fault the decoded object may hold default values in
        // place of real fields.
        message = decoded;
        return true;
    }

    /// <summary>
    /// Null means the type is not a request, which includes server types such as 64. A new request
    /// type needs an arm here or it is rejected as UnknownType.
    /// </summary>
    private static NetMessage? ReadRequest(MessageType type, ref NetReader reader) => type switch
    {
        MessageType.ConnectRequest => ConnectRequestMessage.Read(ref reader),
        MessageType.JoinRandomRoom => JoinRandomRoomMessage.Read(ref reader),
        MessageType.CreateRoom => CreateRoomMessage.Read(ref reader),
        MessageType.JoinRoom => JoinRoomMessage.Read(ref reader),
        MessageType.LeaveRoom => new LeaveRoomMessage(),
        MessageType.RemoteCall => RemoteCallMessage.Read(ref reader),
        MessageType.CreateObject => CreateObjectMessage.Read(ref reader),
        MessageType.DestroyObject => DestroyObjectMessage.Read(ref reader),
        MessageType.StateRecord => StateRecordMessage.Read(ref reader),
        MessageType.FindFriends => FindFriendsMessage.Read(ref reader),
        MessageType.Ping => PingMessage.Read(ref reader),
        MessageType.JoinOrCreateRoom => JoinOrCreateRoomMessage.Read(ref reader),
        MessageType.RematchInvite => RematchInviteMessage.Read(ref reader),
        MessageType.RematchAnswer => RematchAnswerMessage.Read(ref reader),
        _ => null,
    };

    private static NetMessage? ReadEvent(MessageType type, ref NetReader reader) => type switch
    {
        MessageType.Welcome => WelcomeMessage.Read(ref reader),
        MessageType.Refused => RefusedMessage.Read(ref reader),
        MessageType.Error => ErrorMessage.Read(ref reader),
        MessageType.RoomJoined => RoomJoinedMessage.Read(ref reader),
        MessageType.PlayerJoined => PlayerJoinedMessage.Read(ref reader),
        MessageType.PlayerLeft => PlayerLeftMessage.Read(ref reader),
        MessageType.RoomLeft => new RoomLeftMessage(),
        MessageType.RemoteCallEvent => RemoteCallEventMessage.Read(ref reader),
        MessageType.ObjectCreated => ObjectCreatedMessage.Read(ref reader),
        MessageType.ObjectDestroyed => ObjectDestroyedMessage.Read(ref reader),
        MessageType.StateEvent => StateEventMessage.Read(ref reader),
        MessageType.FriendList => FriendListMessage.Read(ref reader),
        MessageType.Pong => PongMessage.Read(ref reader),
        MessageType.RoomElsewhere => RoomElsewhereMessage.Read(ref reader),
        MessageType.RematchInvited => RematchInvitedMessage.Read(ref reader),
        MessageType.RematchAnswered => RematchAnsweredMessage.Read(ref reader),
        _ => null,
    };
}
