using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Murnavi.Server.Realtime;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using System.Net;

namespace Murnavi.Server.Cluster;

public static class ClusterHosting
{
    /// <summary>
    /// Joins this server's rooms to the cluster named in the settings, when one is; otherwise does
    /// nothing and Orleans is never loaded. Call before <see cref="RealtimeExtensions.AddRealtime(IServiceCollection, RealtimeOptions)"/>.
    /// </summary>
    public static void UseRoomCluster(this WebApplicationBuilder builder, RealtimeOptions realtime)
    {
        if (!realtime.Cluster.Enabled) return;
        realtime.Cluster.Validate();
        Configure(builder, realtime.Cluster);
    }

    /// <summary>In its own method, so a server alone never touches an Orleans type.</summary>
    static void Configure(WebApplicationBuilder builder, RoomClusterOptions c)
    {
        builder.UseOrleans(silo =>
        {
            if (!string.IsNullOrWhiteSpace(c.Redis))
                silo.UseRedisClustering(o => o.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(c.Redis));
            else
                // Our own table over the server's PostgreSQL driver, through Orleans' membership interface.
                silo.Services.AddSingleton<IMembershipTable>(sp => new PostgresMembershipTable(c.Postgres!, c.ClusterId,
                    sp.GetRequiredService<ILogger<PostgresMembershipTable>>()));
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = c.ClusterId;
                o.ServiceId = "murnavi-rooms";
            });
            silo.ConfigureEndpoints(IPAddress.Parse(c.AdvertisedAddress), c.SiloPort, 0, listenOnAnyHostAddress: false);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = c.ProbeTimeout;
                o.NumMissedProbesLimit = c.MissedProbesLimit;
                o.TableRefreshTimeout = c.TableRefresh;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(30);
            });
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = c.CallTimeout);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = c.DrainTimeout + TimeSpan.FromSeconds(30));
        builder.Services.AddSingleton(c);
        builder.Services.AddSingleton<RoomCluster>();
        builder.Services.AddSingleton<IRoomCluster>(sp => sp.GetRequiredService<RoomCluster>());
    }

    /// <summary>The cluster's background work; registered after the room service, so a stop drains the rooms before the sockets close.</summary>
    public static void AddRoomClusterWork(this IServiceCollection services, RealtimeOptions realtime)
    {
        if (!realtime.Cluster.Enabled) return;
        services.AddHostedService(sp => sp.GetRequiredService<RoomCluster>());
        services.AddHostedService<DrainOnStop>();
    }

    /// <summary>
    /// Drains before anything stops: the web server, stopped first, would otherwise wait for the
    /// open sockets of the games being drained. When the games have ended, the remaining sockets
    /// (players browsing or between games) are told goodbye and the stop goes on.
    /// </summary>
    sealed class DrainOnStop(RoomCluster cluster, RealtimeService rooms) : IHostedLifecycleService
    {
        public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public async Task StoppingAsync(CancellationToken cancellationToken)
        {
            await cluster.DrainAsync(cancellationToken).ConfigureAwait(false);
            rooms.SayGoodbye();
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
