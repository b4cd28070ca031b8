using System.Net;
using System.Net.Sockets;

namespace Zorvex.Desktop.Backend;

/// <summary>
/// An embedded back-end's health page, asked once its port accepts connections. The page's client connects
/// asynchronously, and a connection refused at once, as while a server starts, records the stack with its source
/// lines there: that loads the symbol reader and the symbol files of the assemblies on the stack, about 2 MB kept
/// for the whole run. A blocking connect refused only throws. The port is a loopback one, so it answers at once.
/// </summary>
internal static class HealthPage
{
    /// <summary>The status the page answered, or null while nothing answers on its port.</summary>
    public static HttpStatusCode? Ask(HttpClient client, Uri health)
    {
        if (!Accepting(health))
            return null;
        try
        {
            using var response = client.GetAsync(health).GetAwaiter().GetResult();
            return response.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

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
