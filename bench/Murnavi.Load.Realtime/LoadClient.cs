using Murnavi.Protocol.Realtime;
using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Murnavi.Load.Realtime;

/// <summary>Counters shared by all clients; the latency histogram has 10 µs buckets up to 2 s.</summary>
sealed class LoadStats
{
    public const int BucketUs = 10;
    public long[] Buckets = new long[200_001];
    public long CallsSent;
    public long Deliveries;
    public long Errors;
    public long Byes;
    public int Connections;
    /// <summary>Connection attempts made again (refused, or no welcome in time).</summary>
    public int Retries;
    /// <summary>Clients that could not connect after every attempt, a redirect's new server included.</summary>
    public int ConnectFailures;

    static readonly long Start = Stopwatch.GetTimestamp();
    /// <summary>
    /// Microseconds since the class was first used. The value means something only inside this
    /// process, so sender and receiver must both run here.
    /// </summary>
    public static int NowUs => (int)Stopwatch.GetElapsedTime(Start).TotalMicroseconds;

    /// <summary>
    /// Copies without stopping the writers. A delivery recorded meanwhile shows up in this copy or
    /// in the next one; as the buckets only grow, differences between copies lose nothing.
    /// </summary>
    public void Snapshot(long[] into)
    {
        for (var i = 0; i < Buckets.Length; i++) into[i] = Volatile.Read(ref Buckets[i]);
    }

    public void Record(int latencyUs)
    {
        // 427 µs goes to bucket 42. Negative values land in the first bucket and values beyond the
        // range in the last, so no delivery is dropped.
        var b = Math.Clamp(latencyUs / BucketUs, 0, Buckets.Length - 1);
        Interlocked.Increment(ref Buckets[b]);
        Interlocked.Increment(ref Deliveries);
    }

    /// <summary>
    /// Walks the buckets until the rank is reached and returns the upper edge of that bucket in
    /// milliseconds. With 4 samples and p = 0.5 the rank is 2; if the second sample lies in bucket
    /// 42, the result is 0.43. No samples give NaN.
    /// </summary>
    public static double Percentile(long[] buckets, double p)
    {
        var total = buckets.Sum();
        if (total == 0) return double.NaN;
        var rank = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= rank) return (i + 1) * BucketUs / 1000.0;
        }
        return double.PositiveInfinity;
    }
}

/// <summary>
/// A lean protocol client: one socket and its receive loop; its timed sends (keep-alive pings,
/// then the calls) come from the process's one <see cref="SendDriver"/>.
/// </summary>
sealed class LoadClient(string user, LoadStats stats, SendDriver driver, IPAddress? source = null) : SendDriver.ITimed
{
    /// <summary>Connection attempts before a client gives up, and the wait before the next (times the attempt).</summary>
    public const int Attempts = 5;
    static readonly TimeSpan Backoff = TimeSpan.FromMilliseconds(200);

    static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(1);

    LoadSocket? _ws;
    Task _receiving = Task.CompletedTask;
    TaskCompletionSource<bool>? _joined;
    TaskCompletionSource<RedirectMsg>? _redirect;
    TaskCompletionSource _welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Which of the driver's schedules for this client is live: 1 the keep-alive pings, 2 the calls.
    int _schedule;
    long _period;
    int _tick;

    public bool Connected { get; private set; }

