using System.Numerics;

namespace Zorvex.Net;

/// <summary>A member of a room as every client sees it. An empty user id means none.</summary>
public readonly record struct RoomPlayer(int ActorNumber, string Name, string UserId);

/// <summary>One answer of a friend lookup; <see cref="RoomName"/> is empty when the user is in no room.</summary>
public readonly record struct FriendInfo(string UserId, bool Online, string RoomName)
{
    public bool InRoom => RoomName.Length > 0;
}

/// <summary>First message on an accepted connection: ready for matchmaking.</summary>
public sealed record WelcomeMessage(long ServerTimeMs, string Region, string PlayerName, string UserId) : NetMessage
{
    public override MessageType Type => MessageType.Welcome;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt64(ServerTimeMs);
        writer.WriteString(Region);
        writer.WriteString(PlayerName);
        writer.WriteString(UserId);
    }

    internal static WelcomeMessage Read(ref NetReader reader) =>
        new(reader.ReadInt64(), reader.ReadString(), reader.ReadString(), reader.ReadString());
}

/// <summary>
/// Why the server will not talk to this client: reject data of a refused connection request, or disconnect
/// data when the server drops a connection (replaced by a newer one, too many violations, shutting down).
/// </summary>
public sealed record RefusedMessage(NetErrorCode Code, string Reason) : NetMessage
{
    public override MessageType Type => MessageType.Refused;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteByte((byte)Code);
        writer.WriteString(Reason);
    }

    internal static RefusedMessage Read(ref NetReader reader) => new((NetErrorCode)reader.ReadByte(), reader.ReadString());
}

/// <summary>A request of type <paramref name="Request"/> was refused or dropped; the connection stays.</summary>
public sealed record ErrorMessage(MessageType Request, NetErrorCode Code, string Message) : NetMessage
{
    public override MessageType Type => MessageType.Error;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteByte((byte)Request);
        writer.WriteByte((byte)Code);
        writer.WriteString(Message);
    }

    internal static ErrorMessage Read(ref NetReader reader) =>
        new((MessageType)reader.ReadByte(), (NetErrorCode)reader.ReadByte(), reader.ReadString());
}

/// <summary>
/// This client is now in a room (answer to join random, create, join by name). The buffered object
/// creations and remote calls of the room follow at once, in the order they were sent.
/// Players are ordered by actor number.
/// </summary>
public sealed record RoomJoinedMessage(
    string RoomName,
    int ActorNumber,
    int MasterActorNumber,
    byte MaxPlayers,
    bool Created,
    IReadOnlyDictionary<string, NetValue> CustomProperties,
    IReadOnlyList<string> LobbyProperties,
    IReadOnlyList<RoomPlayer> Players,
    long ServerTimeMs) : NetMessage
{
    public override MessageType Type => MessageType.RoomJoined;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(RoomName);
        writer.WriteInt32(ActorNumber);
        writer.WriteInt32(MasterActorNumber);
        writer.WriteByte(MaxPlayers);
        writer.WriteBool(Created);
        WireLists.WriteProperties(writer, CustomProperties);
        WireLists.WriteStrings(writer, LobbyProperties);
        writer.WriteByte((byte)Players.Count);
        for (int i = 0; i < Players.Count; i++)
        {
            WritePlayer(writer, Players[i]);
        }
        writer.WriteInt64(ServerTimeMs);
    }

    internal static RoomJoinedMessage Read(ref NetReader reader)
    {
        string name = reader.ReadString();
        int actor = reader.ReadInt32();
        int master = reader.ReadInt32();
        byte max = reader.ReadByte();
        bool created = reader.ReadBool();
        var properties = WireLists.ReadProperties(ref reader);
        var lobby = WireLists.ReadStrings(ref reader, reader.Limits.MaxProperties);
        int count = reader.ReadCount(reader.Limits.MaxListItems);
        var players = new RoomPlayer[count];
        for (int i = 0; i < count && reader.Ok; i++)
        {
            players[i] = ReadPlayer(ref reader);
        }
        return new RoomJoinedMessage(name, actor, master, max, created, properties, lobby, players, reader.ReadInt64());
    }

    internal static void WritePlayer(NetWriter writer, in RoomPlayer player)
    {
        writer.WriteInt32(player.ActorNumber);
        writer.WriteString(player.Name);
        writer.WriteString(player.UserId);
    }

    internal static RoomPlayer ReadPlayer(ref NetReader reader) =>
        new(reader.ReadInt32(), reader.ReadString(), reader.ReadString());
}

