/*
 * Plays one player of a room over a WebSocket and measures how long room calls take to arrive.
 * ConnectAsync opens the socket, starts ReceiveLoop, says hello and starts Heartbeat once the
 * welcome is in; only then should the room methods be used. Everything outgoing passes through
 * Send, and everything incoming through ReceiveLoop, which completes the tasks and raises the
 * counters a driver waits on. For latency, the clients of a room read each other's send times
 * directly, so they must live in the same process and share the GameRoom.
 */
using Murnavi.Protocol.Realtime;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;

namespace Murnavi.Load.Realtime;

/// <summary>
/// One simulated player of a public game, speaking the game's own messages: the room's properties,
/// the player properties, the start call of the menu, the spawned player object and its
/// announcement, the question set and the round calls, the player records, the results.
/// Delivery latency is measured per call: a sender keeps the send time of every call it sends to
/// the room, and each receiver counts the calls of each sender, which arrive in order.
/// </summary>
sealed class GameClient(GameRoom room, int index, string user, LoadStats stats)
{
    public const int GameView = 1, MenuView = 2;
    /// <summary>
    /// Send times kept per sender. Call 4097 overwrites slot 1, so a receiver must be less than
    /// 4096 calls behind a sender for its reading to be right.
    /// </summary>
    const int Ring = 4096;

    /// <summary>
    /// Written by this client in Call and read by the other clients' receive loops, hence the
    /// Volatile access; 0 means the slot has not been used.
    /// </summary>
    readonly long[] _sentAt = new long[Ring];
    /// <summary>
    /// Calls received so far, by the sender's actor number. Numbers start at 1, hence the extra
    /// slot. Only this client's receive loop touches it, so plain increments are enough.
    /// </summary>
    readonly int[] _receivedFrom = new int[GameRoom.MaxSize + 1];
    /// <summary>
    /// A WebSocket allows only one send at a time, while the heartbeat and the game calls come from
    /// different tasks.
    /// </summary>
    readonly SemaphoreSlim _gate = new(1, 1);
    /// <summary>
    /// Continuations run asynchronously so that code waiting on these tasks never runs inside the
    /// receive loop and delays its reading.
    /// </summary>
    readonly TaskCompletionSource _welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource<bool> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    ClientWebSocket _ws = new();
    int _sent;
    int _serverAtWelcome;
    long _localAtWelcome;

