/*
 * Holds the client's state and offers the requests the game can make: a request checks State,
 * moves it on where needed and queues a message, and the answer arrives later through Receive.
 * Open starts a RealtimeConnection for a connect, a reconnect or a redirect, and its generation
 * number shuts out callbacks of earlier connections. True from a request does not mean that the
 * server agreed. Property, open and visible changes are applied locally at once, while room entry,
 * spawns and master changes wait for the server.
 */
using Murnavi.Game.Platform;
using Murnavi.Protocol.Realtime;

namespace Murnavi.Platform.Realtime;

/// <summary>
/// The game's side of the room service. All state lives on the main thread: the connection runs on
/// the thread pool and posts every message through <see cref="RealtimeClientOptions.PostToMainThread"/>,
/// so the game sees callbacks between frames and needs no locks.
/// </summary>
public sealed partial class RealtimeClient : IRoomService
{
    readonly RealtimeClientOptions _options;
    /// <summary>
    /// Handlers by view id. They are not cleared when a room or connection ends; UnregisterView
    /// removes them.
    /// </summary>
    readonly Dictionary<int, Action<RoomRpc>> _views = [];
    readonly Dictionary<string, RoomListEntry> _roomList = new(StringComparer.Ordinal);
    // Stands for the local player outside rooms; its properties go with the next join.
    readonly ClientPlayer _outside = new(null, 0, true);
    /// <summary>
    /// Room traffic that arrived while the queue was paused, in arrival order; dropped when the
    /// room is left or the connection closes.
    /// </summary>
    readonly Queue<RtMessage> _held = new();
    RealtimeConnection? _connection;
    // Keeps answering the clock after a disconnect, so timers of a game in the background go on.
    RealtimeConnection? _clock;
    /// <summary>
    /// Number of the current connection attempt. Callbacks posted by an earlier connection carry a
    /// lower number and are ignored.
    /// </summary>
    int _generation;
    RoomConnectSettings? _settings;
    ClientRoom? _room;
    ClientPlayer? _local;
    string? _lastRoom;
    bool _rejoinOnConnect;
    bool _queueRunning = true;
    string _nick = "";
    // In a cluster: the create or join on its way, and how many redirects it has followed.
    RtMessage? _entering;
    /// <summary>
    /// The request to repeat once the redirected connection is welcomed; set by OnRedirect and
    /// taken by OnWelcome.
    /// </summary>
    RtMessage? _afterWelcome;
    int _redirects;

    public RealtimeClient(RealtimeClientOptions options) => _options = options;

    public RoomClientState State { get; private set; }
    /// <summary>The room server this client is connected (or connecting) to; in a cluster it changes when a join is redirected.</summary>
    public Uri? ServerAddress { get; private set; }
    /// <summary>
    /// True also while entering, leaving and disconnecting. IsConnectedAndReady is the narrower
    /// test, for the states in which no answer is awaited.
    /// </summary>
    public bool IsConnected => State is not (RoomClientState.Disconnected or RoomClientState.ConnectingToMasterServer);
    public bool IsConnectedAndReady => State is RoomClientState.ConnectedToMasterServer or RoomClientState.JoinedLobby or RoomClientState.Joined;
    public RoomDisconnectCause DisconnectCause { get; private set; }
    public bool InLobby { get; private set; }
    /// <summary>
    /// False as soon as LeaveRoom is called, though _room stays until LeftMsg. CurrentRoom follows
    /// this, while MasterClient and Objects go on reading _room.
    /// </summary>
    public bool InRoom => State == RoomClientState.Joined && _room is not null;
    public string AppVersion { get; set; } = "";

    public string NickName
    {
        get => _nick;
        // Kept in _outside as well, so the name outlasts the room. Without a connection nothing is
        // sent; a later hello carries the name.
        set
        {
            _nick = value ?? "";
            _outside.NickName = _nick;
            if (InRoom && _local is not null)
            {
                _local.NickName = _nick;
                Send(new SetPlayerMsg { Nick = _nick });
            }
            else if (IsConnected) Send(new SetPlayerMsg { Nick = _nick });
        }
    }

