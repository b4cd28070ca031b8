namespace Zorvex.Net;

/// <summary>
/// Size limits the codec enforces on every message it reads. <see cref="ClientMessages"/> is what the
/// server accepts from a client; <see cref="ServerMessages"/> is what a client accepts from the server
/// (room snapshots with a player list are larger than any request).
/// </summary>
public sealed record NetLimits
{
    public static NetLimits ClientMessages { get; } = new();

    public static NetLimits ServerMessages { get; } = new() { MaxMessageBytes = 64 * 1024 };

    /// <summary>Largest whole message, type byte included.</summary>
    public int MaxMessageBytes { get; init; } = 1024;

    /// <summary>Largest string (names, method names, templates, keys, user ids) in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 128;

    /// <summary>Largest session token in UTF-8 bytes (connect request only).</summary>
    public int MaxTokenBytes { get; init; } = 512;

    /// <summary>Most arguments of one remote call.</summary>
    public int MaxArguments { get; init; } = 16;

    /// <summary>Largest byte-array argument or property value.</summary>
    public int MaxBytesValue { get; init; } = 256;

    /// <summary>Largest state-record payload; keeps a record inside one unfragmented datagram.</summary>
    public int MaxStatePayload { get; init; } = 256;

    /// <summary>Most custom properties of a room (and expected properties of a random join).</summary>
    public int MaxProperties { get; init; } = 16;

    /// <summary>Most items of other lists: user ids of a friend lookup, players of a room snapshot.</summary>
    public int MaxListItems { get; init; } = 32;
}
