using Microsoft.Extensions.DependencyInjection.Extensions;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Server;

public static class RoomServerServiceCollectionExtensions
{
    /// <summary>
    /// Registers <see cref="UdpRoomServer"/> as a hosted service with settings from
    /// <paramref name="configuration"/>. An <see cref="ISessionValidator"/> must be registered too; name claims live in
    /// memory unless an <see cref="INameClaims"/> is registered first.
    /// </summary>
    public static IServiceCollection AddRoomServer(this IServiceCollection services, IConfiguration configuration)
    {
        services.TryAddSingleton<INameClaims, InMemoryNameClaims>();
        services.AddSingleton(RoomServerOptions.FromConfiguration(configuration));
        services.AddSingleton<UdpRoomServer>();
        services.AddHostedService(provider => provider.GetRequiredService<UdpRoomServer>());
        return services;
    }
}
