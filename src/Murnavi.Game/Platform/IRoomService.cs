namespace Murnavi.Game.Platform;

/// <summary>
/// The realtime room service: connection, lobby and room list, rooms with members and properties,
/// the master client, remote calls through networked views, networked objects and the shared clock.
/// Every member is for the main thread: commands are called there, and every event and remote call
/// is delivered there, between frames. Commands never block; they return false when they could not
/// be sent in the current state, and their outcome arrives as an event.
/// Property values and call arguments are null, <see cref="int"/>, <see cref="string"/>,
/// <see cref="bool"/>, <c>int[]</c> or <c>string[]</c>.
/// </summary>
public interface IRoomService
{
    // ---- connection ----
    RoomClientState State { get; }
    /// <summary>The server has accepted this client (states from connected-to-master on).</summary>
    bool IsConnected { get; }
    /// <summary>Connected and not between operations: connected to the master server, in the lobby or in a room.</summary>
    bool IsConnectedAndReady { get; }
    RoomDisconnectCause DisconnectCause { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    /// <summary>The local player's nickname, sent with every join and changed in the current room too.</summary>
    string NickName { get; set; }
    /// <summary>The application version this client reports; rooms of other versions are not visible.</summary>
    string AppVersion { get; set; }
    /// <summary>Only false is supported: every room lives on the server.</summary>
    bool OfflineMode { get; set; }

    bool Connect(RoomConnectSettings settings);
    /// <summary>Connects again with the settings of the last connection.</summary>
    bool Reconnect();
    /// <summary>Connects again and re-enters the last room as the same (inactive) member.</summary>
    bool ReconnectAndRejoin();
    void Disconnect();

    // ---- lobby ----
    bool JoinLobby();
    /// <summary>Rooms last announced by the lobby, by name (removed rooms are dropped).</summary>
    IReadOnlyList<RoomListEntry> RoomList { get; }

    // ---- rooms ----
    bool CreateRoom(string name, RoomOptions options);
    bool JoinRoom(string name);
    /// <summary>Re-enters a room this player dropped out of, as the same member; refused after its time-to-live.</summary>
    bool RejoinRoom(string name);
    /// <summary>Leaves for good, or (becomeInactive) stays an inactive member that may rejoin within the time-to-live.</summary>
    bool LeaveRoom(bool becomeInactive = false);
    IRoomInfo? CurrentRoom { get; }
    /// <summary>In a room, the local member; outside one, a stand-in (actor 0) holding the nickname and the properties for the next join.</summary>
    IRoomPlayer? LocalPlayer { get; }
    IRoomPlayer? MasterClient { get; }
    bool IsMasterClient { get; }

    /// <summary>Sets keys on the local player (a null value removes one); kept for the next room when outside one.</summary>
    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);
    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);
    bool SetRoomOpen(bool open);
    bool SetRoomVisible(bool visible);
    /// <summary>Only the current master may hand the role to another active member.</summary>
    bool SetMasterClient(int actorNumber);

    // ---- remote calls and networked objects ----
    /// <summary>Routes calls for a view id to its handler; screens register their views when they start.</summary>
    void RegisterView(int viewId, Action<RoomRpc> handler);
    void UnregisterView(int viewId);
    /// <summary>
    /// Sends a call through a view. With <see cref="RpcTarget.All"/> and <see cref="RpcTarget.AllBuffered"/>
    /// the local handler runs at once, inside this call; the master target goes through the server
    /// even when this client is the master.
    /// </summary>
    bool Rpc(int viewId, string method, RpcTarget target, params object?[] args);
    /// <summary>Master only: removes every buffered call of the room (networked objects stay).</summary>
    bool RemoveBufferedRpcs();
    /// <summary>Asks the room for a networked object of the template; it arrives as <see cref="ObjectSpawned"/> on every client.</summary>
    bool Spawn(string template);
    bool Despawn(int viewId);
    IReadOnlyCollection<NetworkedObject> Objects { get; }

    // ---- clock and message queue ----
    /// <summary>The shared server clock in milliseconds (32-bit, wraps), estimated with round-trip correction.</summary>
    int ServerTimestamp { get; }
    int RoundTripTime { get; }
    /// <summary>
    /// While false, incoming room messages are held back; setting it true delivers them in order.
    /// Screen loading turns it off until the new screen's objects exist.
    /// </summary>
    bool IsMessageQueueRunning { get; set; }

    // ---- callbacks (main thread) ----
    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action<RoomDisconnectCause>? Disconnected;
    event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdate;
    event Action? CreatedRoom;
    event Action<int, string>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<int, string>? JoinRoomFailed;
    event Action? LeftRoom;
    /// <summary>Another player entered: a new member or a returning inactive one.</summary>
    event Action<IRoomPlayer>? PlayerEnteredRoom;
    /// <summary>Another player left; <see cref="IRoomPlayer.IsInactive"/> tells whether it may come back.</summary>
    event Action<IRoomPlayer>? PlayerLeftRoom;
    event Action<IRoomPlayer>? MasterClientSwitched;
    event Action<IRoomPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdate;
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdate;
    /// <summary>Raw room events; code 255 comes for every join, a rejoin included.</summary>
    event Action<RoomEvent>? EventReceived;
    event Action<NetworkedObject>? ObjectSpawned;
    event Action<NetworkedObject>? ObjectDespawned;
    /// <summary>A request the server refused (not the join failures, which have their own events).</summary>
    event Action<RoomServiceError>? ErrorReceived;
}

