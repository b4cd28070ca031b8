using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Zorvex.Net.Rooms;

namespace Zorvex.Cluster;

/// <summary>What a server needs to join its cluster.</summary>
public sealed record RoomClusterSettings(
    string ClusterId,
    string Redis,
    IPAddress SiloAddress,
    int SiloPort,
    TimeSpan ProbeTimeout,
    int MissedProbesLimit,
    TimeSpan TableRefresh,
    TimeSpan DirectoryRetry,
    int MaxPlayersPerRoom);

public static class RoomCluster
{
    /// <summary>
    /// Runs a silo in this process, member of the cluster whose membership is in Redis, and makes the directory of
    /// rooms and players the cluster's. Membership is tuned for a small cluster on one network: a dead server is
    /// noticed after about <see cref="RoomClusterSettings.ProbeTimeout"/> times the missed-probe limit.
    /// </summary>
    public static void AddRoomCluster(this IHostApplicationBuilder builder, RoomClusterSettings settings)
    {
        builder.UseOrleans(silo =>
        {
            silo.UseRedisClustering(settings.Redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = settings.ClusterId;
            });
            silo.ConfigureEndpoints(settings.SiloAddress, settings.SiloPort, gatewayPort: 0);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = settings.ProbeTimeout;
                o.NumMissedProbesLimit = settings.MissedProbesLimit;
                o.TableRefreshTimeout = settings.TableRefresh;
                o.IAmAliveTablePublishTimeout = settings.TableRefresh;
                o.NumVotesForDeathDeclaration = 1;
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = settings.DirectoryRetry + settings.ProbeTimeout);
        });
        builder.Services.AddSingleton(new RoomSizes(settings.MaxPlayersPerRoom));
        builder.Services.AddSingleton<IRoomDirectory>(provider => new ClusterDirectory(
            provider.GetRequiredService<IGrainFactory>(), provider.GetRequiredService<LocalRooms>(), settings.DirectoryRetry,
            provider.GetRequiredService<ILogger<ClusterDirectory>>()));
        builder.Services.AddHostedService<ServerHeartbeat>();
    }
}

/// <summary>
/// Puts this server on the cluster's list once its silo runs, then says it is alive twice a second, with its room count;
/// it activates the server's own share first, so that share lives on this silo. Leaves the list on a clean stop.
/// </summary>
internal sealed class ServerHeartbeat(IGrainFactory grains, LocalRooms rooms, ILocalSiloDetails silo, ILogger<ServerHeartbeat> logger)
    : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(500);

    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await BeatAsync();
        await base.StartAsync(cancellationToken);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        try
        {
            await grains.GetGrain<IServerListGrain>(0).LeaveAsync(rooms.Host.ServerId).WaitAsync(TimeSpan.FromSeconds(2), cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogDebug(e, "Leaving the cluster's server list failed; it drops this server by itself");
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                await BeatAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Heartbeat to the cluster failed: {Reason}", e.Message);
            }
        }
    }

    private async Task BeatAsync()
    {
        var share = await grains.GetGrain<IServerShareGrain>(rooms.Host.ServerId).CountsAsync();
        await grains.GetGrain<IServerListGrain>(0).HeartbeatAsync(
            new ServerEntry(rooms.Host.ServerId, rooms.Host.Address, rooms.Host.UdpPort, silo.SiloAddress, share.Rooms));
    }
}
