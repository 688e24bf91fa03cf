using Murnavi.Protocol.Realtime;
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Murnavi.Server.Realtime;

/// <summary>
/// One client connection: a read loop that hands complete frames to the service, and a bounded
/// outgoing queue. Room and lobby actors only ever enqueue, so a slow client cannot stall a room;
/// when its queue is full (in frames or bytes) or a write has not gone out for a while, the client
/// is disconnected instead. When the socket is idle, the thread that enqueues also starts the
/// write, which saves a thread hop per delivery. Between frames the read waits without a buffer,
/// so an idle connection holds none.
/// </summary>
sealed class RtSession
{
    readonly WebSocket _ws;
    readonly RealtimeOptions _options;
    readonly ConcurrentQueue<OutFrame> _out = new();
    int _outCount;
    long _outBytes;
    // When the write in progress began (Environment.TickCount64), 0 while none is.
    long _writeStartedMs;
    int _writing;
    int _closeSent;
    readonly CancellationTokenSource _abort = new();
    int _closed;
    long _lastReceivedMs;
    Room? _room;
    int _joinPending;
    int _heard;
    int _unread;

    public RtSession(long id, WebSocket ws, RealtimeOptions options, long nowMs)
    {
        Id = id;
        _ws = ws;
        _options = options;
        CreatedMs = nowMs;
        _lastReceivedMs = nowMs;
        Bucket = new TokenBucket(options.MessagesPerSecond, options.MessageBurst);
        CreateBucket = new TokenBucket(options.RoomCreatesPerMinute / 60.0, options.RoomCreatesPerMinute);
    }

    public long Id { get; }
    public long CreatedMs { get; }
    public bool Authenticated { get; set; }
    public string UserId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string Nick { get; set; } = "";
    /// <summary>The client's network address, when the transport knows it.</summary>
    public string? Address { get; init; }
    internal TokenBucket Bucket { get; }
    internal TokenBucket CreateBucket { get; }
    internal FloodGuard Flood { get; } = new();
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

    /// <summary>Called once, when the first frame has come in.</summary>
    internal Action? Heard { get; init; }

    void MarkHeard()
    {
        if (Volatile.Read(ref _heard) == 0 && Interlocked.Exchange(ref _heard, 1) == 0) Heard?.Invoke();
    }

    public void Send(RtMessage message)
    {
        var frame = OutFrame.Of(message);
        Send(frame);
        frame.Release();
    }

    /// <summary>Queues a frame that others may share; the queue takes its own hold on it.</summary>
    public void Send(OutFrame frame)
    {
        if (IsClosed) return;
        // Both counts always move, so the one undo below matches what was added.
        var count = Interlocked.Increment(ref _outCount);
        var bytes = Interlocked.Add(ref _outBytes, frame.Length);
        var refusal = count > _options.OutgoingQueueCapacity || bytes > _options.OutgoingQueueBytes ? "outgoing queue full"
            : WriteStalled(Environment.TickCount64) ? "not reading"
            : null;
        if (refusal is not null)
        {
            Interlocked.Decrement(ref _outCount);
            Interlocked.Add(ref _outBytes, -frame.Length);
            CutSlowReader(refusal);
            return;
        }
        frame.Hold();
        _out.Enqueue(frame);
        Pump();
    }

    /// <summary>Whether a write has been waiting for the peer longer than <see cref="RealtimeOptions.OutgoingStallTimeout"/>.</summary>
    public bool WriteStalled(long nowMs)
    {
        var started = Interlocked.Read(ref _writeStartedMs);
        return started != 0 && nowMs - started > (long)_options.OutgoingStallTimeout.TotalMilliseconds;
    }

    /// <summary>
    /// A peer that does not read gets its farewell queued behind what it has not read, which it will
    /// not read either: a short grace, then the socket and everything queued for it are let go.
    /// </summary>
    public void CutSlowReader(string reason) => Close(RtErrors.SlowConsumer, reason, TimeSpan.FromMilliseconds(250));

    void Pump()
    {
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = PumpAsync();
    }

