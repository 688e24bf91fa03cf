using Murnavi.Protocol.Realtime;
using System.Buffers;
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
    // What is queued for the peer, oldest first: a small ring under a lock, grown when needed (a
    // connection rarely has more than a few frames waiting). A concurrent queue's first segment
    // alone took 750 bytes and two objects a connection, most of them never used.
    readonly Lock _outLock = new();
    Ring<OutFrame> _out = new();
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
        // The reads and writes take no token: an abort (or the end of a farewell's grace) aborts the
        // socket, which ends whatever waits on it. A token on each read and write was a registration
        // each time, and kept the writes off the socket's uncancellable fast path.
        _abort.Token.UnsafeRegister(static w => ((WebSocket)w!).Abort(), ws);
    }

    /// <summary>
    /// Queues <paramref name="frame"/> unless the session is closed. Closing queues its farewell under
    /// the same lock, so nothing is queued after the farewell and the pump, which decides on the
    /// close frame under it too, never sends the close frame before the farewell.
    /// </summary>
    bool TryEnqueueOpen(OutFrame frame)
    {
        lock (_outLock)
        {
            if (IsClosed) return false;
            EnqueueLocked(frame);
            return true;
        }
    }

    void EnqueueLocked(OutFrame frame) => _out.Add(frame);

    /// <summary>Whether the session is closed and everything queued has been taken, so the close frame is due.</summary>
    bool CloseFrameDue()
    {
        lock (_outLock) return _out.Count == 0 && IsClosed;
    }

    bool TryDequeue(out OutFrame frame)
    {
        lock (_outLock) return _out.TryTake(out frame);
    }

    bool NothingQueued => Volatile.Read(ref _out.Count) == 0;

    public long Id { get; }
    public long CreatedMs { get; }
    public bool Authenticated { get; set; }
    public string UserId { get; set; } = "";
    public string AppVersion { get; set; } = "";
    public string Nick { get; set; } = "";
    /// <summary>The client's network address, when the transport knows it.</summary>
    public string? Address { get; init; }
    internal TokenBucket Bucket { get; }
    // Made when first needed: most connections never create a room or flood.
    internal TokenBucket CreateBucket => _createBucket ??= new TokenBucket(_options.RoomCreatesPerMinute / 60.0, _options.RoomCreatesPerMinute);
    internal FloodGuard Flood => _flood ??= new();
    TokenBucket? _createBucket;
    FloodGuard? _flood;
    internal Lobby? Lobby { get; set; }

    public long LastReceivedMs => Interlocked.Read(ref _lastReceivedMs);
    public bool IsClosed => Volatile.Read(ref _closed) != 0;
    /// <summary>What ended the reading when it was not the peer, the socket or a close.</summary>
    public Exception? Failure { get; private set; }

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
        if (!TryEnqueueOpen(frame))
        {
            // Closed meanwhile: the farewell is the last frame the peer gets.
            Interlocked.Decrement(ref _outCount);
            Interlocked.Add(ref _outBytes, -frame.Length);
            frame.Release();
            return;
        }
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
                while (TryDequeue(out var frame))
                {
                    Interlocked.Decrement(ref _outCount);
                    Interlocked.Add(ref _outBytes, -frame.Length);
                    Interlocked.Exchange(ref _writeStartedMs, Environment.TickCount64);
                    try
                    {
                        await _ws.SendAsync(frame.Memory, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    }
                    finally
                    {
                        Interlocked.Exchange(ref _writeStartedMs, 0);
                        frame.Release();
                    }
                }
                if (CloseFrameDue() && Interlocked.Exchange(ref _closeSent, 1) == 0
                    && _ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).ConfigureAwait(false);
                // A full fence, so the look at the queue below cannot be made before the writer is
                // seen as gone: a frame queued meanwhile is sent by whichever of the two gets there.
                Interlocked.Exchange(ref _writing, 0);
                if (NothingQueued || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
            }
        }
        catch (Exception)
        {
            // A socket that cannot be written is as good as dead; stop reading from it too.
            Abort();
            // What was queued for it goes back to the pool now rather than with the session.
            while (TryDequeue(out var frame))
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
        if (IsClosed) return;
        var bye = OutFrame.Of(new ByeMsg { Code = code, Reason = reason });
        lock (_outLock)
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0)
            {
                bye.Release();
                return;
            }
            // The farewell goes past the capacity check; the close frame follows it.
            EnqueueLocked(bye);
        }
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

    // Enough to take a burst of ordinary traffic in one go, few enough that the other
    // connections' reads wait behind a flood for microseconds, not milliseconds.
    const int FramesPerTurn = 32;

    /// <summary>Reads and handles frames until the peer or the server ends the connection, then lets it go.</summary>
    /// <param name="ended">Called once the connection is let go (or its run failed).</param>
    public async Task RunAsync(Func<RtSession, ReadOnlyMemory<byte>, ValueTask> handle, Func<long> nowMs, CancellationToken stopping, Action<RtSession>? ended = null)
    {
        try
        {
            // The server going down ends the reading (and the writing) at once.
            using var onStop = stopping.UnsafeRegister(static s => ((RtSession)s!).Abort(), this);
            // The reading is in this method rather than one of its own: each awaited method is one more
            // object every connection keeps for as long as it lives.
            var max = _options.MaxFrameBytes;
            var buffers = ReceiveBuffers.Shared;
            Memory<byte> slice = default;
            byte[]? big = null;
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
                    // anything (an idle-connection storm) holds none. A player's connection takes a slice
                    // of the pinned receive blocks for its first frame and keeps it (renting a buffer per
                    // frame measured longer young collections); the rare frame bigger than the slice is
                    // read into a buffer from the shared pool, given back once the frame is handled.
                    ValueWebSocketReceiveResult r = default;
                    var waitFirst = slice.IsEmpty;
                    if (waitFirst)
                    {
                        r = await _ws.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None).ConfigureAwait(false);
                        if (r.MessageType == WebSocketMessageType.Close) goto Ended;
                    }
                    var count = 0;
                    var frame = Memory<byte>.Empty;
                    if (!waitFirst || !r.EndOfMessage)
                    {
                        if (slice.IsEmpty) slice = buffers.Rent();
                        var buffer = slice;
                        while (true)
                        {
                            if (count == buffer.Length)
                            {
                                var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                                buffer.Span[..count].CopyTo(bigger);
                                if (big is not null) ArrayPool<byte>.Shared.Return(big);
                                big = bigger;
                                buffer = bigger;
                            }
                            var receive = _ws.ReceiveAsync(buffer[count..], CancellationToken.None);
                            if (!receive.IsCompleted) inTurn = 0;
                            r = await receive.ConfigureAwait(false);
                            if (r.MessageType == WebSocketMessageType.Close) goto Ended;
                            count += r.Count;
                            if (r.EndOfMessage || count > max) break;
                        }
                        frame = buffer[..count];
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
                            await handle(this, frame).ConfigureAwait(false);
                    }
                    if (big is not null)
                    {
                        ArrayPool<byte>.Shared.Return(big);
                        big = null;
                    }
                    if (!slice.IsEmpty && !Authenticated)
                    {
                        buffers.Return(slice);
                        slice = default;
                    }
                    if (Volatile.Read(ref _unread) != 0)
                    {
                        // Until the grace ends in the cut (which cancels this wait).
                        await Task.Delay(Timeout.Infinite, _abort.Token).ConfigureAwait(false);
                        goto Ended;
                    }
                    if (++inTurn >= FramesPerTurn)
                    {
                        inTurn = 0;
                        await Task.Yield();
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
            catch (Exception e)
            {
                // A fault of ours: the connection still ends as any other does (what is queued
                // flushed, the socket let go), and the clean-up reports it.
                Failure = e;
            }
            finally
            {
                if (big is not null) ArrayPool<byte>.Shared.Return(big);
                if (!slice.IsEmpty) buffers.Return(slice);
            }
        Ended:
            Interlocked.Exchange(ref _closed, 1);
            // Let what is queued (and the close frame) go out, for a short while at most.
            Pump();
            for (var waited = 0; Volatile.Read(ref _writing) != 0 && waited < 2000; waited += 20)
                await Task.Delay(20).ConfigureAwait(false);
            _ws.Abort();
            _ws.Dispose();
        }
        finally
        {
            ended?.Invoke(this);
        }
    }
}
