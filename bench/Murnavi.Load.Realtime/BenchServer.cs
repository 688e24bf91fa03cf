using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Murnavi.Server.Realtime;

namespace Murnavi.Load.Realtime;

/// <summary>Load clients present "load-" + their user id as ticket; only this bench server accepts that.</summary>
sealed class LoadTickets : IRealtimeTicketValidator
{
    public Task<RealtimeTicketCheck> ValidateAsync(string userId, string ticket, CancellationToken ct) =>
        Task.FromResult(ticket == "load-" + userId ? RealtimeTicketCheck.Valid : RealtimeTicketCheck.Invalid);
}

sealed class BenchServer : IAsyncDisposable
{
    readonly WebApplication _app;

    BenchServer(WebApplication app, Uri uri)
    {
        _app = app;
        Uri = uri;
    }

    public Uri Uri { get; }

    public static async Task<BenchServer> StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IRealtimeTicketValidator, LoadTickets>();
        builder.Services.AddRealtime();
        var app = builder.Build();
        app.MapRealtime();
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var path = app.Services.GetRequiredService<RealtimeOptions>().Path;
        return new BenchServer(app, new Uri(address.Replace("http://", "ws://") + path));
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
