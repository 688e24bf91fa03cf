/*
 * Keeps track of a game room's members: who is in, who is master, when an inactive member expires
 * and when the empty room closes. Commands reach Handle one at a time, so room state needs no
 * lock; only _closed is volatile, as posting threads read it. An accepted Create or Join ends in
 * Enter, which binds the session, settles the master and announces the player. Leave, Drop and
 * expiry in Tick undo that through Deactivate or Remove. Each membership change finishes with
 * PublishListing, which updates the lobby and also starts or stops the timer behind Tick.
 */
using Murnavi.Protocol.Realtime;

namespace Murnavi.Server.Realtime;

enum RoomOp { Create, Join, Leave, Drop, Rpc, SetPlayer, SetRoom, SetMaster, RemoveBuffered, Spawn, Despawn, Tick }

readonly record struct RoomCommand(RoomOp Op, RtSession? Session, RtMessage? Message);

/// <summary>What every room shares: settings, clock, the directory that holds it and its lobby.</summary>
sealed record RoomContext(RealtimeOptions Options, ServerClock Clock, RoomDirectory Directory, Lobby Lobby, Action<string, Exception> OnFault,
    IGameRecorder? Recorder = null);

sealed class Member
{
    public int Actor;
    public string UserId = "";
    public string Nick = "";
    public Dictionary<string, object?> Props = new(StringComparer.Ordinal);
    /// <summary>Null while the member is inactive.</summary>
    public RtSession? Session;
    /// <summary>
    /// On the ElapsedMs clock, and read only while the member is inactive; a return sets it back to
    /// 0.
    /// </summary>
    public long ExpiresMs;
    /// <summary>
    /// Only ever goes up, even when objects despawn, so a view id is not handed out twice: actor
    /// 3's first two objects are 3001 and 3002.
    /// </summary>
    public int NextViewSeq;
    public int Objects;
    public bool Active => Session is not null;

    public PlayerDto ToDto() => new() { Actor = Actor, Nick = Nick, Inactive = !Active, Props = Props.Count == 0 ? null : new(Props) };
}

/// <summary>
/// One room, run as an actor: a bounded inbox, and at most one thread at a time working through it,
/// which alone touches the room's state. The thread that posts to an idle room works the inbox
/// itself for a few commands (no thread hop for the usual single call), then hands the rest to the
/// thread pool. Requests from clients are refused with "room busy" when the inbox is full; a
/// member's disconnect or leave is always accepted, so it is never lost. An empty room closes itself.
/// </summary>
sealed partial class Room
{
    static readonly RoomCommand TickCommand = new(RoomOp.Tick, null, null);

    readonly RoomContext _ctx;
    readonly Timer _ticker;
    /// <summary>
    /// Active and inactive members, sorted by actor number; LowestActive relies on that order.
    /// </summary>
    readonly SortedList<int, Member> _members = [];
    /// <summary>
    /// Active members only, so a count below that of _members means that someone is inactive.
    /// </summary>
    readonly Dictionary<RtSession, Member> _bySession = [];
    readonly Dictionary<string, Member> _byUser = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> _props = new(StringComparer.Ordinal);
    readonly long _createdMs;
    int _nextActor = 1;
    /// <summary>
    /// Actor number of the master, 0 while no member is active.
    /// </summary>
    int _master;
    int _max;
    bool _open, _visible, _cleanup;
    int _playerTtl, _emptyTtl;
    string[] _lobbyKeys = [];
    /// <summary>
    /// When a tick first found the room without members; 0 means not seen empty since the last
    /// entry.
    /// </summary>
    long _emptySinceMs;
    bool _everJoined;
    volatile bool _closed;
    bool _ticking;

    public Room(string version, string name, RoomContext ctx)
    {
        Version = version;
        Name = name;
        _ctx = ctx;
        _createdMs = ctx.Clock.ElapsedMs;
        // The tick goes through the inbox like a client request, so it never touches room state on
        // the timer's thread beside another command. One refused by a full inbox is simply lost;
        // the next period posts another.
        _ticker = new Timer(_ => TryPost(TickCommand), null, ctx.Options.RoomTickInterval, ctx.Options.RoomTickInterval);
        _ticking = true;
    }

