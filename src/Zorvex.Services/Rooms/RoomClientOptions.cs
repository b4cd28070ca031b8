using Zorvex.Net;

namespace Zorvex.Services.Rooms;

/// <summary>Where the room server listens and how the client talks to it.</summary>
public sealed record RoomClientOptions
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5081;

    /// <summary>State records sent per second for each owned object that has state observers.</summary>
    public int StateSendRate { get; init; } = 20;

    /// <summary>Silence after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Interval of clock-sync samples once the clock has settled.</summary>
    public int ClockSyncIntervalMs { get; init; } = 1000;

    public NetLimits Limits { get; init; } = NetLimits.ServerMessages;
}
