using Microsoft.Extensions.DependencyInjection.Extensions;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Server;

public static class RoomServerServiceCollectionExtensions
{
    /// <summary>
    /// Registers <see cref="UdpRoomServer"/> as a hosted service with settings from
    /// <paramref name="configuration"/>. An <see cref="ISessionValidator"/> must be registered too; name claims live in
    /// memory unless an <see cref="INameClaims"/> is registered first, and the directory of rooms and players is this
    /// process's own unless an <see cref="IRoomDirectory"/> is registered first.
    /// </summary>
    public static IServiceCollection AddRoomServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton<INameClaims, InMemoryNameClaims>();
        var options = RoomServerOptions.FromConfiguration(configuration);
        services.AddSingleton(options);
        services.AddSingleton(new LocalRooms(new RoomHost(NewServerId(), PublicAddress(configuration, options), options.Port)));
        services.TryAddSingleton<IRoomDirectory>(provider =>
            new LocalRoomDirectory(provider.GetRequiredService<LocalRooms>(), options.Core.MaxPlayersPerRoom));
        services.AddSingleton<UdpRoomServer>();
        services.AddHostedService(provider => provider.GetRequiredService<UdpRoomServer>());
        return services;
    }

    /// <summary>A fresh id each start, so a restarted server is a new member, never taken for the one that died.</summary>
    private static string NewServerId() => $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}";

    /// <summary>Where games reach the room listener: the cluster's public address, else the listener's own address.</summary>
    private static string PublicAddress(IConfiguration configuration, RoomServerOptions options) =>
        configuration["Cluster:PublicAddress"] is { Length: > 0 } configured ? configured
        : options.Address is "0.0.0.0" ? "127.0.0.1"
        : options.Address;
}
