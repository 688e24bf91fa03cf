using Murnavi.Protocol.Realtime;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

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

    static readonly long Start = Stopwatch.GetTimestamp();
    public static int NowUs => (int)Stopwatch.GetElapsedTime(Start).TotalMicroseconds;

    public void Snapshot(long[] into)
    {
        for (var i = 0; i < Buckets.Length; i++) into[i] = Volatile.Read(ref Buckets[i]);
    }

    public void Record(int latencyUs)
    {
        var b = Math.Clamp(latencyUs / BucketUs, 0, Buckets.Length - 1);
        Interlocked.Increment(ref Buckets[b]);
        Interlocked.Increment(ref Deliveries);
    }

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

/// <summary>A lean protocol client: one socket, one receive loop, one send loop.</summary>
sealed class LoadClient(string user, LoadStats stats, HttpMessageInvoker? source = null)
{
    ClientWebSocket _ws = new();
    readonly SemaphoreSlim _sendGate = new(1, 1);
    TaskCompletionSource<bool>? _joined;
    TaskCompletionSource<RedirectMsg>? _redirect;
    TaskCompletionSource _welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task ConnectAsync(Uri uri, CancellationToken ct, string? token = null)
    {
        // A connect storm can overflow the listen backlog, or on a busy machine outlast the
        // server's hello timeout, now and then; try again a few times.
        for (var attempt = 1; ; attempt++)
        {
            _welcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _ws = new ClientWebSocket();
            _ws.Options.KeepAliveInterval = TimeSpan.Zero;
            try
            {
                if (source is null) await _ws.ConnectAsync(uri, ct);
                else await _ws.ConnectAsync(uri, source, ct);
                Interlocked.Increment(ref stats.Connections);
                _ = Task.Run(ReceiveLoopAsync, CancellationToken.None);
                await SendAsync(RtJson.Serialize(new HelloMsg { AppId = "murnavi", AppVersion = "load", UserId = user, Ticket = "load-" + user, Nick = user, Token = token }));
                await _welcome.Task.WaitAsync(TimeSpan.FromSeconds(15), ct);
                if (Interlocked.Exchange(ref _keepingAlive, 1) == 0) _ = KeepAliveAsync();
                return;
            }
            catch (Exception e) when (attempt < 5 && e is WebSocketException or HttpRequestException or IOException or TimeoutException)
            {
                Interlocked.Increment(ref stats.Retries);
                _ws.Abort();
                _ws.Dispose();
                await Task.Delay(200 * attempt, ct);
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
        // In a cluster the answer may be a redirect: move to that room server and ask again there.
        for (var hop = 0; hop < 3; hop++)
        {
            _joined = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _redirect = new TaskCompletionSource<RedirectMsg>(TaskCreationOptions.RunContinuationsAsynchronously);
            await SendAsync(frame);
            var answer = await Task.WhenAny(_joined.Task, _redirect.Task).WaitAsync(TimeSpan.FromSeconds(30));
            if (answer == _joined.Task) return _joined.Task.Result;
            var old = _ws;
            var to = _redirect.Task.Result;
            await ConnectAsync(new Uri(to.Url), CancellationToken.None, to.Token);
            old.Abort();
            old.Dispose();
        }
        return false;
    }

    /// <summary>Pings once a second, as the game does, until the call loop (which pings too) takes over.</summary>
    async Task KeepAliveAsync()
    {
        while (!Volatile.Read(ref _calling))
        {
            await Task.Delay(1000);
            // Only a welcomed connection is pinged: while a redirect moves the client, the new
            // socket is still connecting or has not said hello, and a ping would fail there (which
            // used to end the pings for good, so the server later cut the client as silent) or
            // be refused as coming before the hello.
            if (Volatile.Read(ref _calling) || !_welcome.Task.IsCompletedSuccessfully) continue;
            try
            {
                await SendAsync(RtJson.Serialize(new PingMsg { Ct = 0 }));
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    int _keepingAlive;
    bool _calling;

    public async Task SendLoopAsync(TimeSpan period, TimeSpan offset, CancellationToken ct)
    {
        Volatile.Write(ref _calling, true);
        try
        {
            await Task.Delay(offset, ct);
            using var timer = new PeriodicTimer(period);
            var tick = 0;
            // Calls and pings are written into one buffer of this client's own: a frame is fully
            // sent before the next is written, and 20,000 sends a second allocate nothing.
            var scratch = new byte[128];
            do
            {
                await SendAsync(Format(scratch, $"{{\"t\":\"rpc\",\"view\":1,\"method\":\"Load\",\"args\":[{LoadStats.NowUs}],\"target\":0}}"));
                Interlocked.Increment(ref stats.CallsSent);
                if (++tick % 2 == 0) await SendAsync(Format(scratch, $"{{\"t\":\"ping\",\"ct\":{tick}}}"));
            } while (await timer.WaitForNextTickAsync(ct));
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { Interlocked.Increment(ref stats.Errors); }
    }

    static ReadOnlyMemory<byte> Format(byte[] into, [System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("into")] ref Utf8.TryWriteInterpolatedStringHandler frame)
    {
        if (!Utf8.TryWrite(into, ref frame, out var written)) throw new InvalidOperationException("frame larger than the send buffer");
        return into.AsMemory(0, written);
    }

    async Task SendAsync(ReadOnlyMemory<byte> frame)
    {
        await _sendGate.WaitAsync();
        try
        {
            await _ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    async Task ReceiveLoopAsync()
    {
        var ws = _ws;
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                    if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                } while (!r.EndOfMessage);
                var now = LoadStats.NowUs;
                // Deliveries are most of the traffic; read them without building message objects,
                // so the load tool's own cost stays small next to the server's.
                if (SentTimeOfCall(buffer.AsSpan(0, count)) is { } sentAt)
                {
                    stats.Record(now - sentAt);
                    continue;
                }
                switch (RtJson.Parse(buffer.AsSpan(0, count)))
                {
                    case RpcCallMsg call when call.Args is [int sentUs]:
                        stats.Record(now - sentUs);
                        break;
                    case WelcomeMsg: _welcome.TrySetResult(); break;
                    case JoinedMsg: _joined?.TrySetResult(true); break;
                    case JoinFailedMsg: _joined?.TrySetResult(false); break;
                    case RedirectMsg moved: _redirect?.TrySetResult(moved); break;
                    case ByeMsg bye when ws == _ws:
                        // The server let this client go: say why, for the first few.
                        if (Interlocked.Increment(ref stats.Byes) <= 3) Console.Error.WriteLine($"server bye {bye.Code}: {bye.Reason}");
                        break;
                    case ErrorMsg e:
                        if (Interlocked.Increment(ref stats.Errors) <= 3) Console.Error.WriteLine($"server error {e.Code}: {e.Message}");
                        break;
                }
            }
        }
        catch (Exception)
        {
            // A socket left behind after a redirect or a retried connect is no error.
            if (ws == _ws) Interlocked.Increment(ref stats.Errors);
        }
        finally
        {
            Interlocked.Decrement(ref stats.Connections);
        }
    }

    static readonly byte[] CallPrefix = "{\"t\":\"call\""u8.ToArray();

    static int? SentTimeOfCall(ReadOnlySpan<byte> frame)
    {
        if (!frame.StartsWith(CallPrefix)) return null;
        var reader = new Utf8JsonReader(frame);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.PropertyName && reader.ValueTextEquals("args"))
            {
                reader.Read();
                reader.Read();
                return reader.TokenType == JsonTokenType.Number ? reader.GetInt32() : null;
            }
        }
        return null;
    }

    public async Task CloseAsync()
    {
        try
        {
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception) { }
        _ws.Abort();
    }
}
