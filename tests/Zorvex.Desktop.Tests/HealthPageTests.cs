/*
 * Checks HealthPage.Accepting against a real loopback port, over IPv4 and IPv6, with and without a
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using Zorvex.Desktop.Backend;

namespace Zorvex.Desktop.Tests;

public sealed class HealthPageTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", true)]
    [InlineData("::1", false)]
    public void A_port_accepts_once_something_listens_on_it(string address, bool listening)
    {
        var listener = new TcpListener(IPAddress.Parse(address), 0);
        listener.Start();
        // Port 0 made the system pick a free port; its number has to be read before Stop, while
        // the socket is still bound.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (!listening)
            listener.Stop();
        try
        {
            // An IPv6 address needs brackets in a URI: ::1 becomes [::1].
            var host = address.Contains(':') ? $"[{address}]" : address;
            Assert.Equal(listening, HealthPage.Accepting(new Uri($"http://{host}:{port}/health")));
        }
        finally
        {
            listener.Stop();
        }
    }
}
