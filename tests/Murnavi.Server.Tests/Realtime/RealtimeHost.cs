using Murnavi.Server.Realtime;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>Accepts "ticket-" + user id; "expired-" + user id is reported as expired.</summary>
sealed class TestTickets : IRealtimeTicketValidator
{
    public Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct) =>
        Task.FromResult(ticket == "ticket-" + userId ? RealtimeTicketCheck.Valid
            : ticket == "expired-" + userId ? RealtimeTicketCheck.Expired
            : RealtimeTicketCheck.Invalid);
}

/// <summary>The realtime endpoint alone on a loopback port chosen by the system, with short timeouts.</summary>
static class RealtimeHost
{
    public static Task<StandaloneRealtimeHost> StartAsync(Action<RealtimeOptions>? configure = null) =>
        StandaloneRealtimeHost.StartAsync("http://127.0.0.1:0", new TestTickets(), o =>
        {
            o.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
            o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(1500);
            o.HandshakeTimeout = TimeSpan.FromMilliseconds(1500);
            o.LobbyUpdateInterval = TimeSpan.FromMilliseconds(50);
            o.RoomTickInterval = TimeSpan.FromMilliseconds(50);
            configure?.Invoke(o);
        });
}
