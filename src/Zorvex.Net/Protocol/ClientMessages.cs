using System.Numerics;

namespace Zorvex.Net;

/// <summary>Who receives a remote call: everyone in the room (the sender too, echoed by the server) or the others.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
}

/// <summary>
/// Payload of the transport's connection request (not sent as a normal message). The server answers by
/// accepting the connection and sending <see cref="WelcomeMessage"/>, or by rejecting it with a
/// <see cref="RefusedMessage"/> as reject data. An empty <paramref name="UserId"/> means none.
/// </summary>
public sealed record ConnectRequestMessage(string GameVersion, string PlayerName, string UserId, string SessionToken) : NetMessage
{
    public override MessageType Type => MessageType.ConnectRequest;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(GameVersion);
        writer.WriteString(PlayerName);
        writer.WriteString(UserId);
        writer.WriteString(SessionToken);
    }

    internal static ConnectRequestMessage Read(ref NetReader reader) =>
        new(reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadString(reader.Limits.MaxTokenBytes));
}

/// <summary>
/// Join the oldest open room whose matchmaking-visible properties hold every expected property and, when
/// <paramref name="MaxPlayers"/> is not 0, whose maximum equals it. Answer: <see cref="RoomJoinedMessage"/>,
/// or <see cref="ErrorMessage"/> with <see cref="NetErrorCode.NoMatchFound"/>.
/// </summary>
public sealed record JoinRandomRoomMessage(IReadOnlyDictionary<string, NetValue> ExpectedProperties, byte MaxPlayers) : NetMessage
{
    public override MessageType Type => MessageType.JoinRandomRoom;

    internal override void WriteBody(NetWriter writer)
    {
        WireLists.WriteProperties(writer, ExpectedProperties);
        writer.WriteByte(MaxPlayers);
    }

    internal static JoinRandomRoomMessage Read(ref NetReader reader) =>
        new(WireLists.ReadProperties(ref reader), reader.ReadByte());
}

/// <summary>
/// Create a room and enter it as its master client. An empty <paramref name="RoomName"/> lets the server
/// name it; <paramref name="LobbyProperties"/> lists the custom properties matchmaking may see.
/// Answer: <see cref="RoomJoinedMessage"/> (Created = true) or <see cref="ErrorMessage"/>.
/// </summary>
public sealed record CreateRoomMessage(
    string RoomName,
    byte MaxPlayers,
    IReadOnlyDictionary<string, NetValue> CustomProperties,
    IReadOnlyList<string> LobbyProperties) : NetMessage
{
    public override MessageType Type => MessageType.CreateRoom;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteByte(MaxPlayers);
        WireLists.WriteProperties(writer, CustomProperties);
        WireLists.WriteStrings(writer, LobbyProperties);
    }

    internal static CreateRoomMessage Read(ref NetReader reader)
    {
        string name = reader.ReadString();
        byte max = reader.ReadByte();
        var properties = WireLists.ReadProperties(ref reader);
        var lobby = WireLists.ReadStrings(ref reader, reader.Limits.MaxProperties);
        return new CreateRoomMessage(name, max, properties, lobby);
    }
}

/// <summary>
/// A random join as one step: enter the oldest open room that <see cref="JoinRandomRoomMessage"/> would enter or,
/// when none fits, create a room with <paramref name="CustomProperties"/> and <paramref name="LobbyProperties"/>
/// (maximum <paramref name="MaxPlayers"/>, or the server's largest when 0) and enter it as its master client, so
/// that two players asking at the same moment meet. Answer: <see cref="RoomJoinedMessage"/> (Created tells which)
/// or <see cref="ErrorMessage"/> with the reason a creation is refused.
/// </summary>
public sealed record JoinOrCreateRoomMessage(
    IReadOnlyDictionary<string, NetValue> ExpectedProperties,
    byte MaxPlayers,
    IReadOnlyDictionary<string, NetValue> CustomProperties,
    IReadOnlyList<string> LobbyProperties) : NetMessage
{
    public override MessageType Type => MessageType.JoinOrCreateRoom;

    internal override void WriteBody(NetWriter writer)
    {
        WireLists.WriteProperties(writer, ExpectedProperties);
        writer.WriteByte(MaxPlayers);
        WireLists.WriteProperties(writer, CustomProperties);
        WireLists.WriteStrings(writer, LobbyProperties);
    }

    internal static JoinOrCreateRoomMessage Read(ref NetReader reader)
    {
        var expected = WireLists.ReadProperties(ref reader);
        byte max = reader.ReadByte();
        var properties = WireLists.ReadProperties(ref reader);
        var lobby = WireLists.ReadStrings(ref reader, reader.Limits.MaxProperties);
        return new JoinOrCreateRoomMessage(expected, max, properties, lobby);
    }
}

