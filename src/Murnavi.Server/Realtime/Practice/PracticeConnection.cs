/*
 * Connects to a room server, says hello, then runs two background tasks: one joins received frames
 * into messages, the other sends pings. OpenAsync must come first, as it starts both tasks and
 * reads the inbox up to the welcome; after that the caller reads Inbox. Pongs stay inside and only
 * refresh the clock behind ServerTime. DisposeAsync stops both tasks and waits for them.
 */
using Murnavi.Protocol.Realtime;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Murnavi.Server.Realtime.Practice;

/// <summary>A plain client of this server's rooms over a loopback WebSocket, as a game's would be.</summary>
internal sealed class PracticeConnection : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Unbounded, so the receive loop never waits for a slow reader. SingleReader holds because
    /// OpenAsync stops reading before the caller starts.
    /// </summary>
    private readonly Channel<RtMessage> _inbox = Channel.CreateUnbounded<RtMessage>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// The heartbeat and the callers send from different tasks, and a WebSocket allows one
    /// outstanding send at a time.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private Task? _receive, _heartbeat;

    public ChannelReader<RtMessage> Inbox => _inbox.Reader;

    /// <summary>The server clock estimate in milliseconds (wrapping), from the welcome and the pongs.</summary>
    public int ServerTime => unchecked(_serverAtStart + (int)(Environment.TickCount64 - _localAtStart));

    /// <summary>
    /// The last server time and the local tick count taken on its arrival: 5000 received at tick
    /// 100000 reads as 5250 at tick 100250.
    /// </summary>
    private int _serverAtStart;
    private long _localAtStart;

    public async Task<WelcomeMsg> OpenAsync(Uri uri, HelloMsg hello, CancellationToken ct)
    {
        await _socket.ConnectAsync(uri, ct).ConfigureAwait(false);
        // Started after the connect, because the loop runs only while the socket is open.
        _receive = Task.Run(ReceiveLoop);
        await SendAsync(hello, ct).ConfigureAwait(false);
        // Messages before the welcome are dropped. If the socket closes first, the receive loop
        // completes the inbox and this read throws.
        while (await _inbox.Reader.ReadAsync(ct).ConfigureAwait(false) is var m)
        {
            if (m is WelcomeMsg welcome)
            {
                _serverAtStart = welcome.St;
                _localAtStart = Environment.TickCount64;
                // The floor of 100 ms keeps a zero or tiny interval from turning the ping loop
                // into a busy one.
                _heartbeat = Task.Run(() => Heartbeat(TimeSpan.FromMilliseconds(Math.Max(100, welcome.HeartbeatMs))));
                return welcome;
            }
            if (m is ErrorMsg or ByeMsg) throw new InvalidOperationException("the room service refused the practice player");
        }
        throw new InvalidOperationException("no welcome");
    }

    public async Task SendAsync(RtMessage message, CancellationToken ct = default)
    {
        var bytes = RtJson.Serialize(message);
        await _sendLock.WaitAsync(ct).ConfigureAwait(false);
        try { await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct).ConfigureAwait(false); }
        finally { _sendLock.Release(); }
    }

    private async Task Heartbeat(TimeSpan every)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(every, _stop.Token).ConfigureAwait(false);
                await SendAsync(new PingMsg { Ct = Environment.TickCount64 }, _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }

    private async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        using var frame = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) break;
                frame.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                // GetBuffer returns the whole backing array, so the slice cuts off bytes left from
                // longer messages.
                var message = RtJson.Parse(frame.GetBuffer().AsSpan(0, (int)frame.Length));
                // Also moves the write position back to zero for the next message.
                frame.SetLength(0);
                if (message is PongMsg pong)
                {
                    _serverAtStart = pong.St;
                    _localAtStart = Environment.TickCount64;
                    continue;
                }
                _inbox.Writer.TryWrite(message);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or System.Text.Json.JsonException or FormatException) { }
        finally { _inbox.Writer.TryComplete(); }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        // Both tasks use the socket and the token source, so they must end before these are
        // disposed.
        if (_receive is not null) await _receive.ConfigureAwait(false);
        if (_heartbeat is not null) await _heartbeat.ConfigureAwait(false);
        _socket.Dispose();
        _stop.Dispose();
        _sendLock.Dispose();
    }
}
