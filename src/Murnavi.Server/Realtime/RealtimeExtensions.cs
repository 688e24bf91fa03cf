using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Murnavi.Server.Cluster;

namespace Murnavi.Server.Realtime;

public static class RealtimeExtensions
{
    /// <summary>
    /// Registers the room service. An <see cref="IRealtimeTicketValidator"/> must be registered too
    /// (the backend's session check).
    /// </summary>
    public static IServiceCollection AddRealtime(this IServiceCollection services, Action<RealtimeOptions>? configure = null)
    {
        var options = new RealtimeOptions();
        configure?.Invoke(options);
        return services.AddRealtime(options);
    }

    /// <summary>Registers the room service with options already read from configuration.</summary>
    public static IServiceCollection AddRealtime(this IServiceCollection services, RealtimeOptions options)
    {
        options.Validate();
        services.AddSingleton(options);
        services.AddSingleton<RealtimeService>();
        services.AddHostedService(sp => sp.GetRequiredService<RealtimeService>());
        services.AddRoomClusterWork(options);
        return services;
    }

    /// <summary>
    /// Serves the rooms on a port of their own with the lean listener (see RoomListener), at
    /// <paramref name="endpoint"/>. Registered after the room service, so it stops after the
    /// service has said goodbye to the sessions.
    /// </summary>
    public static IServiceCollection AddRoomListener(this IServiceCollection services, System.Net.IPEndPoint endpoint)
    {
        services.AddSingleton(sp => new Transport.RoomListener(sp.GetRequiredService<RealtimeService>(), sp.GetRequiredService<RealtimeOptions>(),
            sp.GetRequiredService<Microsoft.Extensions.Logging.ILogger<Transport.RoomListener>>(), endpoint));
        services.AddHostedService(sp => sp.GetRequiredService<Transport.RoomListener>());
        return services;
    }

    /// <summary>Maps the WebSocket endpoint at <see cref="RealtimeOptions.Path"/> (WebSockets middleware included).</summary>
    public static IEndpointConventionBuilder MapRealtime(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<RealtimeOptions>();
        app.UseWebSockets();
        return app.Map(options.Path, async (HttpContext http, RealtimeService service) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await http.Response.WriteAsync("WebSocket requests only");
                return;
            }
            using var ws = await http.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
            {
                // The service runs its own heartbeat, which also carries the clock.
                KeepAliveInterval = TimeSpan.Zero,
            });
            await service.RunSessionAsync(ws, http.RequestAborted, http.Connection.RemoteIpAddress?.ToString());
        });
    }
}
