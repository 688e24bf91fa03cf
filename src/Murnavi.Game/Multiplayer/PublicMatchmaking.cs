using Murnavi.Engine.Core;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// The main menu's public game: the play button, the waiting window with its clock, the master's
/// start of the game and the switch to "GameOnline". The menu adds it with <see cref="Open"/>.
/// </summary>
public sealed class PublicMatchmaking : Node, IMatchmakingMenu
{
    public const string StartingGameMethod = "RPC_StartingGame";
    public const string DisconnectedTitle = "انقطع الاتصال";
    public const string DisconnectedText = "تعذّر الاتصال بخادم اللعب. تحقق من اتصالك وحاول مرة أخرى.";

    public readonly Button playButton;
    public readonly WaitingWindow joiningWindow;
    public readonly PopupWindow disconnectedWindow;

    public int cd_Counter;
    private Sequence? _countdownRoutine;
    private bool _enteringGame;
    private bool _connected;

    public PublicMatchmaking() : base("PublicMatchmaking")
    {
        Rect.Stretch();
        playButton = Add(new Button("العب", ButtonKind.Primary, "PlayButton") { FontSize = 60 });
        playButton.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 150), new Vector2(0, 40));
        playButton.Clicked += PlayButtonPress;
        playButton.Enabled = false;
        joiningWindow = Add(new WaitingWindow());
        joiningWindow.backButton.Clicked += CancelJoining;
        joiningWindow.forceStartButton.Clicked += ForcePlay;
        disconnectedWindow = Add(new PopupWindow("RoomDisconnectedWindow"));
    }

    /// <summary>Adds the public game's section to a menu.</summary>
    public static PublicMatchmaking Open(Node parent) => parent.Add(new PublicMatchmaking());

    private static RoomNetManager Net => RoomNetManager.Instance ?? throw new InvalidOperationException("no realtime manager");
    private MultiplayerServices Services => Net.Services;
    private IRoomService Room => Net.Room;

    protected override void OnEnable()
    {
        if (RoomNetManager.Instance is not { } net) return;
        net.MainMenu = this;
        net.onRoomServiceDisconnected += OnRoomServiceDisconnected;
        net.Room.RegisterView(RoomKeys.MenuView, OnMenuCall);
    }

    protected override void OnDisable()
    {
        if (RoomNetManager.Instance is not { } net) return;
        if (ReferenceEquals(net.MainMenu, this)) net.MainMenu = null;
        net.onRoomServiceDisconnected -= OnRoomServiceDisconnected;
        net.Room.UnregisterView(RoomKeys.MenuView);
    }

    protected override void OnStart()
    {
        if (RoomNetManager.Instance is null) return;
        StartSequence(CheckConnectionStatus());
        if (Room.InLobby) ConnectedToRoomService(true);
        if (Net.LostLastGame)
        {
            Net.LostLastGame = false;
            disconnectedWindow.SetupAndShow(DisconnectedTitle, DisconnectedText);
        }
    }

    protected override void OnFixedUpdate()
    {
        if (RoomNetManager.Instance is not null && Room.IsConnectedAndReady && !Room.InRoom && !joiningWindow.startedShowing)
            playButton.Enabled = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) TryReconnect();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) TryReconnect();
    }

    private IEnumerator CheckConnectionStatus()
    {
        while (true)
        {
            TryReconnect();
            yield return Wait.RealSeconds(5);
        }
    }

    private void TryReconnect()
    {
        if (RoomNetManager.Instance is null) return;
        if (!Room.IsConnected && Room.State == RoomClientState.Disconnected && !Net.Connection.Connecting)
            Net.ReconnectToRoomService();
    }

    public void ConnectedToRoomService(bool connected)
    {
        _connected = connected;
        playButton.Enabled = connected && !joiningWindow.startedShowing;
        if (connected && Runtime?.PersistentRoot.Find(LocalSharedContainer.NodeName) is ISharedContainer { playAgain: true } shared)
        {
            shared.playAgain = false;
            Play();
        }
    }

    public void PlayButtonPress()
    {
        Services.Analytics?.LogScreenEvent("mv_play_public_button");
        if (Services.Game.RedBalls <= 0)
        {
            Services.Game.ShowStaminaPopup();
            return;
        }
        playButton.Enabled = false;
        Play();
    }

    public void Play()
    {
        var game = Services.Game;
        if (game.RedBalls <= 0 && !game.VipInfiniteRedBalls)
        {
            game.ShowStaminaPopup();
            return;
        }
        Services.Log.Log("Play");
        Services.Analytics?.LogScreenEvent("mv_play_public_button_click");
        game.GetAndSetQuestionSet();
        if (Runtime?.PersistentRoot.Find(LocalSharedContainer.NodeName) is ISharedContainer shared) shared.playAgain = false;
        joiningWindow.backButton.SetActive(true);
        joiningWindow.forceStartButton.SetActive(false);
        joiningWindow.ShowFound(false);
        _enteringGame = false;
        Net.StartGame(GameType.Standard, OnJoin, RoomFullCallback);
        joiningWindow.joiningText.Text = WaitingWindow.SearchingRoomText;
        joiningWindow.Show();
        Services.Analytics?.LogScreenEvent("mv_play_loading_screen");
        Services.Analytics?.LogEvent("STARTED_MATCHMAKING", "started_matchmaking");
        UpdateJoinText();
        RestartCountdown();
    }

    public void OnJoin(bool success)
    {
        Services.Analytics?.LogScreenEvent("mv_room_public_player_joined");
        if (!success)
        {
            joiningWindow.Hide();
            playButton.Enabled = _connected;
            return;
        }
        UpdateJoinText();
        if (ActiveInHierarchy) RestartCountdown();
    }

    public void UpdateJoinText()
    {
        if (Room.CurrentRoom is { } room)
            joiningWindow.joiningText.Text = WaitingWindow.SearchingPlayersText + room.PlayerCount + "/" + room.MaxPlayers;
    }

    private void RestartCountdown()
    {
        StopSequence(_countdownRoutine);
        _countdownRoutine = StartSequence(CountDown());
    }

    private IEnumerator CountDown()
    {
        cd_Counter = 0;
        joiningWindow.countDownText.Text = WaitingWindow.Clock(cd_Counter);
        while (true)
        {
            yield return Wait.RealSeconds(1);
            cd_Counter++;
            joiningWindow.countDownText.Text = WaitingWindow.Clock(cd_Counter);
            if (Net.PlayerJoinDelay > 0) Net.PlayerJoinDelay--;
            if (!Net.IsMaster() || Room.CurrentRoom is not { } room) continue;
            if (cd_Counter - Net.PlayerJoinDelay > Services.Settings.QuickMatchStartSeconds && room.PlayerCount >= 2)
            {
                StartPublicGame();
                yield break;
            }
            if (room.PlayerCount == room.MaxPlayers)
            {
                StartPublicGame();
                ForcePlay();
                yield break;
            }
        }
    }

    private void StartPublicGame()
    {
        Net.LockOrUnlockRoom(false);
        if (Net.CurrentRoomInfo is { } info) info.roomState = RoomState.InPlay;
        RoomsManager.Instance?.UpdateRoomCustomProperty(RoomKeys.State, "1");
        Room.Rpc(RoomKeys.MenuView, StartingGameMethod, RpcTarget.All);
    }

    public void RoomFullCallback(bool full)
    {
        Services.Log.Log("RoomFullCallback");
        StopSequence(_countdownRoutine);
        Room.Rpc(RoomKeys.MenuView, StartingGameMethod, RpcTarget.All);
    }

    public void ForcePlay()
    {
        Services.Log.Log("ForcePlay");
        ShowStartingGame();
        if (Net.IsMaster()) Net.ForceStartGame();
    }

    private void OnMenuCall(RoomRpc call)
    {
        if (call.Method != StartingGameMethod) return;
        if (Net.CurrentRoomInfo is { } info) info.roomState = RoomState.InPlay;
        ShowStartingGame();
    }

    public void ShowStartingGame()
    {
        if (_enteringGame) return;
        _enteringGame = true;
        StopSequence(_countdownRoutine);
        joiningWindow.ShowFound(true);
        joiningWindow.joiningText.Text = WaitingWindow.FoundPlayersText;
        joiningWindow.backButton.SetActive(false);
        GameAudio.Instance.PlaySFX(SFXType.Jingle);
        RoomNetManager.LoadScene(RoomKeys.GameOnlineScene);
    }

    public void CancelJoining()
    {
        StopAllSequences();
        StartSequence(CheckConnectionStatus());
        Net.LeaveJoinedRoom();
        ConnectedToRoomService(false);
        if (Runtime?.PersistentRoot.Find(LocalSharedContainer.NodeName) is ISharedContainer shared) shared.playAgain = false;
        Net.CurrentRoomInfo = null;
        Net.Rooms.RemoveLastRoomFromList();
        joiningWindow.Hide();
        Services.Analytics?.LogScreenEvent("mv_public_matchmaking_cancel_button");
    }

    public void RestartMatchmakingSearch()
    {
        if (Net.CurrentGameState != GameState.Public) return;
        Services.Analytics?.LogScreenEvent("mv_public_matchmaking_restart");
        Net.StartGame(GameType.Standard, OnJoin, RoomFullCallback);
    }

    private void OnRoomServiceDisconnected()
    {
        StopSequence(_countdownRoutine);
        if (joiningWindow.startedShowing) joiningWindow.Hide();
        playButton.Enabled = false;
        disconnectedWindow.SetupAndShow(DisconnectedTitle, DisconnectedText);
    }
}
