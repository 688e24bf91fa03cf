using Microsoft.Extensions.Configuration;
using Murnavi.Server.Realtime;

namespace Murnavi.Load.Realtime;

/// <summary>Load clients present "load-" + their user id as ticket; only this bench server accepts that.</summary>
sealed class LoadTickets : IRealtimeTicketValidator
{
    public Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct) =>
        Task.FromResult(ticket == "load-" + userId ? RealtimeTicketCheck.Valid : RealtimeTicketCheck.Invalid);
}

static class BenchServer
{
    /// <summary>
    /// A room server alone, or one of a cluster when MURNAVI_Realtime__Cluster__* is set; every
    /// MURNAVI_Realtime__* setting has the same name and meaning as for murnavi-server (docs/operations.md).
    /// </summary>
    public static Task<StandaloneRealtimeHost> StartAsync(int port, string bind = "127.0.0.1")
    {
        var settings = new ConfigurationBuilder().AddEnvironmentVariables("MURNAVI_").Build();
        return StandaloneRealtimeHost.StartAsync($"http://{bind}:{port}", new LoadTickets(),
            o => settings.GetSection("Realtime").Bind(o));
    }
}
