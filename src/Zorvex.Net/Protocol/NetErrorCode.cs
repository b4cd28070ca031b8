/*
 * Numbers the reasons in separate ranges: 1 to 4 for undecodable bytes, 10 to 19 for the
 * connection, 20 to 27 for rooms, and 30 to 36 for objects and relay. NetCodec.ToErrorCode yields
 * only 0 to 4.
 */
namespace Zorvex.Net;

/// <summary>Reason codes of <see cref="ErrorMessage"/> and <see cref="RefusedMessage"/>.</summary>
public enum NetErrorCode : byte
{
    None = 0,

    // the bytes themselves
    Malformed = 1,
    /// <summary>
    /// Also stands for a message with no bytes at all.
    /// </summary>
    Truncated = 2,
    /// <summary>
    /// Covers long strings, blocks and lists too.
    /// </summary>
    Oversized = 3,
    UnknownMessage = 4,

    // connection
    GameVersionMismatch = 10,
    InvalidSession = 11,
    InvalidName = 12,
    UserIdInUse = 13,
    ReplacedByNewerConnection = 14,
    TooManyViolations = 15,
    ServerStopping = 16,
    NotConnected = 17,
    NameReserved = 18,
    TooManyConnections = 19,

    // rooms
    AlreadyInRoom = 20,
    NotInRoom = 21,
    NoMatchFound = 22,
    RoomNotFound = 23,
    RoomFull = 24,
    RoomNameTaken = 25,
    InvalidRoomOptions = 26,
    TooManyRooms = 27,

    // objects and relay
    ObjectNotFound = 30,
    NotOwner = 31,
    ViewIdNotAllowed = 32,
    ViewIdInUse = 33,
    RateLimited = 34,
    BufferFull = 35,
    InvalidArgument = 36,
}
