/*
 * Turns each message from the room service into a state change of the client and then an event for
 * the game. Receive decides whether a message waits in the held queue, Apply handles connection,
 * lobby and entry answers, and ApplyRoomTraffic handles what happens inside a room. Fields are
 * updated before the event is raised, so a handler sees the new state. A create or join stays in
 * _entering until OnJoined, OnJoinFailed or OnClosed clears it, so that OnRedirect can send it
 * again elsewhere.
 */
using Murnavi.Game.Platform;
using Murnavi.Protocol.Realtime;

namespace Murnavi.Platform.Realtime;

public sealed partial class RealtimeClient
{
    /// <summary>Messages that belong to the room's traffic and wait while the message queue is paused.</summary>
    static bool IsRoomTraffic(RtMessage m) => m is RpcCallMsg or SpawnedMsg or DespawnedMsg or EventMsg
        or PlayerEnteredMsg or PlayerLeftMsg or MasterChangedMsg or PlayerPropsMsg or RoomPropsMsg;

    /// <summary>
    /// Room traffic also waits while older messages are still held, even with the queue running, or
    /// it would overtake them. Other messages, such as LeftMsg, are applied at once; OnLeft then
    /// drops what is held.
    /// </summary>
    void Receive(RtMessage m)
    {
        if ((!_queueRunning || _held.Count > 0) && IsRoomTraffic(m)) _held.Enqueue(m);
        else Apply(m);
    }

    void Apply(RtMessage m)
    {
        switch (m)
        {
            case WelcomeMsg:
                // The clock moves to this connection only after its welcome has set a first
                // offset; until then an earlier connection's estimate keeps answering.
                _clock = _connection;
                OnWelcome();
                break;
            case LobbyJoinedMsg:
                InLobby = true;
                // If a room is already being entered, only InLobby changes: State stays
                // ConnectingToGameServer, and a failed join later falls back to JoinedLobby.
                if (State is RoomClientState.JoiningLobby or RoomClientState.ConnectedToMasterServer) State = RoomClientState.JoinedLobby;
                JoinedLobby?.Invoke();
                break;
            case RoomListMsg list: OnRoomList(list); break;
            case JoinedMsg j: OnJoined(j); break;
            case JoinFailedMsg f: OnJoinFailed(f); break;
            case RedirectMsg r: OnRedirect(r); break;
            case LeftMsg: OnLeft(); break;
            case ErrorMsg e: OnError(e); break;
            default:
                // Room traffic is still applied while leaving, until LeftMsg arrives. Outside a
                // room it is dropped, which lets ApplyRoomTraffic rely on _room.
                if (_room is not null && State is RoomClientState.Joined or RoomClientState.Leaving) ApplyRoomTraffic(m);
                break;
        }
    }

    /// <summary>
    /// A redirected request goes first, then a rejoin, and ConnectedToMaster is raised only when
    /// neither is pending. Both go out through SendEnter with State at ConnectingToGameServer,
    /// which OnRedirect requires before it follows a further redirect.
    /// </summary>
    void OnWelcome()
    {
        State = RoomClientState.ConnectedToMasterServer;
        InLobby = false;
        if (_afterWelcome is { } again)
        {
            // Arrived at the room server a redirect named: the same request once more, here.
            _afterWelcome = null;
            State = RoomClientState.ConnectingToGameServer;
            SendEnter(again);
            return;
        }
        if (_rejoinOnConnect && _lastRoom is { } room)
        {
            _rejoinOnConnect = false;
            State = RoomClientState.ConnectingToGameServer;
            SendEnter(new JoinRoomMsg { Room = room, Rejoin = true, Player = PlayerInit() });
            return;
        }
        ConnectedToMaster?.Invoke();
    }

