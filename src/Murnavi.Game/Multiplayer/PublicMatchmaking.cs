using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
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
    public const string SearchingRoomText = "جاري البحث عن غرفة..";
    public const string SearchingPlayersText = "جاري البحث عن لاعبين..\n";
    public const string FoundPlayersText = "تم إيجاد لاعبين!";
    public const string DisconnectedText = "تعذّر الاتصال بخادم اللعب. تحقق من اتصالك وحاول مرة أخرى.";

    public readonly Button playButton;
    public readonly Window joiningWindow;
    private readonly Label _joiningText;
    private readonly Label _countDownText;
    private readonly Button _backButton;
    private readonly Button _forceStartButton;
    private readonly Action<string, string> _showPopup;
    private readonly Action<bool>? _showFound;

    public int cd_Counter;
    private Sequence? _countdownRoutine;
    private bool _enteringGame;
    private bool _connected;

    /// <summary>
    /// Drives the given controls: a menu's play button and the parts of its waiting window. With
    /// <paramref name="ownsPlayButton"/> the play button's click is handled here; otherwise the
    /// menu calls <see cref="PlayButtonPress"/> itself.
    /// </summary>
    public PublicMatchmaking(Button playButton, Window joiningWindow, Label joiningText, Label countDownText,
        Button backButton, Button forceStartButton, Action<string, string> showPopup, bool ownsPlayButton, Action<bool>? showFound = null)
        : base("PublicMatchmaking")
    {
        Rect.Size = default;
        this.playButton = playButton;
        this.joiningWindow = joiningWindow;
        _joiningText = joiningText;
        _countDownText = countDownText;
        _backButton = backButton;
        _forceStartButton = forceStartButton;
        _showPopup = showPopup;
        _showFound = showFound;
        if (ownsPlayButton) playButton.Clicked += PlayButtonPress;
        backButton.Clicked += CancelJoining;
        forceStartButton.Clicked += ForcePlay;
    }

    public string JoiningText => _joiningText.Text;

    /// <summary>A screen of its own: the play button, the waiting window and a popup, for a menu without them.</summary>
    public static PublicMatchmaking Open(Node parent)
    {
        var area = parent.Add(new Node("PublicGame"));
        area.Rect.Stretch();
        var play = area.Add(new Button("العب", ButtonKind.Primary, "PlayButton") { FontSize = 60 });
        play.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(480, 150), new Vector2(0, 40));
        play.Enabled = false;
        var window = area.Add(new MatchmakingWindow());
        var popup = area.Add(new PopupWindow("RoomDisconnectedWindow"));
        return area.Add(new PublicMatchmaking(play, window, window.joiningText, window.countDownText, window.backButton,
            window.forceStartButton, popup.SetupAndShow, ownsPlayButton: true, window.ShowFound));
    }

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
        // The reconnect checks start on a quiet frame after the menu's first ones, not on the frame
        // that shows the menu; the play button's state is set at once.
        Engine.Core.EngineRuntime.AfterFrames(ConnectionChecksAfterFrames, () =>
        {
            if (!IsDestroyed) StartSequence(CheckConnectionStatus());
        });
        if (Room.InLobby) ConnectedToRoomService(true);
        if (Net.LostLastGame)
        {
            Net.LostLastGame = false;
            _showPopup(DisconnectedTitle, DisconnectedText);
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

    /// <summary>Frames from the start to the first reconnect check.</summary>
    public const int ConnectionChecksAfterFrames = 20;

    private IEnumerator CheckConnectionStatus()
    {
        while (true)
        {
            TryReconnect();
            yield return Wait.RealSeconds(5);
        }
    }

    private bool _playWhenConnected;

    /// <summary>The menu's play: at once when the lobby is there, else as soon as it is (play again, a slow connect).</summary>
    public void PlayWhenReady()
    {
        if (_connected && Room.InLobby && !Room.InRoom)
        {
            PlayButtonPress();
            return;
        }
        _playWhenConnected = true;
        TryReconnect();
    }

    public void TryReconnect()
    {
        if (RoomNetManager.Instance is null) return;
        if (!Room.IsConnected && Room.State == RoomClientState.Disconnected && !Net.Connection.Connecting)
            Net.ReconnectToRoomService();
    }

    public void ConnectedToRoomService(bool connected)
    {
        _connected = connected;
        playButton.Enabled = connected && !joiningWindow.startedShowing;
        if (connected && _playWhenConnected)
        {
            _playWhenConnected = false;
            Play();
            return;
        }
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
        _backButton.SetActive(true);
        _forceStartButton.SetActive(false);
        _showFound?.Invoke(false);
        _enteringGame = false;
        Net.StartGame(GameType.Standard, OnJoin, RoomFullCallback);
        _joiningText.Text = SearchingRoomText;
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
            _joiningText.Text = SearchingPlayersText + room.PlayerCount + "/" + room.MaxPlayers;
    }

    private void RestartCountdown()
    {
        StopSequence(_countdownRoutine);
        _countdownRoutine = StartSequence(CountDown());
    }

    private IEnumerator CountDown()
    {
        cd_Counter = 0;
        _countDownText.Text = Clock(cd_Counter);
        while (true)
        {
            yield return Wait.RealSeconds(1);
            cd_Counter++;
            _countDownText.Text = Clock(cd_Counter);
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
        _showFound?.Invoke(true);
        _joiningText.Text = FoundPlayersText;
        _backButton.SetActive(false);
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

    /// <summary>Seconds as "mm:ss".</summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private void OnRoomServiceDisconnected()
    {
        StopSequence(_countdownRoutine);
        if (joiningWindow.startedShowing) joiningWindow.Hide();
        playButton.Enabled = false;
        _showPopup(DisconnectedTitle, DisconnectedText);
    }
}