    public bool OfflineMode
    {
        get => false;
        set
        {
            if (value) throw new NotSupportedException("offline mode is not available; rooms live on the server");
        }
    }

    /// <summary>
    /// A new list on each read, so one already taken does not change with later updates.
    /// </summary>
    public IReadOnlyList<RoomListEntry> RoomList => [.. _roomList.Values];
    public IRoomInfo? CurrentRoom => InRoom ? _room : null;
    public IRoomPlayer? LocalPlayer => _local ?? _outside;
    public IRoomPlayer? MasterClient => _room?.Get(_room.MasterClientId);
    public bool IsMasterClient => InRoom && _local is not null && _room!.MasterClientId == _local.ActorNumber;
    public IReadOnlyCollection<NetworkedObject> Objects => _room?.Objects.Values ?? (IReadOnlyCollection<NetworkedObject>)[];
    public int ServerTimestamp => _clock?.ServerTimestamp ?? 0;
    public int RoundTripTime => _clock?.RoundTripTime ?? 0;

    public bool IsMessageQueueRunning
    {
        get => _queueRunning;
        set
        {
            // Apply is called directly because Receive would put a message back at the end of the
            // queue while others are still held.
            _queueRunning = value;
            // Released in arrival order; a handler that pauses the queue again stops the release.
            while (_queueRunning && _held.Count > 0) Apply(_held.Dequeue());
        }
    }

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<RoomDisconnectCause>? Disconnected;
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdate;
    public event Action? CreatedRoom;
    public event Action<int, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<int, string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<IRoomPlayer>? PlayerEnteredRoom;
    public event Action<IRoomPlayer>? PlayerLeftRoom;
    public event Action<IRoomPlayer>? MasterClientSwitched;
    public event Action<IRoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdate;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdate;
    public event Action<RoomEvent>? EventReceived;
    public event Action<NetworkedObject>? ObjectSpawned;
    public event Action<NetworkedObject>? ObjectDespawned;
    public event Action<RoomServiceError>? ErrorReceived;

    /// <summary>
    /// Starts only from Disconnected. The settings are kept for Reconnect, and an AppVersion that
    /// is already set wins over the one in them.
    /// </summary>
    public bool Connect(RoomConnectSettings settings)
    {
        if (State != RoomClientState.Disconnected) return false;
        _settings = settings;
        if (AppVersion.Length == 0) AppVersion = settings.AppVersion;
        _rejoinOnConnect = false;
        return Open();
    }

    public bool Reconnect()
    {
        if (State != RoomClientState.Disconnected || _settings is null) return false;
        _rejoinOnConnect = false;
        return Open();
    }

