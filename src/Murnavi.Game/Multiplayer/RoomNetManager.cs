using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using System.Collections;

namespace Murnavi.Game.Multiplayer;

/// <summary>What the main menu offers the realtime manager while it is shown.</summary>
public interface IMatchmakingMenu
{
    /// <summary>Enables (connected and in the lobby) or disables the play and private-room buttons.</summary>
    void ConnectedToRoomService(bool connected);

    void UpdateJoinText();

    /// <summary>Joining a listed room failed: search again.</summary>
    void RestartMatchmakingSearch();
}

/// <summary>
/// The one long-lived realtime manager: keeps the client connected, publishes the player's
/// properties, starts the ways into a room, turns the room service's callbacks into the game's
/// events and takes the client out of rooms again. Lives under the persistent root.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class RoomNetManager : Node
{
    public const string PlayerTemplate = "Player";

    private static readonly RuntimeLocal<RoomNetManager?> _instance = new();
    private static readonly RuntimeLocal<Action<IRoomPlayer>?> _onPlayerJoin = new();
    private static readonly RuntimeLocal<Action<IRoomPlayer>?> _onPlayerLeave = new();
    private static readonly RuntimeLocal<Action<IRoomPlayer>?> _onMasterChanged = new();

    public static RoomNetManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    public static event Action<IRoomPlayer>? OnPlayerJoinEvent { add => _onPlayerJoin.Value += value; remove => _onPlayerJoin.Value -= value; }
    public static event Action<IRoomPlayer>? OnPlayerLeaveEvent { add => _onPlayerLeave.Value += value; remove => _onPlayerLeave.Value -= value; }
    public static event Action<IRoomPlayer>? OnMasterChangedEvent { add => _onMasterChanged.Value += value; remove => _onMasterChanged.Value -= value; }

    /// <summary>The connection was lost while no game was being played; the screens wire its listeners.</summary>
    public event Action? onRoomServiceDisconnected;

    private readonly ConnectionManager _connectionManager;
    private readonly BridgeToLobby _bridgeToLobby;
    private readonly BridgeQuickMatch _bridgeQuickMatch;
    private Node? _parentDDOL;
    private GameState _currentGameState = GameState.InMenu;
    private Action<bool>? _roomReadyCallback;
    private Action<bool>? _joinCallback;
    private readonly List<Sequence> _ownSequences = new();

    public RoomNetManager(MultiplayerServices services) : base("RoomNetManager")
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Rect.Size = default;
        _connectionManager = Add(new ConnectionManager(this));
        Rooms = Add(new RoomsManager(this));
        _bridgeToLobby = new BridgeToLobby(this);
        _bridgeQuickMatch = new BridgeQuickMatch(this);
    }

    public MultiplayerServices Services { get; }
    public IRoomService Room => Services.Room;
    public RoomsManager Rooms { get; }
    public ConnectionManager Connection => _connectionManager;

    public bool IsPrivateGame { get; private set; }
    public int PlayerJoinDelay { get; set; }
    public RoomProfile? CurrentRoomInfo { get; set; }
    public GameState CurrentGameState => _currentGameState;

    /// <summary>The main menu while it is shown; it registers itself.</summary>
    public IMatchmakingMenu? MainMenu { get; set; }

    /// <summary>The persistent root's development flag ("devMode" of created rooms).</summary>
    public bool DevMode => Services.DevMode;

    public string? ActiveScene => Runtime?.Scenes.ActiveScene;

    public void InitializeRoomNetManager(Node? parent)
    {
        _parentDDOL = parent;
        if (Instance is not null && !ReferenceEquals(Instance, this))
            return;
        Instance = this;
        _currentGameState = GameState.InMenu;
        _bridgeToLobby.Attach();
        _connectionManager.ConnectToRoomService();
    }

    /// <summary>Makes the manager under the runtime's persistent root, or returns the one there.</summary>
    public static RoomNetManager Ensure(EngineRuntime runtime, MultiplayerServices services)
    {
        runtime.MakeCurrent();
        if (Instance is { IsDestroyed: false } existing)
            return existing;
        var manager = runtime.PersistentRoot.Add(new RoomNetManager(services));
        manager.InitializeRoomNetManager(runtime.PersistentRoot.Find(LocalSharedContainer.NodeName));
        return manager;
    }

    protected override void OnEnable()
    {
        if (Runtime is { } rt)
        {
            rt.Scenes.SceneLoaded += OnScreenEntered;
            rt.PauseChanged += OnPause;
        }
    }

    protected override void OnDisable()
    {
        if (Runtime is { } rt)
        {
            rt.Scenes.SceneLoaded -= OnScreenEntered;
            rt.PauseChanged -= OnPause;
        }
    }

    protected override void OnDestroy()
    {
        _bridgeToLobby.Detach();
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    // ---- queries ----

    public IRoomPlayer? GetLocalPlayer() => Room.LocalPlayer;
    public int GetLocalActorNumber() => Room.LocalPlayer?.ActorNumber ?? 0;
    public int GetCurrentRoomPlayerCount() => Room.CurrentRoom?.PlayerCount ?? 0;

    public IReadOnlyDictionary<int, IRoomPlayer> GetCurrentRoomPlayers() =>
        Room.CurrentRoom?.Players ?? new Dictionary<int, IRoomPlayer>();

    public int GetServerTimeStamp() => Room.ServerTimestamp;
    public bool IsMaster() => Room.InRoom && Room.IsMasterClient;
    public bool IsMaster(IRoomPlayer player) => player.IsMasterClient;

    // ---- commands ----

    /// <summary>Starts a quick match; <paramref name="onSuccess"/> hears about the join, <paramref name="onRoomFull"/> about a forced start.</summary>
    public void StartGame(GameType type, Action<bool> onSuccess, Action<bool> onRoomFull)
    {
        Log("StartGame");
        IsPrivateGame = false;
        _currentGameState = GameState.Public;
        _roomReadyCallback = onRoomFull;
        _joinCallback = onSuccess;
        SetPlayerHash();
        _bridgeQuickMatch.StartProcess(DevMode);
    }

    public void ForceStartGame()
    {
        StopOwnSequences();
        LockOrUnlockRoom(false);
        _roomReadyCallback?.Invoke(true);
    }

    public void LeaveRoom()
    {
        _currentGameState = GameState.InMenu;
        _connectionManager.LeaveRoom();
    }

    public void LeaveJoinedRoom()
    {
        StopOwnSequences();
        LeaveRoom();
    }

    public void SetRoomMaster(IRoomPlayer player) => Room.SetMasterClient(player.ActorNumber);

    public void LockOrUnlockRoom(bool unlock)
    {
        if (!Room.InRoom) return;
        Room.SetRoomOpen(unlock);
        Room.SetRoomVisible(unlock);
    }

    /// <summary>
    /// Loads a screen through the room service's loader: incoming room messages wait until the new
    /// screen's objects exist, so no call reaches a screen that is not there yet.
    /// </summary>
    public static void LoadScene(string scene)
    {
        var manager = Instance;
        if (manager?.Runtime is not { } runtime) return;
        manager.Room.IsMessageQueueRunning = false;
        runtime.Scenes.Load(scene);
    }

    public void ReconnectToRoomService() => _connectionManager.ReconnectToRoomNetwork();

    public void TriggerDisconnectionEvent() => onRoomServiceDisconnected?.Invoke();

    /// <summary>Publishes "AccID", "DisplayName", "ChParts" and "currRank" in one call.</summary>
    public void SetPlayerHash()
    {
        var profile = Services.Profile;
        Room.SetLocalPlayerProperties(new Dictionary<string, object?>
        {
            [RoomKeys.AccountId] = profile.AccountId,
            [RoomKeys.DisplayName] = profile.PlayerName,
            [RoomKeys.ChosenParts] = profile.ChosenPartsJson,
            [RoomKeys.CurrentRank] = profile.LeaderboardRank,
        });
    }

    // ---- screen-entered hook and the background rule ----

    private void OnScreenEntered(string scene)
    {
        if (scene is RoomKeys.GameOnlineScene or RoomKeys.PrivateGameOnlineScene)
        {
            if (!Room.InRoom) return;
            // Held messages go on once the new screen's objects have run their start.
            StartSequence(ResumeMessagesAfterStart(spawn: true));
        }
        else
        {
            StartSequence(ResumeMessagesAfterStart(spawn: false));
            if (scene == RoomKeys.MainMenuScene)
                Track(StartSequence(PublishWhenReady()));
        }
    }

    private IEnumerator ResumeMessagesAfterStart(bool spawn)
    {
        yield return null;
        if (spawn && Room.InRoom && !HasOwnPlayerObject())
            Room.Spawn(PlayerTemplate);
        Room.IsMessageQueueRunning = true;
    }

    private bool HasOwnPlayerObject()
    {
        foreach (var o in Room.Objects)
        {
            if (o.IsMine && o.Template == PlayerTemplate) return true;
        }
        return false;
    }

    private IEnumerator PublishWhenReady()
    {
        while (!Room.IsConnectedAndReady)
            yield return Wait.RealSeconds(1);
        SetPlayerHash();
    }

    internal bool InRunningGame =>
        ActiveScene is RoomKeys.GameOnlineScene or RoomKeys.PrivateGameOnlineScene && GameCanvas.InGame;

    private void OnPause(bool paused)
    {
        if (!paused) return;
        if (InRunningGame || (ActiveScene == RoomKeys.PrivateRoomScene && !IsMaster()))
        {
            Log("App went to the background: leaving the room service until it returns");
            Room.Disconnect();
        }
    }

    internal Sequence Track(Sequence sequence)
    {
        _ownSequences.RemoveAll(s => !s.IsRunning);
        _ownSequences.Add(sequence);
        return sequence;
    }

    private void StopOwnSequences()
    {
        foreach (var s in _ownSequences)
            StopSequence(s);
        _ownSequences.Clear();
    }

    internal void Log(string message) => Services.Log.Log("[RoomNetManager] " + message);
}