    /// <summary>
    /// A full list replaces the known rooms; any other is merged by name. The event carries just
    /// the entries of this message, removed ones included, while RoomList gives the merged result.
    /// </summary>
    void OnRoomList(RoomListMsg list)
    {
        if (list.Full) _roomList.Clear();
        var changes = new List<RoomListEntry>(list.Rooms.Count);
        foreach (var r in list.Rooms)
        {
            var entry = new RoomListEntry(r.Name, r.Players, r.Max, r.Open, r.Visible, r.Removed,
                r.Props is null ? [] : [.. r.Props]);
            changes.Add(entry);
            if (r.Removed) _roomList.Remove(r.Name);
            else _roomList[r.Name] = entry;
        }
        RoomListUpdate?.Invoke(changes);
    }

    /// <summary>
    /// Fills the room with its players before publishing it in _room. _lastRoom outlives both the
    /// room and the connection, for ReconnectAndRejoin. A creator gets CreatedRoom first and then
    /// JoinedRoom.
    /// </summary>
    void OnJoined(JoinedMsg j)
    {
        _entering = null;
        var room = new ClientRoom(j.Room, j.Master);
        foreach (var p in j.Players)
        {
            var player = new ClientPlayer(room, p.Actor, p.Actor == j.Actor) { NickName = p.Nick, IsInactive = p.Inactive };
            ClientRoom.Apply(player.Props, p.Props);
            room.Put(player);
        }
        _room = room;
        _local = room.Get(j.Actor);
        _lastRoom = room.Name;
        InLobby = false;
        State = RoomClientState.Joined;
        if (j.Created) CreatedRoom?.Invoke();
        JoinedRoom?.Invoke();
    }

    /// <summary>
    /// The room lives (or is to be made) on another room server of the cluster: the connection moves
    /// there with the pass, and the request is sent again. The game sees one slower answer.
    /// </summary>
    void OnRedirect(RedirectMsg r)
    {
        if (State != RoomClientState.ConnectingToGameServer || _entering is not { } request) return;
        // Three redirects are followed and the fourth is answered as a failed create or join, so
        // servers that point at each other cannot keep the client moving. A URL that is not
        // absolute ws or wss ends the same way.
        if (++_redirects > 3 || !Uri.TryCreate(r.Url, UriKind.Absolute, out var url) || url.Scheme is not ("ws" or "wss"))
        {
            OnJoinFailed(new JoinFailedMsg { Create = r.Create, Code = RtErrors.GameDoesNotExist, Message = RtErrors.GameDoesNotExistText });
            return;
        }
        // Open replaces _connection, so the old one is kept here to be closed. Its late messages
        // and its end carry the old generation and are ignored, so OnClosed does not run for it
        // and _afterWelcome survives.
        var old = _connection;
        _afterWelcome = request;
        // Until the new server's welcome nothing else may be sent: the state says so.
        Open(r);
        old?.Close(RoomDisconnectCause.DisconnectByClientLogic);
    }

    void OnJoinFailed(JoinFailedMsg f)
    {
        _entering = null;
        State = InLobby ? RoomClientState.JoinedLobby : RoomClientState.ConnectedToMasterServer;
        if (f.Create) CreateRoomFailed?.Invoke(f.Code, f.Message);
        else JoinRoomFailed?.Invoke(f.Code, f.Message);
    }

    /// <summary>
    /// Held traffic goes with the room, since it would otherwise be applied to the next one.
    /// InLobby has been false since the join, so the client returns to the plain connected state.
    /// </summary>
    void OnLeft()
    {
        _room = null;
        _local = null;
        _held.Clear();
        State = RoomClientState.ConnectedToMasterServer;
        LeftRoom?.Invoke();
        ConnectedToMaster?.Invoke();
    }

    void OnError(ErrorMsg e)
    {
        if (State == RoomClientState.JoiningLobby && e.Of == "joinLobby") State = RoomClientState.ConnectedToMasterServer;
        ErrorReceived?.Invoke(new RoomServiceError(e.Code, e.Message, e.Of));
    }