    /// <summary>Connects and says hello, trying again a few times; false (and counted) when every attempt failed.</summary>
    public async Task<bool> ConnectAsync(Uri uri, CancellationToken ct, string? token = null)
    {
        // A connect storm can overflow the listen backlog, or on a busy machine outlast the
        // server's hello timeout, now and then; try again a few times.
        for (var attempt = 1; ; attempt++)
        {
            _welcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            LoadSocket? ws = null;
            try
            {
                ws = await LoadSocket.ConnectAsync(uri, source, ct);
                _ws = ws;
                Interlocked.Increment(ref stats.Connections);
                _receiving = ReceiveLoopAsync(ws);
                await ws.SendAsync(RtJson.Serialize(new HelloMsg { AppId = "murnavi", AppVersion = "load", UserId = user, Ticket = "load-" + user, Nick = user, Token = token }));
                await _welcome.Task.WaitAsync(TimeSpan.FromSeconds(15), ct);
                Connected = true;
                if (Interlocked.CompareExchange(ref _schedule, 1, 0) == 0) driver.Schedule(this, 1, SendDriver.After(PingEvery));
                return true;
            }
            catch (Exception e) when (e is SocketException or IOException or TimeoutException or ObjectDisposedException)
            {
                // Its receive loop ends as that of a socket left behind, not as an error.
                if (_ws == ws) _ws = null;
                ws?.Dispose();
                if (attempt >= Attempts)
                {
                    if (Interlocked.Increment(ref stats.ConnectFailures) <= 3) Console.Error.WriteLine($"connect to {uri} failed {Attempts} times: {e.Message}");
                    return false;
                }
                Interlocked.Increment(ref stats.Retries);
                await Task.Delay(Backoff * attempt, ct);
            }
        }
    }

    public Task<bool> CreateAsync(string room, int size) => EnterAsync(RtJson.Serialize(new CreateRoomMsg
    {
        Room = room,
        Options = new RoomOptionsDto { MaxPlayers = size, PlayerTtl = 60000, CleanupOnLeave = true },
    }));

    public Task<bool> JoinAsync(string room) => EnterAsync(RtJson.Serialize(new JoinRoomMsg { Room = room }));

    async Task<bool> EnterAsync(byte[] frame)
    {
        if (!Connected) return false;
        // In a cluster the answer may be a redirect: move to that room server and ask again there.
        for (var hop = 0; hop < 3; hop++)
        {
            _joined = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _redirect = new TaskCompletionSource<RedirectMsg>(TaskCreationOptions.RunContinuationsAsynchronously);
            try { await _ws!.SendAsync(frame); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; }
            Task answer;
            // No answer in time is a failed entry of this client, not the end of the run.
            try { answer = await Task.WhenAny(_joined.Task, _redirect.Task).WaitAsync(TimeSpan.FromSeconds(30)); }
            catch (TimeoutException) { return false; }
            if (answer == _joined.Task) return _joined.Task.Result;
            var old = _ws;
            var to = _redirect.Task.Result;
            var moved = await ConnectAsync(new Uri(to.Url), CancellationToken.None, to.Token);
            old!.Dispose();
            if (!moved)
            {
                Connected = false;
                return false;
            }
        }
        return false;
    }

    /// <summary>Starts the calls, the first after <paramref name="offset"/>, then one per <paramref name="period"/>, a ping with every second.</summary>
    public void StartCalls(TimeSpan period, TimeSpan offset)
    {
        if (!Connected) return;
        _period = (long)(period.TotalSeconds * Stopwatch.Frequency);
        // The keep-alive schedule ends at its next turn; the calls ping from now on.
        Volatile.Write(ref _schedule, 2);
        driver.Schedule(this, 2, SendDriver.After(offset));
    }

    /// <summary>Ends the calls at their next turn.</summary>
    public void StopCalls() => Volatile.Write(ref _schedule, 3);

    // A call as the room server reads it, around its send time: the frame costs one number to write.
    static ReadOnlySpan<byte> CallHead => "{\"t\":\"rpc\",\"view\":1,\"method\":\"Load\",\"args\":["u8;
    static ReadOnlySpan<byte> CallTail => "],\"target\":0}"u8;
    static ReadOnlySpan<byte> PingHead => "{\"t\":\"ping\",\"ct\":"u8;