/// <summary>Enter a room by name. Answer: <see cref="RoomJoinedMessage"/> or <see cref="ErrorMessage"/>.</summary>
public sealed record JoinRoomMessage(string RoomName) : NetMessage
{
    public override MessageType Type => MessageType.JoinRoom;

    internal override void WriteBody(NetWriter writer) => writer.WriteString(RoomName);

    internal static JoinRoomMessage Read(ref NetReader reader) => new(reader.ReadString());
}

/// <summary>Leave the current room. Answer: <see cref="RoomLeftMessage"/>.</summary>
public sealed record LeaveRoomMessage : NetMessage
{
    public override MessageType Type => MessageType.LeaveRoom;

    internal override void WriteBody(NetWriter writer)
    {
    }
}

/// <summary>
/// Call <paramref name="Method"/> on the object <paramref name="ViewId"/> of every receiver. Buffered calls
/// are also replayed to players who join later, until the object is destroyed or the sender leaves.
/// No answer; <see cref="RemoteCallEventMessage"/> reaches the receivers, an <see cref="ErrorMessage"/> the
/// sender when the call is refused.
/// </summary>
public sealed record RemoteCallMessage(int ViewId, RpcTarget Target, bool Buffered, string Method, IReadOnlyList<NetValue> Arguments) : NetMessage
{
    /// <summary>Bytes before the method name (type, view id, target, buffered); the server relays the rest as is.</summary>
    public const int HeaderSize = 7;

    public override MessageType Type => MessageType.RemoteCall;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteByte((byte)Target);
        writer.WriteBool(Buffered);
        writer.WriteString(Method);
        WireLists.WriteValues(writer, Arguments);
    }

    /// <summary>Writes a whole remote call (type byte included) without building a message object.</summary>
    public static void Write(NetWriter writer, int viewId, RpcTarget target, bool buffered, string method, ReadOnlySpan<NetValue> arguments)
    {
        writer.WriteByte((byte)MessageType.RemoteCall);
        writer.WriteInt32(viewId);
        writer.WriteByte((byte)target);
        writer.WriteBool(buffered);
        writer.WriteString(method);
        WireLists.WriteValues(writer, arguments);
    }

    internal static RemoteCallMessage Read(ref NetReader reader)
    {
        int viewId = reader.ReadInt32();
        var target = ReadTarget(ref reader);
        bool buffered = reader.ReadBool();
        string method = reader.ReadString();
        return new RemoteCallMessage(viewId, target, buffered, method, WireLists.ReadValues(ref reader));
    }

    internal static RpcTarget ReadTarget(ref NetReader reader)
    {
        byte target = reader.ReadByte();
        if (target > (byte)RpcTarget.Others)
        {
            reader.Fail(DecodeError.InvalidValue);
        }
        return (RpcTarget)target;
    }
}

/// <summary>
/// Networked creation of <paramref name="Template"/> owned by the sender, who has already created it
/// locally. <paramref name="ViewId"/> must lie in the sender's range (<see cref="ViewIds"/>). Others get
/// <see cref="ObjectCreatedMessage"/> (late joiners too); the sender gets an <see cref="ErrorMessage"/> if refused.
/// </summary>
public sealed record CreateObjectMessage(int ViewId, string Template, Vector2 Position, float RotationDegrees) : NetMessage
{
    public override MessageType Type => MessageType.CreateObject;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteString(Template);
        writer.WriteVector2(Position);
        writer.WriteSingle(RotationDegrees);
    }

    internal static CreateObjectMessage Read(ref NetReader reader) =>
        new(reader.ReadInt32(), reader.ReadString(), reader.ReadVector2(), reader.ReadSingle());
}

