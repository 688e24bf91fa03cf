/*
 * Carries messages over one WebSocket, from connect to close, and is used for a single connection.
 * RunAsync connects, queues the hello, starts the write and heartbeat loops and reads until the
 * socket ends; End then stops the loops and reports the cause once. Send, Close and Abort act on
 * the loops through the outgoing channel, the cancellation source and the recorded cause. The
 * first cause requested wins over whatever error the loops see afterwards. The clock estimate
 * stays readable after the end, as it needs only the stopwatch and the stored offset.
 */
using Murnavi.Game.Platform;
using Murnavi.Protocol.Realtime;
using System.Buffers;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace Murnavi.Platform.Realtime;

/// <summary>
/// One socket to the room service, run on the thread pool: a read loop, a write loop over a bounded
/// queue, and a heartbeat that both detects a dead server and keeps the clock estimate fresh.
/// It reports parsed messages and its end through callbacks; it never touches game state.
/// </summary>
sealed class RealtimeConnection
{
    readonly RealtimeClientOptions _options;
    readonly Action<RtMessage> _onMessage;
    readonly Action<RoomDisconnectCause> _onClosed;
    readonly ClientWebSocket _ws = new();
    readonly Channel<byte[]> _out;
    readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// 0 while in use, 1 once End has run; the atomic exchange there lets only one caller report
    /// the end.
    /// </summary>
    int _ended;
    long _lastReceivedMs;
    /// <summary>
    /// Code of the server's latest ByeMsg, 0 if none came; ClosedCause turns it into the reported
    /// cause.
    /// </summary>
    int _byeCode;
    RoomDisconnectCause _requestedCause = RoomDisconnectCause.None;

    // Clock estimate: server time = local time + offset, taken from the sample with the smallest
    // round trip among recent ones, since that one has the least queueing error.
    long _offsetMs;
    int _rttMs;
    /// <summary>
    /// When the sample in use was taken; 0 means no pong yet, so the first one replaces the rough
    /// offset from the welcome.
    /// </summary>
    long _bestRttAtMs;

