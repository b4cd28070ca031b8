/*
 * Runs the real back-end launcher and keeper against loopback ports and asks the health address
 * who is listening. xUnit builds a new instance for each test case, so each one gets its own data
 * folder and ports, and Dispose removes the folder afterwards. A test builds its configuration
 * with Settings, calls Revive, polls IsReviving until the background start has ended, and then
 * takes Healthy as the proof that a server is up or gone.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Desktop.Backend;

namespace Zorvex.Desktop.Tests;

/// <summary>Starting the embedded back-end again after the server the game used has gone.</summary>
public sealed class BackendKeeperTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("zorvex-keeper-").FullName;
    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The socket is closed again before the
    /// number is returned, because the back-end has to bind that port itself.
    /// </summary>
    private readonly int httpPort = FreeTcpPort();
    private readonly int udpPort = FreeUdpPort();

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int FreeUdpPort()
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Backend:Url and Server:HttpUrl name the same address, so the place where the client looks is
    /// the place where an embedded server listens.
    /// </summary>
    private IConfiguration Settings(string mode = "embedded", bool ownProcess = false) => new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:Mode"] = mode,
            ["Backend:OwnProcess"] = ownProcess ? "true" : "false",
            ["Backend:Url"] = $"http://127.0.0.1:{httpPort}",
            ["Backend:HealthWaitSeconds"] = "1",
            ["Server:HttpUrl"] = $"http://127.0.0.1:{httpPort}",
            ["Server:UdpPort"] = udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Storage:DataFolder"] = data,
        })
        .Build();

    private bool Healthy()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        try
        {
            // A refused connection raises HttpRequestException and reads as not healthy, as does
            // an answer outside 2xx.
            return client.GetAsync($"http://127.0.0.1:{httpPort}/health").GetAwaiter().GetResult().IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }

    private static void WaitWhileReviving(BackendKeeper keeper)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (keeper.IsReviving)
        {
            Assert.True(DateTime.UtcNow < until, "the start did not end within 30 s");
            Thread.Sleep(20);
        }
    }

    /// <summary>In this process, or as a process of its own (the server's executable beside the game's).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gone_back_end_is_started_again_here_once_and_stops_with_the_keeper(bool ownProcess)
    {
        using (var other = BackendLauncher.Start(Settings(ownProcess: ownProcess), NullLogger.Instance))
        {
            Assert.True(other.IsEmbedded);
            Assert.True(Healthy());
            // Here a server already answers while the keeper revives. The keeper is declared last,
            // so it is disposed before the other one, and the check after the block shows that
            // neither left a server running.
            using var waiting = new BackendKeeper(Settings(ownProcess: ownProcess), NullLogger.Instance);
            waiting.Revive();
            WaitWhileReviving(waiting);
            Assert.True(Healthy());
        }
        Assert.False(Healthy());

        var keeper = new BackendKeeper(Settings(ownProcess: ownProcess), NullLogger.Instance);
        keeper.Revive();
        WaitWhileReviving(keeper);
        Assert.True(Healthy());
        // The server is up by now, so a second Revive must not begin another start; IsReviving
        // would be true if it had.
        keeper.Revive();
        Assert.False(keeper.IsReviving);

        keeper.Dispose();
        Assert.False(Healthy());
    }

    [Fact]
    public void With_a_remote_back_end_nothing_is_started_here()
    {
        using var keeper = new BackendKeeper(Settings("remote"), NullLogger.Instance);
        keeper.Revive();
        Assert.False(keeper.IsReviving);
        Assert.False(Healthy());
    }
}
