using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Realtime;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;

namespace Murnavi.Server.Realtime;

/// <summary>
/// The realtime front door: accepts sockets, authenticates them, checks every frame and routes
/// it to the lobby or to the member's room. Also sweeps for silent connections and flushes lobbies.
/// </summary>
sealed partial class RealtimeService(
    RealtimeOptions options,
    IRealtimeTicketValidator validator,
    IHostApplicationLifetime lifetime,
    ILogger<RealtimeService> log,
    IEnumerable<IRealtimeCallGuard>? guards = null,
    Cluster.IRoomCluster? cluster = null,
    IGameRecorder? recorder = null) : BackgroundService
{
    readonly ConcurrentDictionary<long, RtSession> _sessions = new();
    readonly ConcurrentDictionary<string, RtSession> _byUser = new(StringComparer.Ordinal);
    long _nextSessionId;
    readonly JoinAttemptLimiter _joinLimiter = new(options.JoinLimit);
    readonly IRealtimeCallGuard[] _guards = guards?.ToArray() ?? [];

    readonly AdmissionGuard _admission = new(options, log);
    readonly RefusalMemo _refusals = new();
    // One of each for every session, rather than a delegate of each per connection.
    Func<RtSession, ReadOnlyMemory<byte>, ValueTask>? _handle;
    Func<long>? _nowMs;
    Action<RtSession>? _cleanUp;

    internal ServerClock Clock { get; } = new();
    internal RoomDirectory Directory { get; } = new();
    public int SessionCount => _sessions.Count;
    public int RoomCount => Directory.Count;

    /// <summary>Whether the caps leave no room for one more connection besides <paramref name="pending"/> still upgrading.</summary>
    internal bool RefusesNewConnection(int pending) => _admission.Refusal(_sessions.Count + pending, Clock.ElapsedMs) is not null;

    /// <param name="heard">Called when the first frame has come in.</param>
    /// <param name="helloMissed">The transport waited out the hello timeout already: only the farewell is due.</param>
    /// <param name="acceptedMs">When the connection was accepted (<see cref="Clock"/>'s time), which its hello is due within its time of; now when not given.</param>
    internal Task RunSessionAsync(WebSocket ws, CancellationToken aborted, string? address = null, Action? heard = null, bool helloMissed = false, long? acceptedMs = null)
    {
        var session = new RtSession(Interlocked.Increment(ref _nextSessionId), ws, options, acceptedMs ?? Clock.ElapsedMs) { Address = address, Heard = heard };
        var (code, reason, graceMs) = helloMissed ? (RtErrors.ServerTimeout, "no hello in time", 200)
            : _admission.Refusal(_sessions.Count, Clock.ElapsedMs) is not null ? (RtErrors.ServerFull, "server full", 500)
            : (0, null, 0);
        var nowMs = _nowMs ??= () => Clock.ElapsedMs;
        if (reason is not null)
        {
            // Served no further: the farewell, the close handshake (a short grace) and the socket is freed.
            session.Close(code, reason, TimeSpan.FromMilliseconds(graceMs));
            return session.RunAsync(static (_, _) => ValueTask.CompletedTask, nowMs, aborted);
        }
        _sessions[session.Id] = session;
        // The session's run cleans up after itself at its end: awaiting it here would keep one more
        // object alive for every connection.
        return session.RunAsync(_handle ??= HandleAsync, nowMs, aborted, _cleanUp ??= CleanUp);
    }

    void CleanUp(RtSession s)
    {
        if (s.Failure is { } e) log.LogError(e, "realtime connection {Id} ended on a fault", s.Id);
        _sessions.TryRemove(s.Id, out _);
        if (s.Authenticated)
        {
            _byUser.TryRemove(new KeyValuePair<string, RtSession>(s.UserId, s));
            cluster?.UserGone(s.UserId, s.Id);
        }
        s.Lobby?.Leave(s);
        if (s.Room is { } room) room.Post(RoomOp.Drop, s, null);
    }

    async ValueTask HandleAsync(RtSession s, ReadOnlyMemory<byte> frame)
    {
        try
        {
            await DispatchAsync(s, frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A fault of ours must not end the connection or leak details to the client.
            log.LogError(e, "realtime message handling failed");
            s.SendError(RtErrors.InvalidArgument, "request could not be processed");
        }
    }

    async ValueTask DispatchAsync(RtSession s, ReadOnlyMemory<byte> frame)
    {
        if (!s.Bucket.TryTake(Clock.ElapsedMs))
        {
            // Over its rate a frame is only counted, not parsed, and at most one a second is answered.
            var (answer, cut) = s.Flood.Refused(Clock.ElapsedMs, options.FloodCutAfter, (long)options.FloodWindow.TotalMilliseconds);
            // A flooder gets the farewell and a short grace, and nothing more of it is read.
            if (cut) s.CloseUnread(RtErrors.RateLimited, "too many messages: disconnected", TimeSpan.FromMilliseconds(250));
            else if (answer) s.Send(new ErrorMsg { Code = RtErrors.RateLimited, Message = "too many messages; slow down (further ones this second are dropped unanswered)", Rid = PeekRid(frame.Span) });
            return;
        }
        // A broken frame seen before gets the answer it got then.
        if (_refusals.Find(frame.Span, s.Authenticated) is { } known)
        {
            SendCopy(s, known);
            return;
        }
        RtMessage m;
        try
        {
            m = RtJson.Parse(frame.Span);
        }
        catch (JsonException e)
        {
            var type = RtJson.PeekType(frame.Span);
            // The refusal names the request it refuses, when the frame says which.
            var rid = PeekRid(frame.Span);
            var refusal = type is not null && !RtJson.IsKnownType(type)
                ? new ErrorMsg { Code = RtErrors.UnknownMessageType, Message = $"unknown message type \"{Clip(type)}\"", Of = Clip(type), Rid = rid }
                : new ErrorMsg { Code = RtErrors.MalformedMessage, Message = DescribeMalformed(e), Of = type, Rid = rid };
            Refuse(s, frame.Span, refusal, afterHello: false);
            return;
        }
        // A call read from the frame holds a pooled copy of its arguments: a room that takes the
        // call gives it back once it has written the call on, and on every other way out it goes back here.
        var handedOn = false;
        try
        {
            if (!s.Authenticated)
            {
                if (m is HelloMsg hello) await HelloAsync(s, hello).ConfigureAwait(false);
                else s.SendError(RtErrors.NotAllowedNow, "the first message must be hello", m);
                return;
            }
            if (Validate(m) is { } problem)
            {
                Refuse(s, frame.Span, new ErrorMsg { Code = RtErrors.InvalidArgument, Message = problem, Rid = m.Rid, Of = TypeOf(m) }, afterHello: true);
                return;
            }
            switch (m)
            {
                case PingMsg p: s.Send(new PongMsg { Ct = p.Ct, St = Clock.Now }); break;
                case HelloMsg: s.SendError(RtErrors.NotAllowedNow, "already connected", m, "hello"); break;
                case JoinLobbyMsg: JoinLobby(s, m); break;
                case LeaveLobbyMsg: s.Lobby?.Leave(s); break;
                case CreateRoomMsg c when cluster is not null: await CreateInClusterAsync(s, c, cluster).ConfigureAwait(false); break;
                case CreateRoomMsg c: Create(s, c); break;
                case JoinRoomMsg j when !j.Rejoin && RefuseGuessing(s, j): break;
                case JoinRoomMsg j when cluster is not null && Directory.Find(s.AppVersion, j.Room) is null:
                    await JoinInClusterAsync(s, j, cluster).ConfigureAwait(false);
                    break;
                case JoinRoomMsg j: Join(s, j); break;
                case LeaveRoomMsg l: await LeaveAsync(s, l).ConfigureAwait(false); break;
                case SetPlayerMsg sp when s.Room is null:
                    // Outside a room the nickname is kept for the next join.
                    if (sp.Nick is not null) s.Nick = sp.Nick;
                    break;
                case RpcMsg call when !await GuardsAllowAsync(s, call).ConfigureAwait(false):
                    s.SendError(RtErrors.NotAllowedNow, "call refused", m, "rpc");
                    break;
                case SetPlayerMsg or SetRoomMsg or SetMasterMsg or RpcMsg or RemoveBufferedMsg or SpawnMsg or DespawnMsg:
                    handedOn = ToRoom(s, m);
                    break;
                default:
                    s.SendError(RtErrors.UnknownMessageType, $"\"{TypeOf(m)}\" is not a client message", m, TypeOf(m));
                    break;
            }
        }
        finally
        {
            if (!handedOn) (m as RpcMsg)?.ReturnRawArgs();
        }
    }

    async ValueTask<bool> GuardsAllowAsync(RtSession s, RpcMsg call)
    {
        if (_guards.Length == 0) return true;
        // Most guards look at the arguments of a few methods only: the rest stay undecoded.
        var args = new CallArguments(call);
        foreach (var guard in _guards)
        {
            if (!await guard.AllowAsync(s.UserId, call.Method, args, CancellationToken.None).ConfigureAwait(false))
            {
                log.LogInformation("call {Method} of {User} refused by a guard", call.Method, s.UserId);
                return false;
            }
        }
        return true;
    }

    async Task HelloAsync(RtSession s, HelloMsg h)
    {
        if (options.AppId.Length > 0 && h.AppId != options.AppId)
        {
            s.SendError(RtErrors.InvalidApplication, "unknown application id", h, "hello");
            s.Close(RtErrors.InvalidApplication, "invalid application");
            return;
        }
        var passed = cluster is not null && h.Token is { Length: > 0 };
        if (!ValidName(h.UserId) || !ValidName(h.AppVersion) || (!passed && h.Ticket.Length is 0) || h.Ticket.Length > 4096 || (h.Nick?.Length ?? 0) > options.MaxNameLength)
        {
            s.SendError(RtErrors.InvalidArgument, "hello needs a user id, an application version and a ticket", h, "hello");
            s.Close(RtErrors.InvalidAuthentication, "invalid hello");
            return;
        }
        RealtimeTicketCheck check;
        try
        {
            check = passed
                ? (cluster!.CheckPass(h.Token!, h.UserId, h.AppVersion) ? RealtimeTicketCheck.Valid : RealtimeTicketCheck.Invalid)
                : await validator.ValidateAsync(h.UserId, h.Ticket, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.LogWarning("ticket check failed: {Error}", e.GetType().Name);
            check = RealtimeTicketCheck.Invalid;
        }
        if (check != RealtimeTicketCheck.Valid)
        {
            var (code, text) = check == RealtimeTicketCheck.Expired
                ? (RtErrors.AuthenticationTicketExpired, "authentication ticket expired")
                : (RtErrors.InvalidAuthentication, "invalid authentication");
            s.SendError(code, text, h, "hello");
            s.Close(code, text);
            return;
        }
        s.UserId = h.UserId;
        s.AppVersion = h.AppVersion;
        s.Nick = h.Nick ?? "";
        s.Authenticated = true;
        // One connection per user: a newer one (a reconnect after a drop) replaces the old.
        RtSession? previous = null;
        _byUser.AddOrUpdate(h.UserId, s, (_, p) =>
        {
            previous = p;
            return s;
        });
        if (previous is not null && previous != s) previous.Close(RtErrors.Replaced, "signed in from another connection");
        cluster?.UserConnected(h.UserId, s.Id);
        if (passed) _sentHere.Add(s, h);
        s.Send(new WelcomeMsg
        {
            Rid = h.Rid,
            SessionId = s.Id,
            St = Clock.Now,
            HeartbeatMs = (int)options.HeartbeatInterval.TotalMilliseconds,
            TimeoutMs = (int)options.ClientSilenceTimeout.TotalMilliseconds,
        });
    }

    void JoinLobby(RtSession s, RtMessage m)
    {
        if (s.Room is not null || s.JoinPending)
        {
            s.SendError(RtErrors.NotAllowedNow, "leave the room before joining the lobby", m, "joinLobby");
            return;
        }
        Directory.LobbyFor(s.AppVersion).Join(s);
    }

    void Create(RtSession s, CreateRoomMsg c)
    {
        if (!s.TryBeginJoin())
        {
            s.SendError(RtErrors.NotAllowedNow, "already in a room or joining one", c, "create");
            return;
        }
        var fail = (int code, string text) =>
        {
            s.CompleteJoin(null);
            s.Send(new JoinFailedMsg { Create = true, Code = code, Message = text, Rid = c.Rid });
        };
        if (Directory.Count >= options.MaxRooms) { fail(RtErrors.ServerFull, "too many rooms"); return; }
        if (!s.CreateBucket.TryTake(Clock.ElapsedMs)) { fail(RtErrors.RateLimited, "too many rooms created; wait a minute"); return; }
        var ctx = new RoomContext(options, Clock, Directory, Directory.LobbyFor(s.AppVersion),
            (room, e) => log.LogError(e, "realtime room {Room} failed a request", room), recorder ?? NoGameRecorder.Instance);
        var room = new Room(s.AppVersion, c.Room, ctx);
        if (!Directory.TryAdd(room))
        {
            room.Discard();
            fail(RtErrors.GameIdAlreadyExists, RtErrors.GameIdAlreadyExistsText);
            return;
        }
        if (!room.TryPost(RoomOp.Create, s, c)) fail(RtErrors.RoomBusy, "room busy");
    }

    /// <summary>Room codes are short: an account or address that missed too often is refused every join by name for a while.</summary>
    bool RefuseGuessing(RtSession s, JoinRoomMsg j)
    {
        if (_joinLimiter.Allowed(s.UserId, s.Address, Clock.ElapsedMs)) return false;
        log.LogWarning("join refused: too many missed joins by {User} from {Address}", s.UserId, s.Address ?? "-");
        s.Send(new JoinFailedMsg { Code = RtErrors.RateLimited, Message = "too many join attempts; wait a minute", Rid = j.Rid });
        return true;
    }

    void Join(RtSession s, JoinRoomMsg j)
    {
        if (!s.TryBeginJoin())
        {
            s.SendError(RtErrors.NotAllowedNow, "already in a room or joining one", j, "join");
            return;
        }
        var room = Directory.Find(s.AppVersion, j.Room);
        if (room is null && !j.Rejoin) _joinLimiter.NoteMiss(s.UserId, s.Address, Clock.ElapsedMs);
        if (room is null || !room.TryPost(RoomOp.Join, s, j))
        {
            s.CompleteJoin(null);
            var (code, text) = room is null || room.IsClosed
                ? (RtErrors.GameDoesNotExist, RtErrors.GameDoesNotExistText)
                : (RtErrors.RoomBusy, "room busy");
            s.Send(new JoinFailedMsg { Code = code, Message = text, Rid = j.Rid });
        }
    }

    async Task LeaveAsync(RtSession s, LeaveRoomMsg l)
    {
        if (s.Room is not { } room)
        {
            s.SendError(RtErrors.NotAllowedNow, "not in a room", l, "leave");
            return;
        }
        room.Post(RoomOp.Leave, s, l);
        await Task.CompletedTask.ConfigureAwait(false);
    }

    /// <summary>Posts the request to the sender's room; false when it was refused here (the room did not take it).</summary>
    static bool ToRoom(RtSession s, RtMessage m)
    {
        var op = m switch
        {
            SetPlayerMsg => RoomOp.SetPlayer,
            SetRoomMsg => RoomOp.SetRoom,
            SetMasterMsg => RoomOp.SetMaster,
            RpcMsg => RoomOp.Rpc,
            RemoveBufferedMsg => RoomOp.RemoveBuffered,
            SpawnMsg => RoomOp.Spawn,
            _ => RoomOp.Despawn,
        };
        if (s.Room is not { } room)
        {
            s.SendError(RtErrors.NotAllowedNow, "not in a room", m, TypeOf(m));
            return false;
        }
        if (room.TryPost(op, s, m)) return true;
        s.SendError(RtErrors.RoomBusy, "room busy; request dropped", m, TypeOf(m));
        return false;
    }

    /// <summary>A call's arguments as values, decoded from the text they came in only when a guard looks at them.</summary>
    sealed class CallArguments(RpcMsg call) : IReadOnlyList<object?>
    {
        object?[] Values => call.Args ?? [];
        public object? this[int index] => Values[index];
        public int Count => Values.Length;
        public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)Values).GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Open sockets would hold the web server's shutdown for its whole timeout; say goodbye at once.
        // In a cluster the games here may end first (the drain); the sockets close when the service stops.
        using var onStopping = lifetime.ApplicationStopping.Register(() => { if (cluster is null) CloseAll(); });
        var period = TimeSpan.FromMilliseconds(Math.Min(options.LobbyUpdateInterval.TotalMilliseconds, options.HeartbeatInterval.TotalMilliseconds / 2));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                Sweep();
                foreach (var lobby in Directory.Lobbies) lobby.Flush();
            }
        }
        catch (OperationCanceledException) { }
        CloseAll();
    }

    void CloseAll()
    {
        foreach (var (_, s) in _sessions) s.Close(RtErrors.ServerShutdown, "server shutting down", TimeSpan.FromMilliseconds(500));
    }

    void Sweep()
    {
        var now = Clock.ElapsedMs;
        var silence = (long)options.ClientSilenceTimeout.TotalMilliseconds;
        var handshake = (long)options.HandshakeTimeout.TotalMilliseconds;
        // Walked in place: the dictionary's Values would copy every session into a new array each time.
        foreach (var (_, s) in _sessions)
        {
            // A connection that never said hello gets the farewell and a close frame like any other.
            if (!s.Authenticated && now - s.CreatedMs > handshake)
                s.Close(RtErrors.ServerTimeout, "no hello in time", TimeSpan.FromMilliseconds(200));
            else if (now - s.LastReceivedMs > silence)
                s.Close(RtErrors.ServerTimeout, "nothing heard from the client in time", TimeSpan.FromMilliseconds(200));
            // A reader that stopped reading in a quiet room is not caught by the next delivery.
            if (s.WriteStalled(Environment.TickCount64)) s.CutSlowReader("not reading");
        }
    }

    static string TypeOf(RtMessage m) => RtJson.TypeName(m);

    /// <summary>Answers a frame refused for what its bytes say, and remembers the answer for the same bytes again.</summary>
    void Refuse(RtSession s, ReadOnlySpan<byte> frame, ErrorMsg refusal, bool afterHello)
    {
        var encoded = OutFrame.Of(refusal);
        _refusals.Keep(frame, encoded.Memory.Span, afterHello);
        s.Send(encoded);
        encoded.Release();
    }

    static void SendCopy(RtSession s, ReadOnlySpan<byte> bytes)
    {
        var frame = OutFrame.Copy(bytes);
        s.Send(frame);
        frame.Release();
    }

    static string Clip(string text) => text.Length <= 80 ? text : text[..80];
}
