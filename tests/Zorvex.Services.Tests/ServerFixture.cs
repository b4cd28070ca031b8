/*
 * Runs one real server for a test collection and hands out signed-in accounts for it. xUnit calls
 * InitializeAsync before the collection's first test and DisposeAsync after its last, so the
 * classes in the collection share the server, its data and its players. Start can also launch a
 * separate server on a given folder and port.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Zorvex.Server;

namespace Zorvex.Services.Tests;

/// <summary>The real back-end on free loopback ports with its own data folder.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly TempFolder data = new();
    private readonly TempFolder identities = new();
    private readonly Dictionary<string, PlatformDevice> players = new(StringComparer.Ordinal);

    public RunningServer Server { get; private set; } = null!;

    public Uri HttpUrl => Server.HttpUrl;

    public int UdpPort => Server.UdpPort;

    public async Task InitializeAsync() => Server = await Start(data.Path);

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the data folder when that is deleted.
        await Server.DisposeAsync();
        foreach (var player in players.Values)
            player.Dispose();
        data.Dispose();
        identities.Dispose();
    }

    /// <summary>
    /// The signed-in account that plays under <paramref name="name"/>, one per name for the whole server: a name
    /// belongs to the account that first connects with it, so every test's "Host" is the same player.
    /// </summary>
    internal PlatformDevice Player(string name)
    {
        // Held through the sign-in, so two callers asking for one name cannot create two accounts.
        lock (players)
        {
            if (!players.TryGetValue(name, out var player))
            {
                // Hex makes any name a valid file name and keeps names differing only in case
                // apart: "Host" becomes 486F7374.json.
                player = new PlatformDevice(HttpUrl, identities.File(Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(name)) + ".json"));
                player.SignIn();
                // Stored only after signing in, so a failed attempt is not cached and the next
                // call tries again.
                players.Add(name, player);
            }
            return player;
        }
    }

    public static Task<RunningServer> Start(string dataFolder, int? udpPort = null)
    {
        // HTTP port 0 lets the system choose, and the real address is read back from the running
        // server. The high permit limits keep many quick sign-ins and writes from being refused.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:HttpUrl"] = "http://127.0.0.1:0",
                ["Server:UdpPort"] = (udpPort ?? FreeUdpPort()).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Storage:DataFolder"] = dataFolder,
                ["RateLimits:SignInPermitsPerMinute"] = "10000",
                ["RateLimits:WritePermitsPerMinute"] = "10000",
                ["Rooms:DisconnectTimeoutMs"] = "1000",
            })
            .Build();
        return ServerHost.StartAsync(configuration);
    }

    public static int FreeUdpPort()
    {
        // Binding to port 0 makes the system assign a free port; disposing the socket on return
        // releases it for the server to bind.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}
