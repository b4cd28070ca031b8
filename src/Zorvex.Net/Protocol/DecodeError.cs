namespace Zorvex.Net;

/// <summary>Why a received message was rejected by the codec.</summary>
public enum DecodeError : byte
{
    None = 0,
    /// <summary>No bytes at all.</summary>
    Empty,
    /// <summary>The first byte names no message type of this direction.</summary>
    UnknownType,
    /// <summary>The message ends inside a field.</summary>
    Truncated,
    /// <summary>The whole message is longer than <see cref="NetLimits.MaxMessageBytes"/>.</summary>
    Oversized,
    /// <summary>A string is longer than <see cref="NetLimits.MaxStringBytes"/>.</summary>
    StringTooLong,
    /// <summary>A byte block is longer than its limit.</summary>
    BlockTooLong,
    /// <summary>A list (arguments, properties, players, ids) holds more items than its limit.</summary>
    TooManyItems,
    /// <summary>A string is not valid UTF-8.</summary>
    InvalidUtf8,
    /// <summary>A value tag is unknown or a field holds a value outside its range.</summary>
    InvalidValue,
    /// <summary>A property key appears twice.</summary>
    DuplicateKey,
    /// <summary>Bytes are left after the last field.</summary>
    TrailingBytes,
}