    /// <summary>
    /// The join is not sent here: OnWelcome sends it with Rejoin set once the server has welcomed
    /// the client. It names the last joined room, even if that room was left since.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        if (State != RoomClientState.Disconnected || _settings is null || _lastRoom is null) return false;
        _rejoinOnConnect = true;
        return Open();
    }

    /// <summary>
    /// Needs _settings, which the public callers ensure. On a redirect its URL replaces the
    /// configured one and the hello carries its token; the count of followed redirects restarts
    /// only without one.
    /// </summary>
    bool Open(RedirectMsg? redirect = null)
    {
        var s = _settings!;
        if (redirect is null) _redirects = 0;
        var generation = ++_generation;
        DisconnectCause = RoomDisconnectCause.None;
        // From here until the welcome IsConnected is false, so Send refuses everything; the hello
        // goes through the connection itself.
        State = RoomClientState.ConnectingToMasterServer;
        // The generation is compared when the posted action runs on the main thread, not when it
        // is posted. If attempt 4 starts while a message of attempt 3 still waits there, 3 no
        // longer equals _generation and the message is ignored.
        var connection = new RealtimeConnection(
            _options,
            m => _options.PostToMainThread(() => { if (generation == _generation) Receive(m); }),
            cause => _options.PostToMainThread(() => { if (generation == _generation) OnClosed(cause); }));
        _connection = connection;
        // Only the very first connection becomes the clock here; later ones take over at their
        // welcome.
        _clock ??= connection;
        var hello = new HelloMsg
        {
            AppId = s.AppId,
            AppVersion = AppVersion.Length > 0 ? AppVersion : s.AppVersion,
            UserId = s.UserId,
            Ticket = s.Ticket,
            Nick = _nick,
            Token = redirect?.Token,
        };
        var uri = redirect is null ? s.ServerUri : new Uri(redirect.Url);
        ServerAddress = uri;
        // Runs on the thread pool so that connecting does not hold up the main thread. A failed
        // connect comes back through the closed callback, so nothing awaits the task.
        _ = Task.Run(() => connection.RunAsync(uri, hello));
        return true;
    }

    /// <summary>
    /// State stays Disconnecting until the connection reports its end; OnClosed uses it to tell a
    /// requested end from a fault.
    /// </summary>
    public void Disconnect()
    {
        if (_connection is null || State == RoomClientState.Disconnected) return;
        State = RoomClientState.Disconnecting;
        _connection.Close(RoomDisconnectCause.DisconnectByClientLogic);
    }

    /// <summary>Cuts the connection without telling the server, as a lost network would.</summary>
    internal int HeldMessageCount => _held.Count;

    internal void SimulateConnectionLoss() => _connection?.Abort(RoomDisconnectCause.Exception);

    public bool JoinLobby()
    {
        if (State != RoomClientState.ConnectedToMasterServer) return false;
        State = RoomClientState.JoiningLobby;
        return Send(new JoinLobbyMsg());
    }

    public bool CreateRoom(string name, RoomOptions options)
    {
        if (!CanEnterRoom()) return false;
        State = RoomClientState.ConnectingToGameServer;
        return SendEnter(new CreateRoomMsg
        {
            Room = name,
            Player = PlayerInit(),
            Options = new RoomOptionsDto
            {
                MaxPlayers = options.MaxPlayers,
                Visible = options.IsVisible,
                Open = options.IsOpen,
                PlayerTtl = options.PlayerTtl,
                EmptyRoomTtl = options.EmptyRoomTtl,
                CleanupOnLeave = options.CleanupCacheOnLeave,
                Props = options.CustomRoomProperties is { } p ? CheckedProps(p) : null,
                LobbyKeys = options.CustomRoomPropertiesForLobby?.ToArray(),
            },
        });
    }

    public bool JoinRoom(string name) => Enter(name, rejoin: false);

    public bool RejoinRoom(string name) => Enter(name, rejoin: true);

    bool Enter(string name, bool rejoin)
    {
        if (!CanEnterRoom()) return false;
        State = RoomClientState.ConnectingToGameServer;
        return SendEnter(new JoinRoomMsg { Room = name, Rejoin = rejoin, Player = PlayerInit() });
    }

    // A room may be asked for while the lobby's answer is still on its way (a quick play right after
    // connecting): the server takes the requests in order, and the lobby's answer leaves the entering be.
    bool CanEnterRoom() => State is RoomClientState.ConnectedToMasterServer or RoomClientState.JoiningLobby or RoomClientState.JoinedLobby;

    /// <summary>
    /// The properties come from _outside, which also records those set inside rooms, so they follow
    /// the player from room to room. Null stands for none.
    /// </summary>
    PlayerInit PlayerInit() => new() { Nick = _nick, Props = _outside.Props.Count == 0 ? null : new(_outside.Props) };

    /// <summary>
    /// InRoom turns false at once, so further room requests are refused, while incoming traffic is
    /// still applied until the server confirms.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!InRoom) return false;
        State = RoomClientState.Leaving;
        return Send(new LeaveRoomMsg { Inactive = becomeInactive });
    }

    /// <summary>
    /// Written to _outside too, so the change lasts beyond the room. Outside a room nothing is sent
    /// and true is returned: the next create or join brings the properties along.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        var changes = CheckedProps(properties);
        ClientRoom.Apply(_outside.Props, changes);
        if (!InRoom) return true;
        ClientRoom.Apply(_local!.Props, changes);
        return Send(new SetPlayerMsg { Props = changes });
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!InRoom) return false;
        // Checked before the local copy is touched, so an unsupported value throws with nothing
        // changed or sent.
        var changes = CheckedProps(properties);
        ClientRoom.Apply(_room!.Props, changes);
        return Send(new SetRoomMsg { Props = changes });
    }

    public bool SetRoomOpen(bool open)
    {
        if (!InRoom) return false;
        _room!.IsOpen = open;
        return Send(new SetRoomMsg { Open = open });
    }

    public bool SetRoomVisible(bool visible)
    {
        if (!InRoom) return false;
        _room!.IsVisible = visible;
        return Send(new SetRoomMsg { Visible = visible });
    }

    /// <summary>
    /// MasterClientId is left alone here; it changes when MasterChangedMsg arrives.
    /// </summary>
    public bool SetMasterClient(int actorNumber) => InRoom && Send(new SetMasterMsg { Actor = actorNumber });

    /// <summary>
    /// A second registration for the same id replaces the first.
    /// </summary>
    public void RegisterView(int viewId, Action<RoomRpc> handler) => _views[viewId] = handler;

    public void UnregisterView(int viewId) => _views.Remove(viewId);

    /// <summary>
    /// Arguments are checked before the room, so an unsupported type throws even outside one. For
    /// All and AllBuffered the local handler runs inside this call, right after the send and with
    /// the same timestamp, and a paused message queue does not hold it back.
    /// </summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        foreach (var a in args)
            if (!RtValueConverter.IsSupported(a))
                throw new ArgumentException($"remote-call arguments must be int, string, bool, int[] or string[]; got {a!.GetType().Name}");
        if (!InRoom) return false;
        var ts = ServerTimestamp;
        // The cast goes by number, so RpcTarget and RpcTargetCode must keep matching values.
        var sent = Send(new RpcMsg { View = viewId, Method = method, Args = args, Target = (RpcTargetCode)target, Ts = ts });
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            Dispatch(new RoomRpc(viewId, method, args, new RoomRpcInfo(_local!.ActorNumber, ts, _local)));
        return sent;
    }

    public bool RemoveBufferedRpcs() => InRoom && Send(new RemoveBufferedMsg());

    public bool Spawn(string template) => InRoom && Send(new SpawnMsg { Template = template });

    public bool Despawn(int viewId) => InRoom && Send(new DespawnMsg { View = viewId });

    /// <summary>
    /// A connection that refuses because its queue is full also closes itself, so a State the
    /// caller has already moved on is reset later by OnClosed.
    /// </summary>
    bool Send(RtMessage m) => _connection is { } c && IsConnected && c.Send(m);

    /// <summary>A create or join is kept until answered, to be sent again where a redirect points.</summary>
    bool SendEnter(RtMessage m)
    {
        _entering = m;
        return Send(m);
    }

    /// <summary>
    /// The result is a separate dictionary with ordinal keys, so the caller may go on changing its
    /// own.
    /// </summary>
    static Dictionary<string, object?> CheckedProps(IReadOnlyDictionary<string, object?> props)
    {
        foreach (var (k, v) in props)
            if (!RtValueConverter.IsSupported(v))
                throw new ArgumentException($"property \"{k}\" must be int, string, bool, int[] or string[]");
        return props.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
    }
}
