using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;
using Murnavi.Server.Realtime.Transport;
using System.Net;

namespace Murnavi.Server.Realtime;

/// <summary>
/// The room service alone, without the backend: what a room server of its own (a cluster node)
/// runs, and what load runs and the rooms' tests use, with their own ticket check. The rooms are
/// served by their own listener (<see cref="RoomListener"/>); the host carries no web server.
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
    public static async Task<StandaloneRealtimeHost> StartAsync(string url, IRealtimeTicketValidator tickets, Action<RealtimeOptions>? configure = null)
    {
        var at = new Uri(url);
        var endpoint = new IPEndPoint(at.Host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(at.Host.Trim('[', ']')), at.Port);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IServer, NoWebServer>();
        builder.Services.AddSingleton(tickets);
        var options = new RealtimeOptions();
        configure?.Invoke(options);
        Cluster.ClusterHosting.UseRoomCluster(builder, options);
        builder.Services.AddRealtime(options);
        builder.Services.AddRoomListener(endpoint);
        var app = builder.Build();
        await app.StartAsync().ConfigureAwait(false);
        return new StandaloneRealtimeHost(app, app.Services.GetRequiredService<RoomListener>().LocalUri);
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Stands in the web server's place: nothing here speaks HTTP but the rooms' listener.</summary>
    sealed class NoWebServer : IServer
    {
        public IFeatureCollection Features { get; } = new FeatureCollection();
        public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public void Dispose() { }
    }
}
