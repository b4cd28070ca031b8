using Zorvex.Server;
using Zorvex.Server.Api;

await using var server = await ServerHost.StartAsync(args);
Console.WriteLine($"Zorvex server listening: HTTP {server.HttpUrl} and UDP port {server.UdpPort}");
await server.WaitForShutdownAsync();

namespace Zorvex.Server
{
    public static partial class ServerHost
    {
        /// <summary>Registers every part of the server; standalone and embedded runs both go through here.</summary>
        private static void Compose(WebApplicationBuilder builder)
        {
            builder.AddGamesPlatform();
            builder.Services.AddRoomServer(builder.Configuration);
        }
    }
}
