using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Zorvex.Server.Rooms;

/// <summary>The system socket under a LiteNetLib manager, for what the library does not do itself.</summary>
internal static class LibrarySocket
{
    /// <summary>The socket level of socket options (SOL_SOCKET on Linux).</summary>
    internal const int SolSocket = 1;
    private const int SoMemInfo = 55;
    private const int MemInfoDrops = 8;

    // LiteNetLib keeps its socket private; without it the server runs with the library's own socket options
    private static readonly FieldInfo? SocketField =
        typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.Instance | BindingFlags.NonPublic);

    public static Socket? Of(LiteNetManager manager) => SocketField?.GetValue(manager) as Socket;

    /// <summary>Datagrams the system dropped before the socket read them (Linux; 0 elsewhere or when unknown).</summary>
    public static long SystemDrops(Socket? socket)
    {
        if (socket is null || !OperatingSystem.IsLinux())
        {
            return 0;
        }
        Span<byte> info = stackalloc byte[4 * 16];
        try
        {
            int length = socket.GetRawSocketOption(SolSocket, SoMemInfo, info);
            return length >= 4 * (MemInfoDrops + 1) ? MemoryMarshal.Read<uint>(info[(4 * MemInfoDrops)..]) : 0;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }
}
