using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Runtime.CompilerServices;
using Zorvex.Cluster;
using Zorvex.Server;
using Zorvex.Server.Api;
using Zorvex.Server.Rooms;

ServerCommandLine commandLine;
try
{
    commandLine = ServerCommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Zorvex server: {e.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return ServerCommandLine.UsageExitCode;
}
if (commandLine.Help)
{
    Console.WriteLine(ServerCommandLine.Usage);
    Console.WriteLine();
    Console.WriteLine(OperatorCommands.Usage);
    return 0;
}
if (commandLine.Version)
{
    Console.WriteLine($"Zorvex server {ServerCommandLine.VersionText}");
    return 0;
}
foreach (var key in commandLine.UnknownSettings())
{
    Console.Error.WriteLine($"Zorvex server: no part of the server reads the setting --{key}; it is ignored.");
}
var settings = commandLine.Settings;
var configuration = ServerHost.StandaloneConfiguration(settings);
bool verbose = commandLine.Verbose || configuration["Logging:LogLevel:Default"] is "Debug" or "Trace";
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
    if (ServerSettings.From(configuration).Server.StopWhenInputCloses)
    {
        // the game that started this server holds the other end; it closes when the game ends, however it ends
        _ = Task.Run(async () =>
        {
            while (await Console.In.ReadLineAsync() is not null)
            {
            }
            server.Stop();
        });
    }
    await server.WaitForShutdownAsync();
}
return 0;

namespace Zorvex.Server
{
    public static partial class ServerHost
    {
        /// <summary>Registers every part of the server; standalone and embedded runs both go through here.</summary>
        private static void Compose(WebApplicationBuilder builder, bool embedded)
        {
            if (!embedded && !ClusterSupported && builder.Configuration["Cluster:Mode"] == ClusterOptions.Orleans)
            {
                // before the cluster's settings are checked: none of them would make this build join one
                throw new InvalidOperationException(NoClusterModeText);
            }
            builder.AddGamesPlatform();
            builder.Services.AddRoomServer(builder.Configuration);
            var settings = ServerSettings.From(builder.Configuration);
            if (!settings.Cluster.IsOrleans)
            {
                return;
            }
            // a standalone build without the cluster was refused above; the switch also keeps the cluster's code out of it
            if (embedded || !ClusterSupported)
            {
                throw new InvalidOperationException("Cluster:Mode=orleans runs in a standalone server only; an embedded back-end is single.");
            }
            JoinCluster(builder, settings);
        }

        private const string NoClusterModeText = "this build of the server has no cluster mode (Cluster:Mode=orleans): it is the native "
            + "server of the Linux package. For a cluster, run the server from the source (dotnet run --project src/Zorvex.Server) "
            + "or a ReadyToRun publish of it (dotnet publish src/Zorvex.Server -c Release -r RID --self-contained).";

        /// <summary>Off in the desktop game and the server built without its cluster, whose trimmed or native builds then
        /// leave the cluster code out.</summary>
        [FeatureSwitchDefinition(ClusterSwitch)]
        private static bool ClusterSupported => !AppContext.TryGetSwitch(ClusterSwitch, out bool on) || on;

        private const string ClusterSwitch = "Zorvex.Server.Cluster";

        /// <summary>Kept out of line, so that a single-mode start never loads the cluster's assemblies.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void JoinCluster(WebApplicationBuilder builder, ServerSettings settings)
        {
            var cluster = settings.Cluster;
            builder.AddRoomCluster(new RoomClusterSettings(
                cluster.ClusterId,
                cluster.Redis!,
                IPAddress.Parse(cluster.SiloAddress),
                cluster.SiloPort,
                TimeSpan.FromSeconds(cluster.ProbeTimeoutSeconds),
                cluster.MissedProbesLimit,
                TimeSpan.FromSeconds(cluster.TableRefreshSeconds),
                TimeSpan.FromSeconds(cluster.DirectoryRetrySeconds),
                RoomServerOptions.FromConfiguration(builder.Configuration).Core.MaxPlayersPerRoom));
        }
    }
}
