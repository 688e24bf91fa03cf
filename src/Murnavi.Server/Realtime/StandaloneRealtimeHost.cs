using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Murnavi.Server.Realtime;

/// <summary>
/// The room service alone in a web host of its own, without the backend: for load runs and for
/// tests of the rooms, which bring their own ticket check.
/// </summary>
public sealed class StandaloneRealtimeHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private StandaloneRealtimeHost(WebApplication app, Uri uri)
    {
        _app = app;
        Uri = uri;
    }

    /// <summary>The WebSocket address of the rooms.</summary>
    public Uri Uri { get; }

    internal RealtimeService Service => _app.Services.GetRequiredService<RealtimeService>();

    /// <param name="url">Where to listen, such as http://127.0.0.1:0 (0 lets the system pick the port).</param>
    /// <param name="host">Further settings of the web host (the load tool's socket scheduling).</param>
    public static async Task<StandaloneRealtimeHost> StartAsync(string url, IRealtimeTicketValidator tickets, Action<RealtimeOptions>? configure = null,
        Action<WebApplicationBuilder>? host = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        host?.Invoke(builder);
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(tickets);
        var options = new RealtimeOptions();
        configure?.Invoke(options);
        Cluster.ClusterHosting.UseRoomCluster(builder, options);
        builder.Services.AddRealtime(options);
        var app = builder.Build();
        app.MapRealtime();
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var path = app.Services.GetRequiredService<RealtimeOptions>().Path;
        return new StandaloneRealtimeHost(app, new Uri(address.Replace("http://", "ws://") + path));
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