    public string Version { get; }
    public string Name { get; }
    public bool IsClosed => _closed;
    void Handle(RoomCommand c)
    {
        // The normal handlers do not run once the room is closed, so what they owe is settled
        // here: a waiting join is answered and its pending flag cleared, a leave is confirmed, and
        // a call's rented arguments are given back.
        if (_closed)
        {
            // Requests that raced with the shutdown.
            if (c.Op is RoomOp.Create or RoomOp.Join && c.Session is { } s)
                RefuseJoin(s, c.Message, RtErrors.GameDoesNotExist, RtErrors.GameDoesNotExistText);
            else if (c.Op == RoomOp.Leave) c.Session?.Send(new LeftMsg());
            else (c.Message as RpcMsg)?.ReturnRawArgs();
            return;
        }
        switch (c.Op)
        {
            case RoomOp.Create: Create(c.Session!, (CreateRoomMsg)c.Message!); break;
            case RoomOp.Join: Join(c.Session!, (JoinRoomMsg)c.Message!); break;
            case RoomOp.Leave: Leave(c.Session!, (LeaveRoomMsg)c.Message!); break;
            case RoomOp.Drop: Drop(c.Session!); break;
            case RoomOp.Rpc: Rpc(c.Session!, (RpcMsg)c.Message!); break;
            case RoomOp.SetPlayer: SetPlayer(c.Session!, (SetPlayerMsg)c.Message!); break;
            case RoomOp.SetRoom: SetRoom(c.Session!, (SetRoomMsg)c.Message!); break;
            case RoomOp.SetMaster: SetMaster(c.Session!, (SetMasterMsg)c.Message!); break;
            case RoomOp.RemoveBuffered: RemoveBuffered(c.Session!, c.Message!); break;
            case RoomOp.Spawn: Spawn(c.Session!, (SpawnMsg)c.Message!); break;
            case RoomOp.Despawn: Despawn(c.Session!, (DespawnMsg)c.Message!); break;
            case RoomOp.Tick: Tick(); break;
        }
    }

    void Create(RtSession s, CreateRoomMsg m)
    {
        var o = m.Options ?? new RoomOptionsDto();
        var limits = _ctx.Options;
        // 0 asks for the server's limit.
        _max = o.MaxPlayers == 0 ? limits.MaxPlayersPerRoom : o.MaxPlayers;
        _open = o.Open;
        _visible = o.Visible;
        _playerTtl = o.PlayerTtl;
        _emptyTtl = o.EmptyRoomTtl;
        _cleanup = o.CleanupOnLeave;
        _lobbyKeys = o.LobbyKeys ?? [];
        Merge(_props, o.Props);
        Admit(s, m.Player, m, created: true);
    }

    void Join(RtSession s, JoinRoomMsg m)
    {
        if (_byUser.TryGetValue(s.UserId, out var existing))
        {
            // The session sent a second join for the room it is in. CompleteJoin still has to run,
            // or the pending flag would block its later joins.
            if (existing.Session == s)
            {
                s.CompleteJoin(this);
                s.SendError(RtErrors.AlreadyJoined, "already a member of this room", m, "join");
                return;
            }
            Return(s, existing, m);
            return;
        }
        // The order decides which refusal is sent: a closed and full room answers GameClosed. A
        // returning member was handled above, so neither limit keeps it out.
        if (m.Rejoin) { RefuseJoin(s, m, RtErrors.RejoinNotFound, RtErrors.RejoinNotFoundText); return; }
        if (!_open) { RefuseJoin(s, m, RtErrors.GameClosed, RtErrors.GameClosedText); return; }
        if (_members.Count >= _max) { RefuseJoin(s, m, RtErrors.GameFull, RtErrors.GameFullText); return; }
        Admit(s, m.Player, m, created: false);
    }

    void RefuseJoin(RtSession s, RtMessage? m, int code, string text)
    {
        s.CompleteJoin(null);
        s.Send(new JoinFailedMsg { Code = code, Message = text, Create = m is CreateRoomMsg, Rid = m?.Rid });
    }

    void Admit(RtSession s, PlayerInit? init, RtMessage request, bool created)
    {
        // Actor numbers are not reused after a member goes: if actor 2 is removed, the next
        // newcomer is 3. View ids are built from them and depend on this.
        var member = new Member { Actor = _nextActor++, UserId = s.UserId, Nick = init?.Nick ?? s.Nick, Session = s };
        Merge(member.Props, init?.Props);
        _members.Add(member.Actor, member);
        _byUser[member.UserId] = member;
        Enter(s, member, request, created, rejoined: false);
    }

