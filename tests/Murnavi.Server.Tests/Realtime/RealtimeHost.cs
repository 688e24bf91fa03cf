using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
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

/// <summary>The realtime endpoint alone on a loopback port chosen by the system.</summary>
sealed class RealtimeHost : IAsyncDisposable
{
    readonly WebApplication _app;

    RealtimeHost(WebApplication app, Uri uri)
    {
        _app = app;
        Uri = uri;
    }

    public Uri Uri { get; }
    public RealtimeService Service => _app.Services.GetRequiredService<RealtimeService>();

    public static async Task<RealtimeHost> StartAsync(Action<RealtimeOptions>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IRealtimeTicketValidator, TestTickets>();
        builder.Services.AddRealtime(o =>
        {
            o.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
            o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(1500);
            o.HandshakeTimeout = TimeSpan.FromMilliseconds(1500);
            o.LobbyUpdateInterval = TimeSpan.FromMilliseconds(50);
            o.RoomTickInterval = TimeSpan.FromMilliseconds(50);
            configure?.Invoke(o);
        });
        var app = builder.Build();
        app.MapRealtime();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var path = app.Services.GetRequiredService<RealtimeOptions>().Path;
        return new RealtimeHost(app, new Uri(address.Replace("http://", "ws://") + path));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