    /// <summary>The only writer of the socket: at most one runs, guarded by <see cref="_writing"/>.</summary>
    async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (_out.TryDequeue(out var frame))
                {
                    Interlocked.Decrement(ref _outCount);
                    Interlocked.Add(ref _outBytes, -frame.Length);
                    Interlocked.Exchange(ref _writeStartedMs, Environment.TickCount64);
                    try
                    {
                        await _ws.SendAsync(frame.Memory, WebSocketMessageType.Text, true, _abort.Token).ConfigureAwait(false);
                    }
                    finally
                    {
                        Interlocked.Exchange(ref _writeStartedMs, 0);
                        frame.Release();
                    }
                }
                if (IsClosed && Interlocked.Exchange(ref _closeSent, 1) == 0
                    && _ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _abort.Token).ConfigureAwait(false);
                Volatile.Write(ref _writing, 0);
                if (_out.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
            }
        }
        catch (Exception)
        {
            // A socket that cannot be written is as good as dead; stop reading from it too.
            Abort();
            // What was queued for it goes back to the pool now rather than with the session.
            while (_out.TryDequeue(out var frame))
            {
                Interlocked.Decrement(ref _outCount);
                Interlocked.Add(ref _outBytes, -frame.Length);
                frame.Release();
            }
            Volatile.Write(ref _writing, 0);
        }
    }

    public void SendError(int code, string message, RtMessage? about = null, string? of = null) =>
        Send(new ErrorMsg { Code = code, Message = message, Rid = about?.Rid, Of = of });

    /// <summary>Sends a farewell after what is already queued, then closes the socket.</summary>
    public void Close(int code, string reason) => Close(code, reason, TimeSpan.FromSeconds(2));

    /// <param name="grace">How long the peer gets to read the farewell before the socket is cut.</param>
    public void Close(int code, string reason, TimeSpan grace)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        // The farewell goes past the capacity check; the close frame follows it.
        _out.Enqueue(OutFrame.Of(new ByeMsg { Code = code, Reason = reason }));
        Pump();
        _abort.CancelAfter(grace);
    }

    /// <summary>
    /// Closes like <see cref="Close(int, string, TimeSpan)"/>, and nothing more is read: the peer's
    /// frames would only be thrown away, and a peer that is not read is held back by its own
    /// socket until the cut. For a flooding client, whose every frame costs a read.
    /// </summary>
    public void CloseUnread(int code, string reason, TimeSpan grace)
    {
        Volatile.Write(ref _unread, 1);
        Close(code, reason, grace);
    }

    /// <summary>Drops the connection at once (dead peer).</summary>
    public void Abort()
    {
        Interlocked.Exchange(ref _closed, 1);
        _abort.Cancel();
        _ws.Abort();
    }

    public async Task RunAsync(Func<RtSession, ReadOnlyMemory<byte>, ValueTask> handle, Func<long> nowMs, CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, _abort.Token);
        try
        {
            await ReadLoopAsync(handle, nowMs, link.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        Interlocked.Exchange(ref _closed, 1);
        // Let what is queued (and the close frame) go out, for a short while at most.
        Pump();
        for (var waited = 0; Volatile.Read(ref _writing) != 0 && waited < 2000; waited += 20)
            await Task.Delay(20).ConfigureAwait(false);
        _ws.Abort();
        _ws.Dispose();
    }

    // Enough to take a burst of ordinary traffic in one go, few enough that the other
    // connections' reads wait behind a flood for microseconds, not milliseconds.
    const int FramesPerTurn = 32;

    async Task ReadLoopAsync(Func<RtSession, ReadOnlyMemory<byte>, ValueTask> handle, Func<long> nowMs, CancellationToken ct)
    {
        var max = _options.MaxFrameBytes;
        byte[]? buffer = null;
        // Frames taken one after another without waiting for the peer: a client that keeps its
        // socket full would otherwise hold a pool thread for as long as it sends.
        var inTurn = 0;
        try
        {
            // After the server decides to close, reading goes on until the peer answers the close
            // (or the grace runs out): cutting the socket earlier would make the peer's system
            // discard the farewell frames it has not read yet. A flooder cut by CloseUnread is not
            // read on, only kept until the cut.
            while (true)
            {
                // Until its hello a connection waits for data without a buffer, so one that never says
                // anything (an idle-connection storm) holds none for the collector to copy. A player's
                // connection rents a small buffer from the pool for its first frame and keeps it (grown
                // for the rare big frame): renting one per frame measured longer young collections.
                ValueWebSocketReceiveResult r = default;
                var waitFirst = buffer is null;
                if (waitFirst)
                {
                    r = await _ws.ReceiveAsync(Memory<byte>.Empty, ct).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                }
                var count = 0;
                if (!waitFirst || !r.EndOfMessage)
                {
                    buffer ??= ArrayPool<byte>.Shared.Rent(1024);
                    while (true)
                    {
                        if (count == buffer.Length)
                        {
                            var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                            buffer.AsSpan(0, count).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = bigger;
                        }
                        var receive = _ws.ReceiveAsync(buffer.AsMemory(count), ct);
                        if (!receive.IsCompleted) inTurn = 0;
                        r = await receive.ConfigureAwait(false);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        count += r.Count;
                        if (r.EndOfMessage || count > max) break;
                    }
                }

                Touch(nowMs());
                MarkHeard();
                if (!IsClosed)
                {
                    if (count > max)
                    {
                        SendError(RtErrors.FrameTooLarge, $"frame larger than {max} bytes");
                        Close(RtErrors.FrameTooLarge, "frame too large");
                    }
                    else if (r.MessageType != WebSocketMessageType.Text)
                        SendError(RtErrors.MalformedMessage, "only text frames holding JSON are accepted");
                    else
                        await handle(this, buffer is null ? ReadOnlyMemory<byte>.Empty : buffer.AsMemory(0, count)).ConfigureAwait(false);
                }
                if (buffer is not null && !Authenticated)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = null;
                }
                if (Volatile.Read(ref _unread) != 0)
                {
                    // Until the grace ends the cut (which cancels this wait).
                    await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
                    return;
                }
                if (++inTurn >= FramesPerTurn)
                {
                    inTurn = 0;
                    await Task.Yield();
                }
            }
        }
        finally
        {
            if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