    /// <summary>
    /// Must equal the actor number the server gives this client: OnCall finds a sender at
    /// Clients[from - 1], and Spawned completes only for this owner. Clients therefore have to
    /// enter the room in index order.
    /// </summary>
    public int Actor => index + 1;
    public string User => user;
    public Task<bool> Joined => _joined.Task;
    public TaskCompletionSource Started { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<int> Spawned { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource<string> QuestionSet { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public TaskCompletionSource Begun { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Fields rather than properties, because Interlocked.Increment needs a reference to them.
    /// </summary>
    public int RoundsStarted;
    public int Finished;
    /// <summary>
    /// The server's clock, estimated from its value in the welcome plus the local time since: a
    /// welcome at 5000 reads 5250 after 250 ms. The sum may wrap around like any int.
    /// </summary>
    int ServerTime => unchecked(_serverAtWelcome + (int)(Environment.TickCount64 - _localAtWelcome));

    /// <param name="source">The loopback source address to come from (<see cref="SourceAddresses"/>), or none.</param>
    public async Task ConnectAsync(Uri uri, HttpMessageInvoker? source = null)
    {
        // Up to five attempts, with pauses of 200, 400, 600 and 800 ms between them. On the fifth
        // the filter no longer matches, and the exception reaches the caller.
        for (var attempt = 1; ; attempt++)
        {
            // A ClientWebSocket can be connected only once, so every attempt needs a new one.
            _ws = new ClientWebSocket();
            _ws.Options.KeepAliveInterval = TimeSpan.Zero;
            try
            {
                if (source is null) await _ws.ConnectAsync(uri, CancellationToken.None);
                else await _ws.ConnectAsync(uri, source, CancellationToken.None);
                break;
            }
            catch (Exception e) when (attempt < 5 && e is WebSocketException or HttpRequestException or IOException)
            {
                _ws.Dispose();
                await Task.Delay(200 * attempt);
            }
        }
        // Counted before the receive loop starts, because that loop counts it down again when it
        // ends.
        Interlocked.Increment(ref stats.Connections);
        // Has to run before the wait below: it is this loop that completes _welcome. Without a
        // welcome within 30 seconds, the wait throws a TimeoutException.
        _ = Task.Run(ReceiveLoop);
        await Send(new HelloMsg { AppId = "murnavi", AppVersion = "v2", UserId = user, Ticket = "load-" + user, Nick = user + "#1" });
        await _welcome.Task.WaitAsync(TimeSpan.FromSeconds(30));
        _ = Task.Run(Heartbeat);
    }

    // As the game's client does: a ping every second from the handshake on, so the server keeps it.
    async Task Heartbeat()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        while (_ws.State == WebSocketState.Open && await timer.WaitForNextTickAsync())
            await Ping();
    }

    Dictionary<string, object?> PlayerProps() => new()
    {
        ["AccID"] = user,
        ["DisplayName"] = user + "#1",
        ["ChParts"] = "{\"bg\":1,\"body\":2,\"makeup\":0,\"eyes\":3,\"glasses\":0,\"mouth\":1,\"nose\":1,\"fg\":0,\"hair\":4,\"hat\":0}",
        ["currRank"] = 0,
    };

    /// <summary>The quick match's new room: its six listed properties and the public options.</summary>
    public Task Create(string name) => Send(new CreateRoomMsg
    {
        Room = name,
        Options = new RoomOptionsDto
        {
            MaxPlayers = 5,
            PlayerTtl = 60000,
            CleanupOnLeave = true,
            Props = new Dictionary<string, object?>
            {
                ["id"] = name,
                ["s"] = "0",
                ["cv"] = "1",
                ["pr"] = "0",
                ["PlayerTags"] = new[] { user + "#1" },
                ["devMode"] = "0",
            },
            LobbyKeys = ["id", "s", "cv", "pr", "PlayerTags", "devMode"],
        },
        Player = new PlayerInit { Nick = user + "#1", Props = PlayerProps() },
    });

    public Task Join(string name) => Send(new JoinRoomMsg { Room = name, Player = new PlayerInit { Nick = user + "#1", Props = PlayerProps() } });

    /// <summary>A call to the room (all or others): its send time is kept for the receivers.</summary>
    public Task Call(int view, string method, RpcTargetCode target, params object?[] args)
    {
        if (target != RpcTargetCode.Master)
        {
            // Numbers start at 1, the same as the receivers' ++_receivedFrom, so the third call
            // sits in slot 3 on both sides. This relies on a client making its room calls one
            // after another. The time is stored before sending, so it is there when the call
            // arrives.
            var seq = Interlocked.Increment(ref _sent);
            Volatile.Write(ref _sentAt[seq % Ring], Stopwatch.GetTimestamp());
            Interlocked.Increment(ref stats.CallsSent);
        }
        return Send(new RpcMsg { View = view, Method = method, Target = target, Args = args, Ts = ServerTime });
    }

    public Task SetRoom(Dictionary<string, object?> props, bool? open = null, bool? visible = null) =>
        Send(new SetRoomMsg { Props = props, Open = open, Visible = visible });

    public Task Spawn() => Send(new SpawnMsg { Template = "Player" });
    public Task Ping() => Send(new PingMsg { Ct = Environment.TickCount64 });
    public Task Leave() => Send(new LeaveRoomMsg { Inactive = false });

    /// <summary>The player's record as the game shares it.</summary>
    public static string Record(string user, int index, int round, int score, int mistakes, IReadOnlyList<string> typed)
    {
        // The JSON is put together by hand without escaping, so user and the typed answers must
        // not contain quotes or backslashes.
        var done = string.Join(",", typed.Select(t => "\"" + t + "\""));
        // Each typed answer appears a second time here, as a wrong answer to question 100 + round,
        // so round 3 gives 103.
        var sheet = string.Join(",", typed.Select(t => "{\"IsCorrect\":false,\"Answer\":\"" + t + "\",\"QuestionID\":" + (100 + round) + "}"));
        return "{\"accountID\":\"" + user + "\",\"actorNumber\":" + index + ",\"actorName\":\"" + user + "#1\",\"questionIndex\":" + round
            + ",\"score\":" + score + ",\"doneAnswers\":[" + done + "],\"completedAnswer\":false,\"charParts\":\"" + PartsEscaped
            + "\",\"numOfHintsUsed\":0,\"numOfFreeDailyHintsUsed\":0,\"perfectScoreAnimationAppearedOnce\":false,\"answersToSheet\":[" + sheet
            + "],\"mistakesCounter\":" + mistakes + "}";
    }

    /// <summary>
    /// The same parts as "ChParts" in PlayerProps, with the quotes escaped because Record places
    /// this text inside a JSON string.
    /// </summary>
    const string PartsEscaped = "{\\\"bg\\\":1,\\\"body\\\":2,\\\"makeup\\\":0,\\\"eyes\\\":3,\\\"glasses\\\":0,\\\"mouth\\\":1,\\\"nose\\\":1,\\\"fg\\\":0,\\\"hair\\\":4,\\\"hat\\\":0}";

    async Task Send(RtMessage message)
    {
        // Serialized before taking the gate, which is then held only for the send itself.
        var frame = RtJson.Serialize(message);
        await _gate.WaitAsync();
        // A send on a closed or broken socket is counted, not thrown, so callers and the heartbeat
        // need no handling of their own.
        try { await _ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { Interlocked.Increment(ref stats.Errors); }
        finally { _gate.Release(); }
    }

    async Task ReceiveLoop()
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // A message can arrive in several pieces; each is written behind the previous
                    // ones until EndOfMessage.
                    r = await _ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    count += r.Count;
                    // Doubling keeps the bytes read so far and guarantees room for the next
                    // receive: a full 16384 becomes 32768. The larger buffer stays for later
                    // messages.
                    if (count == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                } while (!r.EndOfMessage);
                // Taken once the message is complete but before it is parsed, so parsing does not
                // count as delivery time.
                var now = Stopwatch.GetTimestamp();
                // Calls are most of the traffic: read their sender and method without building the message.
                if (PeekCall(buffer.AsSpan(0, count), out var from, out var method))
                {
                    // Passing no arguments is enough here: RPC_SetupQuestion is the one method
                    // whose arguments OnCall reads, and PeekCall leaves it to the full parse
                    // below.
                    OnCall(from, method, null, now);
                    continue;
                }
                switch (RtJson.Parse(buffer.AsSpan(0, count)))
                {
                    case RpcCallMsg call: OnCall(call.From, call.Method, call.Args, now); break;
                    case WelcomeMsg w:
                        // Both halves of the clock are set before _welcome completes, so code that
                        // waited for the welcome sees a usable ServerTime.
                        _serverAtWelcome = w.St;
                        _localAtWelcome = Environment.TickCount64;
                        _welcome.TrySetResult();
                        break;
                    case JoinedMsg: _joined.TrySetResult(true); break;
                    case JoinFailedMsg f:
                        // Only the first three errors counted in the shared stats are printed, so
                        // a broad failure doesn't flood the console.
                        if (Interlocked.Increment(ref stats.Errors) <= 3) Console.Error.WriteLine($"join failed {f.Code}: {f.Message}");
                        _joined.TrySetResult(false);
                        break;
                    case SpawnedMsg s when s.Owner == Actor: Spawned.TrySetResult(s.View); break;
                    case ErrorMsg e:
                        if (Interlocked.Increment(ref stats.Errors) <= 3) Console.Error.WriteLine($"server error {e.Code}: {e.Message} ({e.Of})");
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or System.Text.Json.JsonException) { }
        finally { Interlocked.Decrement(ref stats.Connections); }
    }

    static readonly byte[] CallPrefix = "{\"t\":\"call\""u8.ToArray();

    /// <summary>
    /// Gives the sender and method of a compact call frame, stopping as soon as both are found.
    /// False sends the frame to the full parse: another kind, a missing member, or
    /// RPC_SetupQuestion, whose arguments are needed.
    /// </summary>
    static bool PeekCall(ReadOnlySpan<byte> frame, out int from, out string method)
    {
        from = 0;
        method = "";
        if (!frame.StartsWith(CallPrefix)) return false;
        var reader = new Utf8JsonReader(frame);
        var found = 0;
        while (found < 2 && reader.Read())
        {
            // Depth 1 means members of the frame itself. Other values are skipped whole, so a
            // "from" inside the arguments is never taken for the sender.
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("from")) { reader.Read(); from = reader.GetInt32(); found++; }
            else if (reader.ValueTextEquals("method")) { reader.Read(); method = Methods.Intern(reader.GetString()!); found++; }
            else { reader.Read(); reader.TrySkip(); }
        }
        return found == 2 && method != "RPC_SetupQuestion";
    }

    void OnCall(int from, string method, object?[]? args, long now)
    {
        if (from is > 0 and <= GameRoom.MaxSize && room.Clients[from - 1] is { } sender)
        {
            // Pairs by position: the fifth call received from actor 2 is matched with the fifth
            // send time of that client. Every received call must therefore be counted, whatever
            // its method.
            var seq = ++_receivedFrom[from];
            var sentAt = Volatile.Read(ref sender._sentAt[seq % Ring]);
            if (sentAt != 0) stats.Record((int)Stopwatch.GetElapsedTime(sentAt, now).TotalMicroseconds);
        }
        switch (method)
        {
            case "RPC_StartingGame": Started.TrySetResult(); break;
            // The pattern also fails on null arguments, so only a fully parsed call with exactly
            // one string completes the task.
            case "RPC_SetupQuestion" when args is [string set]: QuestionSet.TrySetResult(set); break;
            case "BeginGame": Begun.TrySetResult(); break;
            case "RPC_StartTimer": Interlocked.Increment(ref RoundsStarted); break;
            case "RPC_PlayerFinished": Interlocked.Increment(ref Finished); break;
        }
    }

    static class Methods
    {
        /// <summary>
        /// Shared by all clients and never emptied; it grows only with the number of different
        /// method names, and repeated calls reuse one string for each.
        /// </summary>
        static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Pool = new();
        public static string Intern(string s) => Pool.GetOrAdd(s, s);
    }

    public async Task CloseAsync()
    {
        // Sends the close frame without waiting for the server's answer, for two seconds at most.
        // Failures are ignored because Abort follows in every case and also ends a receive that is
        // still pending.
        try { await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2)); }
        catch (Exception) { }
        _ws.Abort();
    }
}