/// <summary>Another player entered the current room.</summary>
public sealed record PlayerJoinedMessage(RoomPlayer Player) : NetMessage
{
    public override MessageType Type => MessageType.PlayerJoined;

    internal override void WriteBody(NetWriter writer) => RoomJoinedMessage.WritePlayer(writer, Player);

    internal static PlayerJoinedMessage Read(ref NetReader reader) => new(RoomJoinedMessage.ReadPlayer(ref reader));
}

/// <summary>
/// Another player left the current room (or its connection was lost). Its objects were destroyed just
/// before (one <see cref="ObjectDestroyedMessage"/> each). <paramref name="MasterActorNumber"/> is the
/// master client after the departure.
/// </summary>
public sealed record PlayerLeftMessage(int ActorNumber, int MasterActorNumber) : NetMessage
{
    public override MessageType Type => MessageType.PlayerLeft;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteInt32(MasterActorNumber);
    }

    internal static PlayerLeftMessage Read(ref NetReader reader) => new(reader.ReadInt32(), reader.ReadInt32());
}

/// <summary>Answer to <see cref="LeaveRoomMessage"/>: this client is in no room now.</summary>
public sealed record RoomLeftMessage : NetMessage
{
    public override MessageType Type => MessageType.RoomLeft;

    internal override void WriteBody(NetWriter writer)
    {
    }
}

/// <summary>A remote call to run on object <paramref name="ViewId"/>; <paramref name="ServerTimeMs"/> is when the server relayed it.</summary>
public sealed record RemoteCallEventMessage(int SenderActorNumber, int ViewId, long ServerTimeMs, string Method, IReadOnlyList<NetValue> Arguments) : NetMessage
{
    public override MessageType Type => MessageType.RemoteCallEvent;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(SenderActorNumber);
        writer.WriteInt32(ViewId);
        writer.WriteInt64(ServerTimeMs);
        writer.WriteString(Method);
        WireLists.WriteValues(writer, Arguments);
    }

    internal static RemoteCallEventMessage Read(ref NetReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt64(), reader.ReadString(), WireLists.ReadValues(ref reader));
}

/// <summary>Create <paramref name="Template"/> locally as the object <paramref name="ViewId"/> owned by <paramref name="OwnerActorNumber"/>.</summary>
public sealed record ObjectCreatedMessage(int OwnerActorNumber, int ViewId, string Template, Vector2 Position, float RotationDegrees, long ServerTimeMs) : NetMessage
{
    public override MessageType Type => MessageType.ObjectCreated;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(OwnerActorNumber);
        writer.WriteInt32(ViewId);
        writer.WriteString(Template);
        writer.WriteVector2(Position);
        writer.WriteSingle(RotationDegrees);
        writer.WriteInt64(ServerTimeMs);
    }

    internal static ObjectCreatedMessage Read(ref NetReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadString(), reader.ReadVector2(), reader.ReadSingle(), reader.ReadInt64());
}

/// <summary>Remove the local copy of object <paramref name="ViewId"/>.</summary>
public sealed record ObjectDestroyedMessage(int ViewId) : NetMessage
{
    public override MessageType Type => MessageType.ObjectDestroyed;

    internal override void WriteBody(NetWriter writer) => writer.WriteInt32(ViewId);

    internal static ObjectDestroyedMessage Read(ref NetReader reader) => new(reader.ReadInt32());
}

