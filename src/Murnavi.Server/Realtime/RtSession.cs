using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

/// <summary>
/// One client connection: a read loop that hands complete frames to the service and a write loop
/// over a bounded queue. Room and lobby actors only ever enqueue, so a slow client cannot stall a room;
/// when its queue is full the client is disconnected instead.
/// </summary>
sealed class RtSession
{
    readonly WebSocket _ws;
    readonly RealtimeOptions _options;
    readonly Channel<byte[]> _out;
    readonly CancellationTokenSource _abort = new();
    int _closed;
    long _lastReceivedMs;
    Room? _room;
    int _joinPending;

    public RtSession(long id, WebSocket ws, RealtimeOptions options, long nowMs)
    {
        Id = id;
        _ws = ws;
        _options = options;
        CreatedMs = nowMs;
        _lastReceivedMs = nowMs;
        _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.OutgoingQueueCapacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        Bucket = new TokenBucket(options.MessagesPerSecond, options.MessageBurst);
        CreateBucket = new TokenBucket(options.RoomCreatesPerMinute / 60.0, options.RoomCreatesPerMinute);
    }

    public long Id { get; }
    public long CreatedMs { get; }
    public bool Authenticated { get; set; }
    public string UserId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string Nick { get; set; } = "";
    internal TokenBucket Bucket { get; }
    internal TokenBucket CreateBucket { get; }
    internal Lobby? Lobby { get; set; }

    public long LastReceivedMs => Interlocked.Read(ref _lastReceivedMs);
    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>The room this session is a member of; written by the room actor.</summary>
    public Room? Room => Volatile.Read(ref _room);
    public bool JoinPending => Volatile.Read(ref _joinPending) != 0;

    public bool TryBeginJoin() => Room is null && Interlocked.CompareExchange(ref _joinPending, 1, 0) == 0;

    /// <summary>Called by the room actor; returns false when the session closed meanwhile.</summary>
    public bool CompleteJoin(Room? room)
    {
        Interlocked.Exchange(ref _room, room);
        Volatile.Write(ref _joinPending, 0);
        return !IsClosed;
    }

    public void ClearRoom(Room room) => Interlocked.CompareExchange(ref _room, null, room);

    public void Touch(long nowMs) => Interlocked.Exchange(ref _lastReceivedMs, nowMs);

    public void Send(RtMessage message) => Send(RtJson.Serialize(message));

    public void Send(byte[] frame)
    {
        if (IsClosed) return;
        if (!_out.Writer.TryWrite(frame))
            Close(RtErrors.SlowConsumer, "outgoing queue full");
    }

    public void SendError(int code, string message, RtMessage? about = null, string? of = null) =>
        Send(new ErrorMsg { Code = code, Message = message, Rid = about?.Rid, Of = of });

    /// <summary>Sends a farewell after what is already queued, then closes the socket.</summary>
    public void Close(int code, string reason) => Close(code, reason, TimeSpan.FromSeconds(2));

    /// <param name="grace">How long the peer gets to read the farewell before the socket is cut.</param>
    public void Close(int code, string reason, TimeSpan grace)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        // The farewell may not fit into a full queue; the close frame still follows.
        _out.Writer.TryWrite(RtJson.Serialize(new ByeMsg { Code = code, Reason = reason }));
        _out.Writer.TryComplete();
        _abort.CancelAfter(grace);
    }

    /// <summary>Drops the connection at once (dead peer).</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closed, 1);
        _out.Writer.TryComplete();
        _abort.Cancel();
        _ws.Abort();
    }

    public async Task RunAsync(Func<RtSession, ReadOnlyMemory<byte>, ValueTask> handle, Func<long> nowMs, CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, _abort.Token);
        var writer = WriteLoopAsync(link.Token);
        try
        {
            await ReadLoopAsync(handle, nowMs, link.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally
        {
            Interlocked.Exchange(ref _closed, 1);
            _out.Writer.TryComplete();
        }
        try
        {
            await writer.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        }
        catch (Exception) { }
        _ws.Abort();
        _ws.Dispose();
    }

    async Task ReadLoopAsync(Func<RtSession, ReadOnlyMemory<byte>, ValueTask> handle, Func<long> nowMs, CancellationToken ct)
    {
        var max = _options.MaxFrameBytes;
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            // After the server decides to close, reading goes on until the peer answers the close
            // (or the grace runs out): cutting the socket earlier would make the peer's system
            // discard the farewell frames it has not read yet.
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                while (true)
                {
                    if (count == buffer.Length)
                    {
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                        buffer.AsSpan(0, count).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    r = await _ws.ReceiveAsync(buffer.AsMemory(count), ct).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                    if (r.EndOfMessage || count > max) break;
                }

                Touch(nowMs());
                if (IsClosed) continue;
                if (count > max)
                {
                    SendError(RtErrors.FrameTooLarge, $"frame larger than {max} bytes");
                    Close(RtErrors.FrameTooLarge, "frame too large");
                    continue;
                }
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    SendError(RtErrors.MalformedMessage, "only text frames holding JSON are accepted");
                    continue;
                }
                await handle(this, buffer.AsMemory(0, count)).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    async Task WriteLoopAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in _out.Reader.ReadAllAsync(ct).ConfigureAwait(false))
                await _ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            // A socket that cannot be written is as good as dead; stop reading from it too.
            if (!IsClosed) Abort();
        }
    }
}
