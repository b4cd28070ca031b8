namespace Zorvex.Game.Platform;

/// <summary>Why the room service connection ended.</summary>
public enum DisconnectCause
{
    /// <summary>This device asked for it.</summary>
    ClientDisconnect,

    /// <summary>The connection attempt itself failed (server unreachable, bad settings).</summary>
    ConnectFailed,

    /// <summary>The server refused the connection (wrong game version, invalid session, user id in use).</summary>
    Rejected,

    /// <summary>The server closed the connection (for instance the same account connected again elsewhere).</summary>
    DisconnectedByServer,

    /// <summary>Nothing was heard from the server within the transport's time-out.</summary>
    Timeout,
}
