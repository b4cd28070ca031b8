using Zorvex.Server;
using Zorvex.Server.Api;

const string Verbose = "--verbose";
var settings = args.Where(a => a != Verbose).ToArray();
var configuration = ServerHost.StandaloneConfiguration(settings);
bool verbose = args.Contains(Verbose) || configuration["Logging:LogLevel:Default"] is "Debug" or "Trace";
if (!verbose)
{
    // a failed start is reported below in one line; the host would log it again with its stack
    configuration["Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host"] = "None";
}

if (OperatorCommands.IsCommand(settings))
{
    return await OperatorCommands.RunAsync(settings, configuration, verbose);
}

RunningServer server;
try
{
    server = await ServerHost.StartStandaloneAsync(configuration);
}
catch (Exception e)
{
    Console.Error.WriteLine(verbose ? e.ToString() : $"Zorvex server could not start: {ServerHost.Describe(e)}");
    return 1;
}
await using (server)
{
    Console.WriteLine($"Zorvex server listening: HTTP {server.HttpUrl} and UDP port {server.UdpPort}");
    await server.WaitForShutdownAsync();
}
return 0;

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