    /// <summary>An inactive member comes back, or a member whose old connection has not been noticed as dead yet.</summary>
    void Return(RtSession s, Member member, JoinRoomMsg m)
    {
        // Unbinding the old connection first means that its late Drop finds no member and cannot
        // throw out the player who has just returned.
        if (member.Session is { } stale)
        {
            _bySession.Remove(stale);
            stale.ClearRoom(this);
        }
        member.Session = s;
        member.ExpiresMs = 0;
        if (m.Player?.Nick is { } nick) member.Nick = nick;
        // Properties that would exceed the table limit are left out as a whole; the return itself
        // still succeeds.
        if (FitsAfterMerge(member.Props, m.Player?.Props)) Merge(member.Props, m.Player?.Props);
        Enter(s, member, m, created: false, rejoined: true);
    }

    void Enter(RtSession s, Member member, RtMessage request, bool created, bool rejoined)
    {
        member.Session = s;
        _bySession[s] = member;
        _everJoined = true;
        _emptySinceMs = 0;
        var masterChanged = false;
        // The session is set above, so the entering member counts as active and can be chosen
        // here. The creator learns of its role from JoinedMsg alone.
        if (_master == 0 || !_members.TryGetValue(_master, out var m) || !m.Active)
        {
            _master = LowestActive();
            masterChanged = !created;
        }
        s.Lobby?.Leave(s);
        if (!s.CompleteJoin(this))
        {
            // The connection closed while the join was queued: treat it as the drop it is.
            Drop(s);
            return;
        }
        // The joiner gets the room's state first, then the stored calls and objects that refer to
        // its actors, and only then are the others told.
        s.Send(new JoinedMsg
        {
            Rid = request.Rid,
            Room = Describe(),
            Actor = member.Actor,
            Master = _master,
            Created = created,
            Rejoined = rejoined,
            Players = [.. _members.Values.Select(p => p.ToDto())],
            St = _ctx.Clock.Now,
        });
        ReplayBuffer(s);
        var dto = member.ToDto();
        SendOthers(new PlayerEnteredMsg { Player = dto, Rejoined = rejoined }, member);
        if (masterChanged) SendOthers(new MasterChangedMsg { Actor = _master }, member);
        SendActive(new EventMsg { Code = 255, Actor = member.Actor });
        PublishListing();
    }

    void Leave(RtSession s, LeaveRoomMsg m)
    {
        if (_bySession.TryGetValue(s, out var member))
        {
            if (m.Inactive && _playerTtl > 0) Deactivate(member);
            else Remove(member);
        }
        // Done even when the session is no member here, so a leave is always confirmed.
        s.ClearRoom(this);
        s.Send(new LeftMsg { Rid = m.Rid });
    }

    void Drop(RtSession s)
    {
        if (!_bySession.TryGetValue(s, out var member)) return;
        if (_playerTtl > 0) Deactivate(member);
        else Remove(member);
    }

    void Deactivate(Member member)
    {
        // The member keeps its actor number and its place, so it still counts towards _max. With a
        // _playerTtl of 60000, one that goes at 5000 may be removed by the first tick at or after
        // 65000.
        var session = member.Session!;
        _bySession.Remove(session);
        session.ClearRoom(this);
        member.Session = null;
        member.ExpiresMs = _ctx.Clock.ElapsedMs + _playerTtl;
        SendActive(new PlayerLeftMsg { Actor = member.Actor, Inactive = true });
        MoveMasterFrom(member);
        PublishListing();
    }

    void Remove(Member member)
    {
        if (member.Session is { } s)
        {
            _bySession.Remove(s);
            s.ClearRoom(this);
        }
        member.Session = null;
        // The session and member are unbound before anything is sent, so the leaver gets none of
        // these messages and LowestActive cannot pick it again.
        _members.Remove(member.Actor);
        _byUser.Remove(member.UserId);
        if (_cleanup) CleanUpAfter(member.Actor);
        SendActive(new PlayerLeftMsg { Actor = member.Actor, Inactive = false });
        MoveMasterFrom(member);
        PublishListing();
    }

    /// <summary>The role goes to the active member with the lowest actor number, or to nobody for now.</summary>
    void MoveMasterFrom(Member member)
    {
        if (member.Actor != _master) return;
        _master = LowestActive();
        // With nobody active the new master is 0 and this reaches no one; Enter picks a master
        // when someone comes in.
        SendActive(new MasterChangedMsg { Actor = _master });
    }

    int LowestActive()
    {
        foreach (var m in _members.Values)
            if (m.Active) return m.Actor;
        return 0;
    }