/// <summary>A state record of object <paramref name="ViewId"/> written at server time <paramref name="SentServerTimeMs"/>.</summary>
public sealed record StateEventMessage(int SenderActorNumber, int ViewId, long SentServerTimeMs, byte[] Payload) : NetMessage
{
    public override MessageType Type => MessageType.StateEvent;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt32(SenderActorNumber);
        writer.WriteInt32(ViewId);
        writer.WriteInt64(SentServerTimeMs);
        writer.WriteBytes(Payload);
    }

    internal static StateEventMessage Read(ref NetReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt64(), reader.ReadBytesSpan(reader.Limits.MaxStatePayload).ToArray());
}

/// <summary>Answer to <see cref="FindFriendsMessage"/>, one entry per asked id, in order.</summary>
public sealed record FriendListMessage(IReadOnlyList<FriendInfo> Friends) : NetMessage
{
    public override MessageType Type => MessageType.FriendList;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteByte((byte)Friends.Count);
        for (int i = 0; i < Friends.Count; i++)
        {
            writer.WriteString(Friends[i].UserId);
            writer.WriteBool(Friends[i].Online);
            writer.WriteString(Friends[i].RoomName);
        }
    }

    internal static FriendListMessage Read(ref NetReader reader)
    {
        int count = reader.ReadCount(reader.Limits.MaxListItems);
        var friends = new FriendInfo[count];
        for (int i = 0; i < count && reader.Ok; i++)
        {
            friends[i] = new FriendInfo(reader.ReadString(), reader.ReadBool(), reader.ReadString());
        }
        return new FriendListMessage(friends);
    }
}

/// <summary>
/// Answer to <see cref="PingMessage"/>. With the round trip r = now - ClientTimeMs, the server clock is
/// about ServerTimeMs + r / 2 now; keep the sample with the smallest round trip.
/// </summary>
public sealed record PongMessage(long ClientTimeMs, long ServerTimeMs) : NetMessage
{
    public override MessageType Type => MessageType.Pong;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteInt64(ClientTimeMs);
        writer.WriteInt64(ServerTimeMs);
    }

    internal static PongMessage Read(ref NetReader reader) => new(reader.ReadInt64(), reader.ReadInt64());
}

/// <summary>
/// Answer to a room request whose room lives on another server of the back-end: connect there (same connect request)
/// and join the named room, or create it under that name (<see cref="Create"/>) with the options first asked for.
/// </summary>
public sealed record RoomElsewhereMessage(string Address, int UdpPort, string RoomName, bool Create) : NetMessage
{
    public override MessageType Type => MessageType.RoomElsewhere;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(Address);
        writer.WriteInt32(UdpPort);
        writer.WriteString(RoomName);
        writer.WriteBool(Create);
    }

    internal static RoomElsewhereMessage Read(ref NetReader reader) =>
        new(reader.ReadString(), reader.ReadInt32(), reader.ReadString(), reader.ReadBool());
}

/// <summary>A rematch invitation from <paramref name="UserId"/> (shown as <paramref name="PlayerName"/>) to its room.</summary>
public sealed record RematchInvitedMessage(string UserId, string PlayerName, string RoomName) : NetMessage
{
    public override MessageType Type => MessageType.RematchInvited;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(UserId);
        writer.WriteString(PlayerName);
        writer.WriteString(RoomName);
    }

    internal static RematchInvitedMessage Read(ref NetReader reader) => new(reader.ReadString(), reader.ReadString(), reader.ReadString());
}

/// <summary>The invited player <paramref name="UserId"/> accepted or declined the sender's rematch invitation.</summary>
public sealed record RematchAnsweredMessage(string UserId, bool Accept) : NetMessage
{
    public override MessageType Type => MessageType.RematchAnswered;

    internal override void WriteBody(NetWriter writer)
    {
        writer.WriteString(UserId);
        writer.WriteBool(Accept);
    }

    internal static RematchAnsweredMessage Read(ref NetReader reader) => new(reader.ReadString(), reader.ReadBool());
}
