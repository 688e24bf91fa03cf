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
    public static Task<StandaloneRealtimeHost> StartAsync(int port) =>
        StandaloneRealtimeHost.StartAsync($"http://127.0.0.1:{port}", new LoadTickets());
}
