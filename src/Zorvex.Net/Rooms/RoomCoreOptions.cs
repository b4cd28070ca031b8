namespace Zorvex.Net.Rooms;

/// <summary>Settings of the room core (bound from the server's "Rooms" section).</summary>
public sealed record RoomCoreOptions
{
    /// <summary>Only clients with this game version are admitted.</summary>
    public string GameVersion { get; init; } = "1";

    /// <summary>Region code reported to clients.</summary>
    public string Region { get; init; } = "local";

    /// <summary>Sustained messages per second per connection; a burst of the same size is allowed.</summary>
    public int MessagesPerSecond { get; init; } = 200;

    /// <summary>Protocol violations (bad messages, excess messages, forged ownership) tolerated per window before disconnecting.</summary>
    public int ViolationLimit { get; init; } = 100;

    public int ViolationWindowMs { get; init; } = 10_000;

    /// <summary>Largest room; also the size of a room created with maximum 0.</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>Most buffered creations and calls a room keeps.</summary>
    public int MaxBufferedEventsPerRoom { get; init; } = 256;

    /// <summary>Most bytes of buffered creations and calls a room keeps.</summary>
    public int MaxBufferedBytesPerRoom { get; init; } = 64 * 1024;

    /// <summary>Most connections one account holds at once.</summary>
    public int MaxConnectionsPerAccount { get; init; } = 4;

    /// <summary>Most open rooms created by one account.</summary>
    public int MaxRoomsPerAccount { get; init; } = 2;

    /// <summary>Most open rooms on the server.</summary>
    public int MaxRooms { get; init; } = 2000;

    /// <summary>A state record's own send stamp is kept when it is at most this old; otherwise the arrival time is used.</summary>
    public int StateStampWindowMs { get; init; } = 5_000;

    public NetLimits Limits { get; init; } = NetLimits.ClientMessages;
}