    void OnClosed(RoomDisconnectCause cause)
    {
        _entering = null;
        _afterWelcome = null;
        // Read before State is overwritten: a socket fault during a requested disconnect is
        // reported as DisconnectByClientLogic. _settings, _lastRoom, _clock and the registered
        // views are kept for a later reconnect.
        var requested = State == RoomClientState.Disconnecting;
        _connection = null;
        _room = null;
        _local = null;
        _held.Clear();
        InLobby = false;
        _roomList.Clear();
        State = RoomClientState.Disconnected;
        DisconnectCause = requested && cause == RoomDisconnectCause.Exception ? RoomDisconnectCause.DisconnectByClientLogic : cause;
        Disconnected?.Invoke(DisconnectCause);
    }

    void ApplyRoomTraffic(RtMessage m)
    {
        var room = _room!;
        switch (m)
        {
            case RpcCallMsg c:
                Dispatch(new RoomRpc(c.View, c.Method, c.Args ?? [], new RoomRpcInfo(c.From, c.Ts, room.Get(c.From))));
                break;
            case PlayerEnteredMsg e:
                {
                    // A player who stayed in the room as inactive gets the same object back, so
                    // references held by the game remain valid.
                    var p = room.Get(e.Player.Actor) ?? new ClientPlayer(room, e.Player.Actor, false);
                    p.NickName = e.Player.Nick;
                    p.IsInactive = false;
                    ClientRoom.Apply(p.Props, e.Player.Props);
                    room.Put(p);
                    PlayerEnteredRoom?.Invoke(p);
                    break;
                }
            case PlayerLeftMsg l:
                {
                    if (room.Get(l.Actor) is not { } p) break;
                    // An inactive player stays in the room and can come back. Others are removed
                    // before the event, which still carries the player object.
                    p.IsInactive = l.Inactive;
                    if (!l.Inactive) room.Remove(l.Actor);
                    PlayerLeftRoom?.Invoke(p);
                    break;
                }
            case MasterChangedMsg mc:
                room.MasterClientId = mc.Actor;
                if (room.Get(mc.Actor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case PlayerPropsMsg pp:
                {
                    if (room.Get(pp.Actor) is not { } p) break;
                    // A null nick means unchanged. The event carries only the properties of this
                    // message, not the merged set.
                    if (pp.Nick is not null) p.NickName = pp.Nick;
                    ClientRoom.Apply(p.Props, pp.Props);
                    PlayerPropertiesUpdate?.Invoke(p, pp.Props ?? []);
                    break;
                }
            case RoomPropsMsg rp:
                ClientRoom.Apply(room.Props, rp.Props);
                // Null means unchanged here too. The event is raised even when only these flags
                // changed, then with an empty property set.
                if (rp.Open is { } open) room.IsOpen = open;
                if (rp.Visible is { } visible) room.IsVisible = visible;
                RoomPropertiesUpdate?.Invoke(rp.Props ?? []);
                break;
            case SpawnedMsg s:
                {
                    var o = new NetworkedObject(s.Template, s.Owner, s.View, s.Owner == _local?.ActorNumber, s.Ts);
                    room.Objects[o.ViewId] = o;
                    ObjectSpawned?.Invoke(o);
                    break;
                }
            case DespawnedMsg d:
                foreach (var v in d.Views)
                    if (room.Objects.Remove(v, out var o)) ObjectDespawned?.Invoke(o);
                break;
            case EventMsg ev:
                EventReceived?.Invoke(new RoomEvent((byte)ev.Code, ev.Actor));
                break;
        }
    }

    /// <summary>
    /// Serves both calls from the server and the local half of Rpc. A call for a view without a
    /// handler is dropped, not kept, so a view must be registered before its calls arrive.
    /// </summary>
    void Dispatch(RoomRpc call)
    {
        if (_views.TryGetValue(call.ViewId, out var handler)) handler(call);
        else _options.Log?.Invoke($"[Realtime] call {call.Method} for unknown view {call.ViewId} dropped");
    }
}