public enum RoomClientState
{
    Disconnected,
    ConnectingToMasterServer,
    ConnectedToMasterServer,
    JoiningLobby,
    JoinedLobby,
    ConnectingToGameServer,
    Joined,
    Leaving,
    Disconnecting,
}

public enum RoomDisconnectCause
{
    None,
    /// <summary>The server could not be reached.</summary>
    ExceptionOnConnect,
    Exception,
    /// <summary>This client heard nothing from the server in time.</summary>
    ClientTimeout,
    /// <summary>The server heard nothing from this client in time and dropped it.</summary>
    ServerTimeout,
    DisconnectByServer,
    DisconnectByClientLogic,
    InvalidAuthentication,
    AuthenticationTicketExpired,
    InvalidApplication,
    ServerFull,
}

public enum RpcTarget
{
    All,
    Others,
    MasterClient,
    AllBuffered,
}

/// <summary>Where and as whom to connect; the ticket is the backend session ticket of the user.</summary>
public sealed record RoomConnectSettings(Uri ServerUri, string AppId, string AppVersion, string UserId, string Ticket);

public sealed class RoomOptions
{
    /// <summary>0 means the server's cap.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Milliseconds a dropped player stays an inactive member that may rejoin.</summary>
    public int PlayerTtl { get; set; }
    public int EmptyRoomTtl { get; set; }
    /// <summary>Remove a leaving player's buffered calls and networked objects.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    public IReadOnlyDictionary<string, object?>? CustomRoomProperties { get; set; }
    /// <summary>The room property keys shown in the lobby's room list, in this order.</summary>
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; set; }
}

public interface IRoomPlayer
{
    int ActorNumber { get; }
    string NickName { get; }
    bool IsLocal { get; }
    bool IsInactive { get; }
    bool IsMasterClient { get; }
    IReadOnlyDictionary<string, object?> CustomProperties { get; }
}

public interface IRoomInfo
{
    string Name { get; }
    int PlayerCount { get; }
    int MaxPlayers { get; }
    bool IsOpen { get; }
    bool IsVisible { get; }
    int PlayerTtl { get; }
    bool CleanupCacheOnLeave { get; }
    int MasterClientId { get; }
    IReadOnlyDictionary<string, object?> CustomProperties { get; }
    IReadOnlyList<string> PropertiesListedInLobby { get; }
    /// <summary>Active and inactive members by actor number, enumerated in actor order.</summary>
    IReadOnlyDictionary<int, IRoomPlayer> Players { get; }
}

/// <summary>One room as the lobby announces it; only the keys the room lists, in its order.</summary>
public sealed record RoomListEntry(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    bool RemovedFromList,
    IReadOnlyList<KeyValuePair<string, object?>> CustomProperties);

/// <summary>Who sent a call and the server time (ms) at which it was sent.</summary>
public readonly record struct RoomRpcInfo(int SenderActor, int SentServerTimestamp, IRoomPlayer? Sender);

public sealed record RoomRpc(int ViewId, string Method, IReadOnlyList<object?> Args, RoomRpcInfo Info);

public sealed record RoomEvent(byte Code, int SenderActor);

public sealed record NetworkedObject(string Template, int OwnerActor, int ViewId, bool IsMine, int SpawnServerTimestamp);

public sealed record RoomServiceError(int Code, string Message, string? About);
