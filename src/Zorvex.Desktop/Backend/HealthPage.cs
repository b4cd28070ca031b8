using System.Net.Sockets;

namespace Zorvex.Desktop.Backend;

/// <summary>
/// Whether an embedded back-end's port accepts connections yet, asked before its health page. The page's client
/// connects asynchronously, and a connection refused at once, as while a server starts, records the stack with its
/// source lines there: that loads the symbol reader and the symbol files of the assemblies on the stack, about
/// 2 MB kept for the whole run. A blocking connect refused only throws. The port is a loopback one, so it answers
/// at once.
/// </summary>
internal static class HealthPage
{
    public static bool Accepting(Uri health)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Connect(health.DnsSafeHost, health.Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
