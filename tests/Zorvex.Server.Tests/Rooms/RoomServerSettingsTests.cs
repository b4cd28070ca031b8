/*
 * Checks how the room server is configured and registered: the defaults from an empty
 * configuration, the mapping of the Server and Rooms sections, and the dependency injection
 * set-up. The last test goes beyond reading options: it starts the registered server and connects
 * a client to it.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Zorvex.Server.Rooms;

namespace Zorvex.Server.Tests.Rooms;

public class RoomServerSettingsTests
{
    [Fact]
    public void Defaults_are_loopback_port_5081_version_1_region_local()
    {
        var options = RoomServerOptions.FromConfiguration(new ConfigurationBuilder().Build());
        Assert.Equal(("127.0.0.1", 5081, "1", "local"), (options.Address, options.Port, options.Core.GameVersion, options.Core.Region));
    }

    [Fact]
    public void Settings_come_from_the_server_and_rooms_sections()
    {
        // Values differ from one another, so a setting read into the wrong option shows up in the
        // comparison.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Server:UdpAddress"] = "0.0.0.0",
            ["Server:UdpPort"] = "6001",
            ["Rooms:GameVersion"] = "2",
            ["Rooms:Region"] = "eu",
            ["Rooms:MessagesPerSecond"] = "30",
            ["Rooms:ViolationLimit"] = "7",
            ["Rooms:MaxPlayersPerRoom"] = "4",
            ["Rooms:MaxBufferedEventsPerRoom"] = "64",
            ["Rooms:DisconnectTimeoutMs"] = "2500",
        }).Build();
        var o = RoomServerOptions.FromConfiguration(configuration);
        Assert.Equal(("0.0.0.0", 6001, 2500), (o.Address, o.Port, o.DisconnectTimeoutMs));
        Assert.Equal(("2", "eu", 30, 7, 4, 64), (o.Core.GameVersion, o.Core.Region, o.Core.MessagesPerSecond, o.Core.ViolationLimit, o.Core.MaxPlayersPerRoom, o.Core.MaxBufferedEventsPerRoom));
    }

    [Fact]
    public async Task AddRoomServer_registers_one_hosted_udp_server_that_uses_the_registered_session_check()
    {
        // Port 0 asks the system for a free port, so the client below must take the real one from
        // the server.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Server:UdpPort"] = "0" }).Build();
        var services = new ServiceCollection().AddLogging().AddSingleton<ISessionValidator, TestSessions>();
        services.AddRoomServer(configuration);
        await using var provider = services.BuildServiceProvider();

        var hosted = Assert.Single(provider.GetServices<IHostedService>());
        var server = provider.GetRequiredService<UdpRoomServer>();
        // The hosted service and the directly resolved server must be one instance; with two, the
        // started one would not be the one whose Port is read below.
        Assert.Same(server, hosted);
        await hosted.StartAsync(CancellationToken.None);
        try
        {
            // Connecting is the assertion: it fails if the server did not start or if the
            // registered TestSessions refuses the client.
            using var client = TestRoomClient.Connected(server.Port, "Anna");
        }
        finally
        {
            // Stopping in the finally block ends the server even when the client cannot connect.
            await hosted.StopAsync(CancellationToken.None);
        }
    }
}
