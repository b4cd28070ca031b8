using Zorvex.Net.Rooms;

namespace Zorvex.Server.Rooms;

/// <summary>
/// Settings of the UDP room server: <c>Server:UdpAddress</c> (default 127.0.0.1), <c>Server:UdpPort</c>
/// (default 5081; 0 picks a free port), and the <c>Rooms</c> section (see the server README for every key).
/// </summary>
public sealed record RoomServerOptions
{
    public string Address { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5081;

    /// <summary>A peer silent for this long is dropped and its room hears it left.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Most connections from one IP address at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 16;

    /// <summary>How long an address and an account wait after their first kick; each further kick doubles it.</summary>
    public int KickBackoffSeconds { get; init; } = 5;

    public int MaxKickBackoffSeconds { get; init; } = 600;

    /// <summary>
    /// UDP sockets sharing the port, each read by its own thread; the system spreads senders over them, so a flood
    /// from a few sources slows only the players whose traffic lands on the same socket.
    /// </summary>
    public int ReceiveSockets { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Datagrams per second one address without a connection may send before the rest are dropped unread.</summary>
    public int UnconnectedPacketsPerSecond { get; init; } = 50;

    /// <summary>How often connection requests and disconnections are processed.</summary>
    public int PollIntervalMs { get; init; } = 5;

    public RoomCoreOptions Core { get; init; } = new();

    public static RoomServerOptions FromConfiguration(IConfiguration configuration)
    {
        var defaults = new RoomServerOptions();
        var rooms = configuration.GetSection("Rooms");
        var core = defaults.Core;
        return new RoomServerOptions
        {
            Address = configuration["Server:UdpAddress"] ?? defaults.Address,
            Port = configuration.GetValue("Server:UdpPort", defaults.Port),
            DisconnectTimeoutMs = rooms.GetValue("DisconnectTimeoutMs", defaults.DisconnectTimeoutMs),
            MaxConnectionsPerAddress = rooms.GetValue("MaxConnectionsPerAddress", defaults.MaxConnectionsPerAddress),
            ReceiveSockets = rooms.GetValue("ReceiveSockets", defaults.ReceiveSockets),
            UnconnectedPacketsPerSecond = rooms.GetValue("UnconnectedPacketsPerSecond", defaults.UnconnectedPacketsPerSecond),
            KickBackoffSeconds = rooms.GetValue("KickBackoffSeconds", defaults.KickBackoffSeconds),
            MaxKickBackoffSeconds = rooms.GetValue("MaxKickBackoffSeconds", defaults.MaxKickBackoffSeconds),
            Core = core with
            {
                GameVersion = rooms["GameVersion"] ?? core.GameVersion,
                Region = rooms["Region"] ?? core.Region,
                MessagesPerSecond = rooms.GetValue("MessagesPerSecond", core.MessagesPerSecond),
                ViolationLimit = rooms.GetValue("ViolationLimit", core.ViolationLimit),
                MaxPlayersPerRoom = rooms.GetValue("MaxPlayersPerRoom", core.MaxPlayersPerRoom),
                MaxBufferedEventsPerRoom = rooms.GetValue("MaxBufferedEventsPerRoom", core.MaxBufferedEventsPerRoom),
                MaxBufferedBytesPerRoom = rooms.GetValue("MaxBufferedBytesPerRoom", core.MaxBufferedBytesPerRoom),
                MaxConnectionsPerAccount = rooms.GetValue("MaxConnectionsPerAccount", core.MaxConnectionsPerAccount),
                MaxRoomsPerAccount = rooms.GetValue("MaxRoomsPerAccount", core.MaxRoomsPerAccount),
                MaxRooms = rooms.GetValue("MaxRooms", core.MaxRooms),
            },
        };
    }
}
