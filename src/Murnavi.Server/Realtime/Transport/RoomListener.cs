using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Murnavi.Server.Realtime.Transport;

/// <summary>
/// The rooms' own listener: accepts TCP connections, answers the WebSocket upgrade itself and
/// runs each session over the runtime's WebSocket on the bare socket, without the web server's
/// per-connection pipeline (which at 10,000 connections was most of the heap every young
/// collection has to walk). Cheap refusals come first: the per-address limits at accept, then the
/// service's connection, open-file and memory caps, then a bounded upgrade read (size and time).
/// </summary>
sealed class RoomListener : IHostedService, IAsyncDisposable
{
    readonly RealtimeService _service;
    readonly RealtimeOptions _options;
    readonly ILogger _log;
    readonly AddressGate _gate;
    readonly HashSet<IPAddress> _proxies;
    readonly Socket _socket;
    readonly CancellationTokenSource _stopping = new();
    Task? _accepting;
    Task? _sweeping;
    int _pending;
    int _active;
    long _refusedSilent;
    readonly Queue<SilentConnection> _silentQueue = new();
    int _silentCount;
    readonly BannedAddressFilter _filter;
    readonly Lock _filterLock = new();
    int _appliedBans;

    internal RoomListener(RealtimeService service, RealtimeOptions options, ILogger<RoomListener> log, IPEndPoint endpoint)
    {
        _service = service;
        _options = options;
        _log = log;
        _gate = new AddressGate(options.AddressLimit);
        _proxies = options.AddressLimit.Proxies();
        _socket = new Socket(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        if (endpoint.AddressFamily == AddressFamily.InterNetworkV6 && endpoint.Address.Equals(IPAddress.IPv6Any)) _socket.DualMode = true;
        // A restart may bind again while the last run's connections sit in TIME_WAIT (SO_REUSEADDR
        // alone: the managed ReuseAddress would also let a second process share the port).
        if (OperatingSystem.IsLinux()) _socket.SetRawSocketOption(1, 2, BitConverter.GetBytes(1));
        _socket.Bind(endpoint);
        _socket.Listen(4096);
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
        _filter = new BannedAddressFilter(_socket);
    }

    /// <summary>The port listened on (the one the system picked when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>Where a client on this machine reaches the rooms (the loopback address when listening on all).</summary>
    public Uri LocalUri
    {
        get
        {
            var at = ((IPEndPoint)_socket.LocalEndPoint!).Address;
            if (at.Equals(IPAddress.Any)) at = IPAddress.Loopback;
            else if (at.Equals(IPAddress.IPv6Any)) at = IPAddress.IPv6Loopback;
            return new UriBuilder("ws", at.ToString(), Port, _options.Path).Uri;
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        _accepting = AcceptLoopAsync(_stopping.Token);
        _sweeping = SweepLoopAsync(_stopping.Token);
        _log.LogInformation("Realtime rooms listening on port {Port}", Port);
        return Task.CompletedTask;
    }

    async Task AcceptLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _socket.AcceptAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException)
            {
                // Out of descriptors or a connection reset before it was taken: the next one may do.
                try { await Task.Delay(20, ct).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            try
            {
                Admit(client);
            }
            catch (Exception e)
            {
                // Nothing that goes wrong with one connection may end the accepting.
                _log.LogError(e, "realtime connection could not be admitted");
                client.Dispose();
            }
        }
    }

    void Admit(Socket client)
    {
        IPAddress address;
        try { address = ((IPEndPoint)client.RemoteEndPoint!).Address; }
        catch (SocketException) { client.Dispose(); return; }
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var key = AddressGate.KeyOf(address);
        // A proxy's connections are counted by the client it names, once its request is read.
        var proxied = _proxies.Contains(key);
        if (!proxied && !_gate.TryEnter(key, Environment.TickCount64))
        {
            Reset(client);
            if (_gate.BanVersion != Volatile.Read(ref _appliedBans)) ApplyBans();
            return;
        }
        if (_service.RefusesNewConnection(Volatile.Read(ref _pending)))
        {
            if (!proxied) _gate.Release(key);
            Reset(client);
            return;
        }
        _ = ServeAsync(client, address, proxied ? null : key, Silent(client));
    }

    /// <summary>
    /// Counts the new connection among those that have said nothing yet (upgrading, or upgraded
    /// without a hello). Over the cap the oldest of them is cut, once it has had a second: a storm of
    /// idle or slow connections from many addresses then lives as long as it takes the storm to
    /// bring the cap's worth of newer ones, not its whole timeout, while a player, who says hello
    /// within a round trip, gets in.
    /// </summary>
    SilentConnection Silent(Socket client)
    {
        // The service's clock, which the session's own deadline is kept on too.
        var now = _service.Clock.ElapsedMs;
        var silent = new SilentConnection(client, this, now);
        lock (_silentQueue)
        {
            CutOldestSilent(now);
            Interlocked.Increment(ref _silentCount);
            _silentQueue.Enqueue(silent);
        }
        return silent;
    }

    /// <summary>
    /// Drops from the queue's head what has spoken or gone since, and cuts the oldest silent ones
    /// (each once it has had its second) while there are more than the cap. Called for every new
    /// connection and by the sweep, so a burst that came in within one second is cut down too.
    /// </summary>
    void CutOldestSilent(long now)
    {
        lock (_silentQueue)
        {
            while (_silentQueue.TryPeek(out var head) && (head.Settled
                || (Volatile.Read(ref _silentCount) >= _options.MaxSilentConnections && now - head.SinceMs >= SilentGraceMs && Evict(head))))
                _silentQueue.Dequeue();
        }
    }

    const long SilentGraceMs = 1000;

    bool Evict(SilentConnection oldest)
    {
        if (oldest.Cut())
        {
            Interlocked.Decrement(ref _silentCount);
            Interlocked.Increment(ref _refusedSilent);
        }
        return true;
    }

    /// <summary>
    /// The deadlines of the connections that have said nothing yet, all counted from their accept:
    /// the upgrade request and its answer within <see cref="RealtimeOptions.UpgradeTimeout"/>, the
    /// first frame within <see cref="RealtimeOptions.HandshakeTimeout"/>. They are kept here rather
    /// than by a timer each: the queue holds them oldest first, so the sweep looks at the ones due
    /// and stops at the first that is not.
    /// </summary>
    void EnforceDeadlines(long now)
    {
        var upgrade = (long)_options.UpgradeTimeout.TotalMilliseconds;
        var hello = (long)_options.HandshakeTimeout.TotalMilliseconds;
        var soonest = Math.Min(upgrade, hello);
        lock (_silentQueue)
        {
            foreach (var c in _silentQueue)
            {
                var age = now - c.SinceMs;
                if (age < soonest) break;
                if (c.PastDeadline(age, upgrade, hello)) Interlocked.Decrement(ref _silentCount);
            }
        }
    }

    /// <summary>On the way down: whatever has said nothing yet ends now.</summary>
    void CutAllSilent()
    {
        lock (_silentQueue)
        {
            foreach (var c in _silentQueue)
                if (c.Cut()) Interlocked.Decrement(ref _silentCount);
        }
    }

    /// <summary>A connection that has not said anything yet, until it does or is gone.</summary>
    sealed class SilentConnection(Socket socket, RoomListener owner, long sinceMs)
    {
        const int Silent = 0, Spoken = 1, CutOff = 2;
        const int Upgrading = 0, Waiting = 1, Started = 2;
        int _state;
        int _phase;

        /// <summary>When it was accepted, on the service's clock (which the session's hello deadline counts on too).</summary>
        public long SinceMs => sinceMs;

        public bool Settled => Volatile.Read(ref _state) != Silent;

        /// <summary>Cut by the cap or its deadline: its socket is reset when its connection ends.</summary>
        public bool WasCut => Volatile.Read(ref _state) == CutOff;

        /// <summary>It has spoken, or is gone: no longer counted.</summary>
        public void Settle()
        {
            if (Interlocked.CompareExchange(ref _state, Spoken, Silent) == Silent) Interlocked.Decrement(ref owner._silentCount);
        }

        /// <summary>Its upgrade is answered; now it waits for its first data.</summary>
        public void Upgraded() => Interlocked.CompareExchange(ref _phase, Waiting, Upgrading);

        /// <summary>Its data came (or came with the request); false when its deadline came first.</summary>
        public bool Start()
        {
            var was = Interlocked.CompareExchange(ref _phase, Started, Waiting);
            if (was == Upgrading) Interlocked.CompareExchange(ref _phase, Started, Upgrading);
            // Already started: the hello deadline ended the wait.
            return was != Started;
        }

        /// <summary>
        /// Without an answer: the socket is shut, so whatever waits on it ends at once (with no
        /// exception to throw), and the connection's end resets it. False when it had spoken or gone.
        /// </summary>
        public bool Cut()
        {
            if (Interlocked.CompareExchange(ref _state, CutOff, Silent) != Silent) return false;
            Shut(socket, SocketShutdown.Both);
            return true;
        }

        /// <summary>Acts on a deadline that has passed; true when that cut the connection.</summary>
        public bool PastDeadline(long ageMs, long upgradeMs, long helloMs)
        {
            if (Settled) return false;
            switch (Volatile.Read(ref _phase))
            {
                case Upgrading when ageMs >= upgradeMs:
                    // Too slow to say what it wants (a slowloris, or a dead peer): dropped without an answer.
                    return Cut();
                case Waiting when ageMs >= helloMs:
                    // Upgraded but silent: its wait ends, and the session says the farewell for a missed
                    // hello. It is settled first, so the cap cannot cut it while that farewell goes out.
                    if (Interlocked.CompareExchange(ref _phase, Started, Waiting) == Waiting)
                    {
                        Settle();
                        Shut(socket, SocketShutdown.Receive);
                    }
                    return false;
                default:
                    return false;
            }
        }

        static void Shut(Socket socket, SocketShutdown how)
        {
            try { socket.Shutdown(how); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    /// <summary>Hands the kernel the addresses to drop now (the gate's bans, new or ended).</summary>
    void ApplyBans()
    {
        if (!BannedAddressFilter.Supported) return;
        lock (_filterLock)
        {
            var version = _gate.BanVersion;
            if (version == _appliedBans) return;
            var banned = _gate.Banned();
            try
            {
                _filter.Apply(banned);
                if (banned.Length > 0)
                    _log.LogWarning("Dropping new realtime connections in the kernel from {Count} addresses far over the per-address limits, for {Seconds} s each (latest: {Address})",
                        banned.Length, _options.AddressLimit.BanFor.TotalSeconds, banned[^1]);
            }
            catch (SocketException e)
            {
                _log.LogWarning("The listening socket took no packet filter ({Error}); addresses over the limits are refused at accept only", e.SocketErrorCode);
            }
            Volatile.Write(ref _appliedBans, version);
        }
    }

    /// <summary>Closes at once with a reset: no lingering state, no TIME_WAIT on the server.</summary>
    static void Reset(Socket client)
    {
        // The socket may be closing already (a cut of the oldest silent connection races its end).
        // The option is set as its bytes: a storm resets thousands of sockets a second, and the
        // managed setter makes an object for each.
        try
        {
            if (OperatingSystem.IsLinux()) client.SetRawSocketOption(SolSocket, SoLinger, NoLinger);
            else client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        client.Dispose();
    }

    // struct linger { int l_onoff = 1; int l_linger = 0; } for SOL_SOCKET / SO_LINGER on Linux.
    const int SolSocket = 1, SoLinger = 13;
    static ReadOnlySpan<byte> NoLinger => [1, 0, 0, 0, 0, 0, 0, 0];

    /// <param name="key">What the address counts under; null for a proxy's connection, which counts under the client it names.</param>
    async Task ServeAsync(Socket client, IPAddress address, IPAddress? key, SilentConnection silent)
    {
        Interlocked.Increment(ref _active);
        try
        {
            client.NoDelay = true;
            // No timer of its own: the sweep keeps the connection's deadlines (see EnforceDeadlines).
            Interlocked.Increment(ref _pending);
            Stream? stream;
            try
            {
                (stream, var forwarded) = await HandshakeAsync(client, key is null).ConfigureAwait(false);
                if (forwarded is not null)
                {
                    address = forwarded;
                    key = AddressGate.KeyOf(forwarded);
                }
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
            if (stream is null || silent.WasCut) return;
            // Until the client sends its first frame it holds no WebSocket and no session, only its
            // socket waiting for data: a storm of connections that never speak costs little each.
            if (stream is NetworkStream)
            {
                silent.Upgraded();
                await client.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
            }
            var late = !silent.Start();
            if (silent.WasCut) return;
            using var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
            {
                IsServer = true,
                // The service runs its own heartbeat, which also carries the clock.
                KeepAliveInterval = TimeSpan.Zero,
            });
            // The hello is due within its time from the accept, not from the first data.
            await _service.RunSessionAsync(ws, _stopping.Token, address.ToString(), silent.Settle, late, silent.SinceMs).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or OperationCanceledException or WebSocketException) { }
        catch (Exception e)
        {
            _log.LogError(e, "realtime connection failed");
        }
        finally
        {
            silent.Settle();
            if (silent.WasCut) Reset(client);
            else client.Dispose();
            if (key is not null) _gate.Release(key);
            Interlocked.Decrement(ref _active);
        }
    }

    /// <summary>
    /// Reads and answers the upgrade request: the stream to run the session on, or null when refused
    /// (or cut meanwhile: its socket is shut, so a read ends at once with nothing); from a proxy,
    /// also the client it names, which has then entered the address gate.
    /// </summary>
    async Task<(Stream?, IPAddress?)> HandshakeAsync(Socket client, bool proxied)
    {
        var max = _options.MaxUpgradeBytes;
        // A browser's or the game's request is a few hundred bytes: a small buffer, grown for a
        // bigger one, and the answer written into another; both are pooled.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(512, max));
        byte[]? answer = null;
        try
        {
            var count = 0;
            var end = -1;
            while (end < 0 && count < max)
            {
                if (count == buffer.Length)
                {
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var n = await client.ReceiveAsync(buffer.AsMemory(count, Math.Min(buffer.Length, max) - count), SocketFlags.None).ConfigureAwait(false);
                if (n == 0) return (null, null);
                // The blank line may straddle two reads.
                var from = Math.Max(0, count - 3);
                count += n;
                var at = UpgradeRequest.HeaderEnd(buffer.AsSpan(from, count - from));
                if (at >= 0) end = from + at;
            }
            var verdict = end < 0 ? UpgradeRequest.Refuse(431, "request headers too large") : UpgradeRequest.Check(buffer.AsSpan(0, end), _options.Path);
            IPAddress? forwarded = null;
            if (proxied && verdict.Upgrade)
            {
                if (verdict.ForwardedFor is null || !IPAddress.TryParse(verdict.ForwardedFor, out forwarded))
                {
                    forwarded = null;
                    verdict = UpgradeRequest.Refuse(400, "X-Forwarded-For expected from a proxy");
                }
                else if (!_gate.TryEnter(AddressGate.KeyOf(forwarded), Environment.TickCount64, direct: false))
                {
                    forwarded = null;
                    verdict = UpgradeRequest.Refuse(429, "too many connections from this address");
                }
            }
            if (forwarded is { IsIPv4MappedToIPv6: true }) forwarded = forwarded.MapToIPv4();
            answer = ArrayPool<byte>.Shared.Rent(UpgradeRequest.MaxAnswerBytes);
            var length = UpgradeRequest.Answer(verdict, buffer.AsSpan(0, Math.Max(end, 0)), answer);
            try
            {
                await client.SendAsync(answer.AsMemory(0, length), SocketFlags.None).ConfigureAwait(false);
            }
            catch when (forwarded is not null)
            {
                _gate.Release(AddressGate.KeyOf(forwarded));
                throw;
            }
            if (!verdict.Upgrade)
            {
                try { client.Shutdown(SocketShutdown.Send); } catch (SocketException) { }
                return (null, forwarded);
            }
            var network = new NetworkStream(client, ownsSocket: true);
            // A client may send its first frames right behind the request.
            Stream stream = count > end ? new PrefixedStream(buffer.AsSpan(end, count - end).ToArray(), network) : network;
            return (stream, forwarded);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (answer is not null) ArrayPool<byte>.Shared.Return(answer);
        }
    }

    // How often the deadlines of connections that have said nothing yet are looked at.
    const int DeadlineTickMs = 250;

    /// <summary>
    /// Four times a second: the deadlines and the cap of connections that have said nothing yet.
    /// Once a second: the gate's bookkeeping and the kernel's list of banned addresses; once a
    /// minute, one line for the connections refused by the per-address limits.
    /// </summary>
    async Task SweepLoopAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(DeadlineTickMs));
        var lastLog = Environment.TickCount64;
        var lastSilentLog = lastLog;
        var lastSweep = lastLog;
        long count = 0, topCount = 0, silentCount = 0;
        int addresses = 0;
        IPAddress? top = null;
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                var now = Environment.TickCount64;
                var silentNow = _service.Clock.ElapsedMs;
                EnforceDeadlines(silentNow);
                CutOldestSilent(silentNow);
                if (now - lastSweep < 1000) continue;
                lastSweep = now;
                var silent = Interlocked.Exchange(ref _refusedSilent, 0);
                var s = _gate.Sweep(now);
                if (_gate.BanVersion != Volatile.Read(ref _appliedBans)) ApplyBans();
                silentCount += silent;
                if (now - lastSilentLog >= 10_000 && silentCount > 0)
                {
                    _log.LogWarning("Cut {Count} realtime connections in 10 s that had said nothing yet, the oldest first, to keep at most {Max} of them", silentCount, _options.MaxSilentConnections);
                    (silentCount, lastSilentLog) = (0, now);
                }
                count += s.Count;
                addresses = Math.Max(addresses, s.Addresses);
                if (s.TopCount > topCount) (top, topCount) = (s.Top, s.TopCount);
                if (now - lastLog < 60_000 || count == 0) continue;
                _log.LogWarning("Refused {Count} realtime connections over the per-address limits in the last minute ({Addresses} addresses; most from {Top}: {TopCount})",
                    count, addresses, top, topCount);
                (count, addresses, top, topCount, lastLog) = (0, 0, null, 0, now);
            }
        }
        catch (OperationCanceledException) { }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _socket.Dispose();
        CutAllSilent();
        // The service has already said goodbye to every session; give them a moment to go.
        for (var waited = 0; Volatile.Read(ref _active) > 0 && waited < 3000 && !cancellationToken.IsCancellationRequested; waited += 20)
            await Task.Delay(20, CancellationToken.None).ConfigureAwait(false);
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_accepting is not null) await _accepting.ConfigureAwait(false);
        if (_sweeping is not null) await _sweeping.ConfigureAwait(false);
    }

    public ValueTask DisposeAsync()
    {
        _socket.Dispose();
        _stopping.Dispose();
        return ValueTask.CompletedTask;
    }
}