    void Tick()
    {
        var now = _ctx.Clock.ElapsedMs;
        // Collected first, because Remove changes _members and would break the enumeration.
        List<Member>? expired = null;
        foreach (var m in _members.Values)
            if (!m.Active && m.ExpiresMs <= now) (expired ??= []).Add(m);
        if (expired is not null)
            foreach (var m in expired) Remove(m);

        if (_bySession.Count > 0) return;
        if (_members.Count > 0) return;
        if (_emptySinceMs == 0) _emptySinceMs = now;
        // A room nobody has entered yet gets at least 10 seconds, so a first tick cannot close it
        // before its Create is handled. Once used, a room with an _emptyTtl of 0 closes on the
        // first tick that finds it empty.
        var grace = _everJoined ? _emptyTtl : Math.Max(_emptyTtl, 10_000);
        if (now - Math.Max(_emptySinceMs, _createdMs) >= grace) Shutdown();
    }

    /// <summary>For a room that lost the race for its name and was never started.</summary>
    public void Discard()
    {
        // Directory and lobby are left alone, since the name there belongs to the room that won.
        _closed = true;
        _ticker.Dispose();
    }

    void Shutdown()
    {
        // Set first, so new requests are refused while the room is still in the directory; those
        // already queued meet the closed branch in Handle.
        _closed = true;
        _ticker.Dispose();
        _ctx.Directory.Remove(this);
        _ctx.Lobby.Publish(new RoomListing { Name = Name, Removed = true });
    }

    RoomDto Describe() => new()
    {
        Name = Name,
        Max = _max,
        Open = _open,
        Visible = _visible,
        PlayerTtl = _playerTtl,
        EmptyRoomTtl = _emptyTtl,
        CleanupOnLeave = _cleanup,
        Props = _props.Count == 0 ? null : new(_props),
        LobbyKeys = _lobbyKeys.Length == 0 ? null : _lobbyKeys,
    };

    /// <summary>The ticker only runs while something can expire: an inactive member or an empty room.</summary>
    void UpdateTicker()
    {
        // With 3 members and 2 sessions someone can expire, so the timer runs; with 3 and 3 it
        // stops.
        var needed = _bySession.Count < _members.Count || _members.Count == 0;
        if (needed == _ticking || _closed) return;
        _ticking = needed;
        var period = needed ? _ctx.Options.RoomTickInterval : Timeout.InfiniteTimeSpan;
        _ticker.Change(period, period);
    }

    void PublishListing()
    {
        // Every change in membership passes through here, which keeps the ticker in step; a new
        // path that changes _members or _bySession must call this too.
        UpdateTicker();
        var props = new OrderedProps();
        foreach (var k in _lobbyKeys)
            if (_props.TryGetValue(k, out var v)) props.Add(new(k, v));
        _ctx.Lobby.Publish(new RoomListing
        {
            Name = Name,
            Players = _members.Count,
            Max = _max,
            Open = _open,
            Visible = _visible,
            Props = props,
        });
    }

    /// <summary>Sends a message to every active member, encoded once for all of them.</summary>
    void SendActive(RtMessage message)
    {
        var frame = OutFrame.Of(message);
        SendActive(frame);
        // Gives up only this method's hold; each session's queue took its own in Send.
        frame.Release();
    }

    /// <summary>
    /// The caller keeps its hold on the frame, which lets Spawn store the same one. Sending cannot
    /// alter _bySession during the loop, because leaves and drops wait in the inbox.
    /// </summary>
    void SendActive(OutFrame frame)
    {
        foreach (var s in _bySession.Keys) s.Send(frame);
    }

    void SendOthers(RtMessage message, Member except)
    {
        var frame = OutFrame.Of(message);
        SendOthers(frame, except);
        frame.Release();
    }

    void SendOthers(OutFrame frame, Member except)
    {
        foreach (var (s, m) in _bySession)
            if (m != except) s.Send(frame);
    }

    /// <summary>
    /// A null value deletes its key: {a:1, b:2} merged with {a:null, c:3} becomes {b:2, c:3}. The
    /// size limit is not checked here; callers that need it ask FitsAfterMerge first.
    /// </summary>
    static void Merge(Dictionary<string, object?> target, Dictionary<string, object?>? changes)
    {
        if (changes is null) return;
        foreach (var (k, v) in changes)
        {
            if (v is null) target.Remove(k);
            else target[k] = v;
        }
    }
}
