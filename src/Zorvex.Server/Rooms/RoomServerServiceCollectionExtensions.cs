using Zorvex.Server.Rooms;

namespace Zorvex.Server;

public static class RoomServerServiceCollectionExtensions
{
    /// <summary>
    /// Registers <see cref="UdpRoomServer"/> as a hosted service with settings from
    /// <paramref name="configuration"/>. An <see cref="ISessionValidator"/> must be registered too.
    /// </summary>
    public static IServiceCollection AddRoomServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton(RoomServerOptions.FromConfiguration(configuration));
        services.AddSingleton<UdpRoomServer>();
        services.AddHostedService(provider => provider.GetRequiredService<UdpRoomServer>());
        return services;
    }
}
