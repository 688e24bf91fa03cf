using Murnavi.Server.Realtime;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Murnavi.Server.Tests.Realtime;

/// <summary>A bare WebSocket speaking the JSON protocol, for checking what the server does with any frame.</summary>
sealed class RawClient : IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    readonly List<JsonElement> _seen = [];

    /// <summary>Alice creates the room (5 places, no rejoin time) and Bob joins it; Alice has heard of Bob.</summary>
    public static async Task<(RawClient A, RawClient B)> TwoInRoomAsync(StandaloneRealtimeHost host, string room)
    {
        var a = await ConnectAsync(host.Uri, "alice");
        var b = await ConnectAsync(host.Uri, "bob");
        await a.SendAsync(new { t = "create", room, options = new { maxPlayers = 5, playerTtl = 0 } });
        await a.ExpectAsync("joined");
        await b.SendAsync(new { t = "join", room });
        await b.ExpectAsync("joined");
        await a.ExpectAsync("event");
        return (a, b);
    }

    /// <summary>Connects and, given a user, says hello with the test ticket "ticket-" + user.</summary>
    public static async Task<RawClient> ConnectAsync(Uri uri, string? user = null) =>
        user is null ? await ConnectAsync(uri, null, null, null) : await ConnectAsync(uri, user, "ticket-" + user, user);

    /// <summary>Connects and, given a user, says hello with that session ticket and waits to be welcomed.</summary>
    public static async Task<RawClient> ConnectAsync(Uri uri, string? userId, string? ticket, string? nick)
    {
        var c = new RawClient();
        await c._ws.ConnectAsync(uri, CancellationToken.None);
        if (userId is not null)
        {
            await c.SendAsync(new { t = "hello", appId = "murnavi", appVersion = "v2", userId, ticket, nick });
            await c.ExpectAsync("welcome");
        }
        return c;
    }

    public WebSocketState State => _ws.State;
    public WebSocketCloseStatus? CloseStatus => _ws.CloseStatus;
    /// <summary>Every message received since the last call, skipped ones included.</summary>
    public List<JsonElement> TakeSeen()
    {
        var seen = _seen.ToList();
        _seen.Clear();
        return seen;
    }

    public Task SendAsync(object message) => SendTextAsync(JsonSerializer.Serialize(message));

    public Task SendTextAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The first part of a frame, with the rest never sent.</summary>
    public Task SendPartAsync(string text) =>
        _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, false, CancellationToken.None);

    public Task SendBytesAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) =>
        _ws.SendAsync(bytes, type, true, CancellationToken.None);

    /// <summary>Next message of the type (skipping others and pongs), or a failure after the timeout.</summary>
    public async Task<JsonElement> ExpectAsync(string type, Func<JsonElement, bool>? where = null, int timeoutMs = 3000)
    {
        // One timer covers the whole wait, so skipped messages do not extend it. On expiry the
        // cancellation exception reaches the caller and fails the test.
        using var cts = new CancellationTokenSource(timeoutMs);
        while (true)
        {
            var m = await ReceiveAsync(cts.Token) ?? throw new Xunit.Sdk.XunitException($"socket closed while waiting for {type}");
            _seen.Add(m);
            if (m.GetProperty("t").GetString() == type && (where is null || where(m))) return m;
        }
    }

    /// <summary>The next message of any type, or null when the socket closed first.</summary>
    public async Task<JsonElement?> NextAsync(int timeoutMs = 5000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        var m = await ReceiveAsync(cts.Token);
        if (m is { } e) _seen.Add(e);
        return m;
    }

    /// <summary>Every message that arrives within the window.</summary>
    public async Task<List<JsonElement>> DrainAsync(int windowMs = 300)
    {
        var list = new List<JsonElement>();
        // The window normally ends by cancelling a pending receive, which aborts a
        // ClientWebSocket. Make this the last use of a client.
        using var cts = new CancellationTokenSource(windowMs);
        try
        {
            while (await ReceiveAsync(cts.Token) is { } m) list.Add(m);
        }
        catch (OperationCanceledException) { }
        return list;
    }

    /// <summary>Waits for the server to close the socket; true when it did within the timeout.</summary>
    public async Task<bool> WaitClosedAsync(int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            // Discards pending messages until the close frame arrives. A connection cut without a
            // close handshake raises WebSocketException and counts as closed too.
            while (await ReceiveAsync(cts.Token) is not null) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (WebSocketException) { return true; }
    }

    async Task<JsonElement?> ReceiveAsync(CancellationToken ct)
    {
        // A whole message must fit in these 256 KB.
        var buffer = new byte[256 * 1024];
        var count = 0;
        while (true)
        {
            // Reads in after the bytes already held, so a message split over several frames is
            // joined before parsing.
            var r = await _ws.ReceiveAsync(buffer.AsMemory(count), ct);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            count += r.Count;
            if (r.EndOfMessage) break;
        }
        return JsonDocument.Parse(buffer.AsMemory(0, count)).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        // Drops the connection without a close handshake, so disposal does not wait for the
        // server.
        _ws.Abort();
        _ws.Dispose();
        await Task.CompletedTask;
    }
}
