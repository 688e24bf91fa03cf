using Murnavi.Game.Platform;
using Murnavi.Game.Round;

namespace Murnavi.Game.Multiplayer;

// The room service's callbacks as the game sees them, and the rejoin of a dropped game.
public sealed partial class RoomNetManager
{
    private double _droppedSince = -1;

    /// <summary>Raised when a dropped game could not be rejoined in the room's inactive time.</summary>
    public event Action? OnRejoinGaveUp;

    /// <summary>The last game ended because the room service could not be reached again; the menu says so once.</summary>
    public bool LostLastGame { get; set; }

    internal void TriggerJoinRoom()
    {
        var expected = IsPrivateGame ? GameState.Private : GameState.Public;
        // A rejoin of a running game is not an attempt of the menu: the game screen takes it from here.
        if (InRunningGame)
        {
            Log("Successful reconnected and joined!");
            return;
        }
        if (_currentGameState == GameState.InMenu || _currentGameState != expected)
        {
            StopOwnSequences();
            LeaveRoom();
            return;
        }
        CurrentRoomInfo ??= new RoomProfile();
        CurrentRoomInfo.currentRoom = Room.CurrentRoom;
        if (Room.CurrentRoom is { } room) CurrentRoomInfo.roomID = room.Name;
        _joinCallback?.Invoke(true);
    }

    internal void JoinRoomFailed(int code, string message)
    {
        Log($"Joining a room failed: {code} {message}");
        NoteJoinFailure(code, message);
        if (ActiveScene == RoomKeys.MainMenuScene)
        {
            if (IsPrivateGame)
                _joinCallback?.Invoke(false);
            else
                MainMenu?.RestartMatchmakingSearch();
            return;
        }
        // A refused rejoin of a running game (the inactive time is over) ends that game.
        _droppedSince = -1;
        LostLastGame = true;
        if (Runtime?.Scenes.IsRegistered(RoomKeys.MainMenuScene) == true)
        {
            _currentGameState = GameState.InMenu;
            LoadScene(RoomKeys.MainMenuScene);
        }
        OnRejoinGaveUp?.Invoke();
    }

    internal void TriggerPlayerEnterRoom(IRoomPlayer player)
    {
        if (!IsPrivateGame)
        {
            MainMenu?.UpdateJoinText();
            Log($"OnPlayerEnteredRoom: {player.NickName} [{player.ActorNumber}]");
            if (IsMaster()) PlayerJoinDelay = 5;
        }
        _onPlayerJoin.Value?.Invoke(player);
    }

    internal void TriggerPlayerLeftRoom(IRoomPlayer player)
    {
        if (!IsPrivateGame)
        {
            if (IsMaster() && Room.CurrentRoom is { IsOpen: false })
                LockOrUnlockRoom(true);
            MainMenu?.UpdateJoinText();
        }
        _onPlayerLeave.Value?.Invoke(player);
    }

    internal void TriggerMasterClientSwitched(IRoomPlayer player)
    {
        Log(player.NickName + " became new MasterClient");
        _onMasterChanged.Value?.Invoke(player);
    }

    internal void OnDisconnected(RoomDisconnectCause cause)
    {
        MainMenu?.ConnectedToRoomService(false);
        if (cause == RoomDisconnectCause.AuthenticationTicketExpired)
        {
            Log("The room service ticket expired; connecting again");
            _connectionManager.ConnectNow();
        }
        if (InRunningGame || ActiveScene == RoomKeys.PrivateRoomScene)
            return;
        TriggerDisconnectionEvent();
    }

    protected override void OnUpdate()
    {
        if (!InRunningGame || Room.State != RoomClientState.Disconnected)
        {
            if (Room.InRoom) _droppedSince = -1;
            return;
        }
        double now = Runtime!.Time.RealTimeSinceStartup;
        if (_droppedSince < 0) _droppedSince = now;
        if ((now - _droppedSince) * 1000 > Services.Settings.PlayerTtlMilliseconds)
        {
            Log("The game could not be rejoined in time");
            _droppedSince = -1;
            LostLastGame = true;
            GameCanvas.Instance?.LeaveAfterLostConnection();
            OnRejoinGaveUp?.Invoke();
            return;
        }
        Log(Room.ReconnectAndRejoin() ? "Successful reconnected and joined!" : "Failed reconnecting and joining!!");
    }
}