    public RealtimeConnection(RealtimeClientOptions options, Action<RtMessage> onMessage, Action<RoomDisconnectCause> onClosed)
    {
        _options = options;
        _onMessage = onMessage;
        _onClosed = onClosed;
        // The socket's own keep-alive is off; HeartbeatLoopAsync sends pings as ordinary messages,
        // whose answers also carry the server's time.
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
        // In the channel's default mode TryWrite returns false when the queue is full instead of
        // dropping a frame, and Send relies on that. The write loop is the single reader promised
        // here.
        _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.OutgoingQueueCapacity) { SingleReader = true });
    }

    /// <summary>
    /// Milliseconds on the monotonic stopwatch, so a change of the system's wall clock moves
    /// neither the timeout nor the estimate.
    /// </summary>
    static long NowMs => (long)Stopwatch.GetElapsedTime(0).TotalMilliseconds;

    /// <summary>
    /// Cut to 32 bits, so it wraps: one millisecond after 2147483647 comes -2147483648. Compare two
    /// values by their wrapped difference, not by size.
    /// </summary>
    public int ServerTimestamp => unchecked((int)(NowMs + Interlocked.Read(ref _offsetMs)));
    public int RoundTripTime => Volatile.Read(ref _rttMs);

    public async Task RunAsync(Uri uri, HelloMsg hello)
    {
        try
        {
            // The timeout has its own linked source, so it ends only the attempt and leaves _cts
            // usable for the loops. When it expires no cause was requested, and the end is
            // reported as ExceptionOnConnect.
            using (var connectCts = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token))
            {
                connectCts.CancelAfter(_options.ConnectTimeout);
                await _ws.ConnectAsync(uri, connectCts.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            if (_requestedCause == RoomDisconnectCause.None)
                Report($"[Realtime] could not connect to {uri}: {e.GetType().Name}: {e.Message}");
            End(_requestedCause != RoomDisconnectCause.None ? _requestedCause : RoomDisconnectCause.ExceptionOnConnect);
            return;
        }
        // Must be set before the heartbeat starts: measured from 0, the silence would normally
        // exceed the timeout at the first tick and cut a fresh connection.
        Interlocked.Exchange(ref _lastReceivedMs, NowMs);
        Send(hello);
        var writer = Task.Run(WriteLoopAsync);
        var heartbeat = Task.Run(HeartbeatLoopAsync);
        var cause = await ReadLoopAsync().ConfigureAwait(false);
        // End cancels both loops, so the wait below can finish; the socket is disposed only after
        // they have stopped using it.
        End(cause);
        await Task.WhenAll(writer, heartbeat).ConfigureAwait(false);
        _ws.Dispose();
    }

    /// <summary>
    /// Only queues the frame, so true does not mean that it has reached the server.
    /// </summary>
    public bool Send(RtMessage m)
    {
        if (Volatile.Read(ref _ended) != 0) return false;
        if (_out.Writer.TryWrite(RtJson.Serialize(m))) return true;
        // The server is not taking our frames; the link is as good as dead.
        Close(RoomDisconnectCause.Exception);
        return false;
    }

    /// <summary>Ends the connection, reporting the given cause.</summary>
    public void Close(RoomDisconnectCause cause)
    {
        if (_requestedCause == RoomDisconnectCause.None) _requestedCause = cause;
        // Completing the queue lets the write loop send what is already in it and then the close
        // frame.
        _out.Writer.TryComplete();
        // An open socket gets one second for that and for the server's answer; one still
        // connecting has nothing to finish and is cancelled at once.
        if (_ws.State != WebSocketState.Open) _cts.Cancel();
        else _cts.CancelAfter(TimeSpan.FromSeconds(1));
    }

    /// <summary>Cuts the socket without a goodbye, the way a lost network does (used by tests and on pause).</summary>
    public void Abort(RoomDisconnectCause cause)
    {
        // The cause is recorded before the cancel, because the read loop may wake immediately and
        // ask ClosedCause for it. Frames still queued are lost.
        if (_requestedCause == RoomDisconnectCause.None) _requestedCause = cause;
        _cts.Cancel();
        _ws.Abort();
    }

    async Task<RoomDisconnectCause> ReadLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                while (true)
                {
                    // The buffer doubles when full: a 40 KB message takes it from 16 KB over 32 KB
                    // to 64 KB. The limit is tested only here, so at the default of 1 MB the
                    // connection ends when a 1 MB buffer is full and the message still goes on.
                    if (count == buffer.Length)
                    {
                        if (count >= _options.MaxFrameBytes) return RoomDisconnectCause.Exception;
                        var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                        buffer.AsSpan(0, count).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    r = await _ws.ReceiveAsync(buffer.AsMemory(count), _cts.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) return ClosedCause();
                    count += r.Count;
                    if (r.EndOfMessage) break;
                }
                // Taken before parsing, so an unreadable message counts as a sign of life too.
                Interlocked.Exchange(ref _lastReceivedMs, NowMs);
                RtMessage m;
                try
                {
                    m = RtJson.Parse(buffer.AsSpan(0, count));
                }
                catch (JsonException e)
                {
                    _options.Log?.Invoke("[Realtime] unreadable frame from server: " + e.Message);
                    continue;
                }
                switch (m)
                {
                    case PongMsg p: TakeClockSample(p); break;
                    case ByeMsg b: Volatile.Write(ref _byeCode, b.Code); break;
                    case WelcomeMsg w:
                        // A first offset with no allowance for travel time, set before Deliver so
                        // that the clock is usable when the client handles the welcome. With St
                        // 50000 at local time 20000 it is 30000.
                        Interlocked.Exchange(ref _offsetMs, w.St - NowMs);
                        Deliver(m);
                        break;
                    default: Deliver(m); break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            return ClosedCause();
        }
        catch (Exception e)
        {
            Report("[Realtime] the read loop failed: " + e);
            return ClosedCause();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // A fault in the handler of one message is a bug on this side, not a lost link: it is logged
    // with its stack and the connection reads on.
    void Deliver(RtMessage m)
    {
        try
        {
            _onMessage(m);
        }
        catch (Exception e)
        {
            Report($"[Realtime] the handler of {m.GetType().Name} failed: {e}");
        }
    }

    void Report(string message)
    {
        if (_options.Log is { } log) log(message);
        else Murnavi.Engine.Core.Log.Error(message);
    }

    /// <summary>
    /// A requested cause comes first, then the code of a bye. Without either the link just broke,
    /// which counts as Exception; a code not listed becomes DisconnectByServer.
    /// </summary>
    RoomDisconnectCause ClosedCause()
    {
        if (_requestedCause != RoomDisconnectCause.None) return _requestedCause;
        return Volatile.Read(ref _byeCode) switch
        {
            0 => RoomDisconnectCause.Exception,
            RtErrors.InvalidAuthentication => RoomDisconnectCause.InvalidAuthentication,
            RtErrors.AuthenticationTicketExpired => RoomDisconnectCause.AuthenticationTicketExpired,
            RtErrors.InvalidApplication => RoomDisconnectCause.InvalidApplication,
            RtErrors.ServerFull => RoomDisconnectCause.ServerFull,
            RtErrors.ServerTimeout => RoomDisconnectCause.ServerTimeout,
            _ => RoomDisconnectCause.DisconnectByServer,
        };
    }

    void TakeClockSample(PongMsg p)
    {
        var now = NowMs;
        var rtt = (int)Math.Max(0, now - p.Ct);
        // A sample replaces the current estimate when its round trip is no worse, or when the
        // current one is old enough that drift may have set in.
        if (rtt <= Volatile.Read(ref _rttMs) || _bestRttAtMs == 0 || now - _bestRttAtMs > 10_000)
        {
            // Half the round trip is taken as the answer's way back. A ping sent at 1000, answered
            // with St 5000 and received at 1040 gives a round trip of 40 and an offset of 5000 +
            // 20 - 1040 = 3980, so local 1040 reads as 5020.
            Interlocked.Exchange(ref _offsetMs, p.St + rtt / 2 - now);
            _bestRttAtMs = now;
        }
        Volatile.Write(ref _rttMs, rtt);
    }

    async Task WriteLoopAsync()
    {
        try
        {
            // The loop ends normally only when the queue has been completed and emptied; the close
            // frame then follows the last message.
            await foreach (var frame in _out.Reader.ReadAllAsync(_cts.Token).ConfigureAwait(false))
                await _ws.SendAsync(frame, WebSocketMessageType.Text, true, _cts.Token).ConfigureAwait(false);
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, _cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // Wakes the read loop, which could otherwise wait on a socket that no longer sends;
            // its return is what leads to End.
            _cts.Cancel();
        }
        catch (Exception e)
        {
            Report("[Realtime] the write loop failed: " + e);
            _cts.Cancel();
        }
    }

    async Task HeartbeatLoopAsync()
    {
        using var timer = new PeriodicTimer(_options.HeartbeatInterval);
        var timeout = (long)_options.Timeout.TotalMilliseconds;
        try
        {
            while (await timer.WaitForNextTickAsync(_cts.Token).ConfigureAwait(false))
            {
                // Silence is tested only at ticks: with the defaults of 1 s and 5 s, the cut comes
                // at the first tick more than 5000 ms after the last message.
                if (NowMs - Interlocked.Read(ref _lastReceivedMs) > timeout)
                {
                    Abort(RoomDisconnectCause.ClientTimeout);
                    return;
                }
                // A full queue merely skips this ping. Ct comes back in the pong, where
                // TakeClockSample subtracts it to get the round trip.
                _out.Writer.TryWrite(RtJson.Serialize(new PingMsg { Ct = NowMs }));
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// The callback comes last, when Send already refuses and both loops have been told to stop.
    /// </summary>
    void End(RoomDisconnectCause cause)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        _out.Writer.TryComplete();
        _cts.Cancel();
        _onClosed(cause);
    }
}
