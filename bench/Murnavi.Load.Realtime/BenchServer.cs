using Microsoft.AspNetCore.Hosting;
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
    /// A room server alone, or one of a cluster when MURNAVI_Realtime__Cluster__* is set, with the
    /// same names and meanings as for murnavi-server (docs/operations.md).
    /// </summary>
    public static Task<StandaloneRealtimeHost> StartAsync(int port, string bind = "127.0.0.1")
    {
        var settings = new ConfigurationBuilder().AddEnvironmentVariables("MURNAVI_").Build();
        // MURNAVI_INLINE_IO=1: socket completions run the realtime code on the I/O thread that
        // received them instead of a hop through the thread pool (safe here: nothing blocks).
        var inline = Environment.GetEnvironmentVariable("MURNAVI_INLINE_IO") == "1";
        return StandaloneRealtimeHost.StartAsync($"http://{bind}:{port}", new LoadTickets(),
            o => settings.GetSection("Realtime:Cluster").Bind(o.Cluster),
            b => b.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = inline));
    }
}