/// <summary>Networked destruction by the owner. Others get <see cref="ObjectDestroyedMessage"/>.</summary>
public sealed record DestroyObjectMessage(int ViewId) : NetMessage
{
    public override MessageType Type => MessageType.DestroyObject;

    internal override void WriteBody(NetWriter writer) => writer.WriteInt32(ViewId);

    internal static DestroyObjectMessage Read(ref NetReader reader) => new(reader.ReadInt32());
}

/// <summary>
/// One state record of an object, from its owner (scene objects: from the master client).
/// <paramref name="SentServerTimeMs"/> is the sender's estimate of server time; the server keeps it when it
/// is not later than its own clock and not older than the stamp window, else uses the arrival time.
/// Others get <see cref="StateEventMessage"/> on the sequenced channel.
/// </summary>
public sealed record StateRecordMessage(int ViewId, long SentServerTimeMs, byte[] Payload) : NetMessage
{
    /// <summary>Bytes before the payload's length prefix (type, view id, time).</summary>
    public const int HeaderSize = 13;

    public override MessageType Type => MessageType.StateRecord;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(ViewId);
        writer.WriteInt64(SentServerTimeMs);
        writer.WriteBytes(Payload);
    }

    /// <summary>Writes a whole state record (type byte included) without building a message object.</summary>
    public static void Write(NetWriter writer, int viewId, long sentServerTimeMs, ReadOnlySpan<byte> payload)
    {
        writer.WriteByte((byte)MessageType.StateRecord);
        writer.WriteInt32(viewId);
        writer.WriteInt64(sentServerTimeMs);
        writer.WriteBytes(payload);
    }

    internal static StateRecordMessage Read(ref NetReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt64(), reader.ReadBytesSpan(reader.Limits.MaxStatePayload).ToArray());
}

/// <summary>Where are these user ids? Answer: <see cref="FriendListMessage"/>, one entry per id in order.</summary>
public sealed record FindFriendsMessage(IReadOnlyList<string> UserIds) : NetMessage
{
    public override MessageType Type => MessageType.FindFriends;

    internal override void WriteBody(NetWriter writer) => WireLists.WriteStrings(writer, UserIds);

    internal static FindFriendsMessage Read(ref NetReader reader) =>
        new(WireLists.ReadStrings(ref reader, reader.Limits.MaxListItems));
}

/// <summary>
/// Invite the player connected under <paramref name="UserId"/> to a rematch in <paramref name="RoomName"/>, the
/// room the sender is in. The invitee gets <see cref="RematchInvitedMessage"/> (also in a room of its own, where it may
/// be inviting the sender at the same moment); the sender an <see cref="ErrorMessage"/> when the invitee is not online.
/// </summary>
public sealed record RematchInviteMessage(string UserId, string RoomName) : NetMessage
{
    public override MessageType Type => MessageType.RematchInvite;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(UserId);
        writer.WriteString(RoomName);
    }

    internal static RematchInviteMessage Read(ref NetReader reader) => new(reader.ReadString(), reader.ReadString());
}

/// <summary>
/// Answer to the rematch invitation of the player <paramref name="UserId"/>; only an invitation this connection
/// received can be answered. The inviter gets <see cref="RematchAnsweredMessage"/>.
/// </summary>
public sealed record RematchAnswerMessage(string UserId, bool Accept) : NetMessage
{
    public override MessageType Type => MessageType.RematchAnswer;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(UserId);
        writer.WriteBool(Accept);
    }

    internal static RematchAnswerMessage Read(ref NetReader reader) => new(reader.ReadString(), reader.ReadBool());
}

/// <summary>Clock sample: the server answers <see cref="PongMessage"/> with the same client time and its own.</summary>
public sealed record PingMessage(long ClientTimeMs) : NetMessage
{
    public override MessageType Type => MessageType.Ping;

    internal override void WriteBody(NetWriter writer) => writer.WriteInt64(ClientTimeMs);

    internal static PingMessage Read(ref NetReader reader) => new(reader.ReadInt64());
}
