using Murnavi.Protocol.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Hosting;
using System.Text.Json;

namespace Murnavi.Server.Notifications;

/// <summary>The push stream a running game listens on, and the operators' send.</summary>
public static class PushEndpoints
{
    public const string SendPath = "/admin/push";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void MapPushDelivery(this IEndpointRouteBuilder app)
    {
        app.MapGet(BackendRoutes.PushStream, Stream).AddEndpointFilter<RequireSession>().WithName("PushStream").WithTags("Push registry");
        app.MapPost(SendPath, Send).WithName("PushSend").ExcludeFromDescription();
    }

    // Server-sent events: one "message" event a push, and a comment every 20 seconds so that
    // proxies and the client can tell a quiet stream from a dead one.
    static async Task Stream(HttpContext http, PushHub hub)
    {
        var account = RequireSession.AccountId(http);
        // Listening before the stream says so: a message sent once the game sees the stream open is never missed.
        using var listener = hub.Subscribe(account);
        http.Response.Headers.ContentType = "text/event-stream; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await http.Response.WriteAsync(": listening\n\n", http.RequestAborted);
        await http.Response.Body.FlushAsync(http.RequestAborted);
        using var beat = new PeriodicTimer(TimeSpan.FromSeconds(20));
        var ct = http.RequestAborted;
        var heartbeat = Task.Run(async () =>
        {
            try
            {
                while (await beat.WaitForNextTickAsync(ct))
                {
                    lock (http) http.Response.WriteAsync(": beat\n\n", ct).GetAwaiter().GetResult();
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        }, CancellationToken.None);
        try
        {
            await foreach (var message in listener.Reader.ReadAllAsync(ct))
            {
                var line = "event: message\ndata: " + JsonSerializer.Serialize(message, Json) + "\n\n";
                lock (http) http.Response.WriteAsync(line, ct).GetAwaiter().GetResult();
                await http.Response.Body.FlushAsync(ct);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        await heartbeat;
    }

    // Operators only: the same rule as the admin page.
    static async Task<IResult> Send(HttpContext http, PushSendRequest body, PushHub hub, ServerOptions options, CancellationToken ct)
    {
        if (!AdminAccess.Allowed(http, options)) return Results.Text("Push sending is served to this machine only.", statusCode: 403);
        return Results.Ok(new PushSendResponse(await hub.SendAsync(body, ct)));
    }
}