    long SendDriver.ITimed.OnDue(int schedule, long due, ref byte[] scratch)
    {
        if (schedule != Volatile.Read(ref _schedule)) return -1;
        var ws = _ws;
        try
        {
            if (schedule == 1)
            {
                // Only a welcomed connection is pinged: while a redirect moves the client, the new
                // socket is still connecting or has not said hello (or is being tried again), and
                // a ping there would be refused as coming before the hello. The pings go on
                // once it has said hello.
                if (ws is not null && _welcome.Task.IsCompletedSuccessfully) Send(ws, ref scratch, PingHead, 0, "}"u8);
                return due + (long)(PingEvery.TotalSeconds * Stopwatch.Frequency);
            }
            if (ws is null) return -1;
            Send(ws, ref scratch, CallHead, LoadStats.NowUs, CallTail);
            Interlocked.Increment(ref stats.CallsSent);
            if (++_tick % 2 == 0) Send(ws, ref scratch, PingHead, _tick, "}"u8);
            return due + _period;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (schedule == 2) Interlocked.Increment(ref stats.Errors);
            return schedule == 1 ? due + (long)(PingEvery.TotalSeconds * Stopwatch.Frequency) : -1;
        }
    }

    static void Send(LoadSocket ws, ref byte[] scratch, ReadOnlySpan<byte> head, long number, ReadOnlySpan<byte> tail)
    {
        var payload = scratch.AsSpan(LoadSocket.MaxHeader);
        head.CopyTo(payload);
        if (!Utf8Formatter.TryFormat(number, payload[head.Length..], out var digits)) throw new InvalidOperationException("frame larger than the send buffer");
        tail.CopyTo(payload[(head.Length + digits)..]);
        var frame = ws.Frame(scratch, head.Length + digits + tail.Length);
        // A send the socket could not finish at once keeps the buffer: the next frame takes another.
        if (!ws.Send(frame, scratch)) scratch = ArrayPool<byte>.Shared.Rent(SendDriver.ScratchSize);
    }

    async Task ReceiveLoopAsync(LoadSocket ws)
    {
        try
        {
            await ws.ReceiveAsync(frame => OnFrame(ws, frame));
        }
        catch (Exception)
        {
            // A socket left behind after a redirect or a retried connect is no error.
            if (ws == _ws) Interlocked.Increment(ref stats.Errors);
        }
        finally
        {
            Interlocked.Decrement(ref stats.Connections);
            ws.Dispose();
        }
    }

    void OnFrame(LoadSocket ws, ReadOnlySpan<byte> frame)
    {
        // Deliveries are most of the traffic: only their kind and send time are read.
        var now = LoadStats.NowUs;
        switch (FrameScan.Read(frame, out var sentUs))
        {
            case FrameKind.Call:
                if (sentUs >= 0) stats.Record(now - sentUs);
                break;
            case FrameKind.Welcome when ws == _ws: _welcome.TrySetResult(); break;
            case FrameKind.Joined: _joined?.TrySetResult(true); break;
            case FrameKind.JoinFailed: _joined?.TrySetResult(false); break;
            case FrameKind.Redirect when RtJson.Parse(frame) is RedirectMsg moved: _redirect?.TrySetResult(moved); break;
            case FrameKind.Bye when ws == _ws && RtJson.Parse(frame) is ByeMsg bye:
                // The server let this client go: say why, for the first few.
                if (Interlocked.Increment(ref stats.Byes) <= 3) Console.Error.WriteLine($"server bye {bye.Code}: {bye.Reason}");
                break;
            case FrameKind.Error when RtJson.Parse(frame) is ErrorMsg e:
                if (Interlocked.Increment(ref stats.Errors) <= 3) Console.Error.WriteLine($"server error {e.Code}: {e.Message}");
                break;
        }
    }

    /// <summary>Says goodbye and waits a little for the server's close before letting the socket go.</summary>
    public async Task CloseAsync()
    {
        if (_ws is not { } ws) return;
        ws.Close();
        try { await _receiving.WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (TimeoutException) { }
        ws.Dispose();
    }
}
