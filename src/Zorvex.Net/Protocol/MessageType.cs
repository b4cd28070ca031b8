namespace Zorvex.Net;

/// <summary>First byte of every message. 1..63 travel client to server, 64..127 server to client.</summary>
public enum MessageType : byte
{
    /// <summary>Not a message; an <see cref="ErrorMessage"/> about bytes whose type could not be read.</summary>
    None = 0,

    // client -> server
    ConnectRequest = 1,
    JoinRandomRoom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    RemoteCall = 6,
    CreateObject = 7,
    DestroyObject = 8,
    StateRecord = 9,
    FindFriends = 10,
    Ping = 11,
    JoinOrCreateRoom = 12,
    RematchInvite = 13,
    RematchAnswer = 14,

    // server -> client
    Welcome = 64,
    Refused = 65,
    Error = 66,
    RoomJoined = 67,
    PlayerJoined = 68,
    PlayerLeft = 69,
    RoomLeft = 70,
    RemoteCallEvent = 71,
    ObjectCreated = 72,
    ObjectDestroyed = 73,
    StateEvent = 74,
    FriendList = 75,
    Pong = 76,
    RoomElsewhere = 77,
    RematchInvited = 78,
    RematchAnswered = 79,
}
