/*
 * Runs the waiting room before a private game. The constructor builds both the host's and the
 * guest's window, and OnStart shows the one that fits the client's role and reports the local
 * player as ready to PrivateRoomManager. Joins, departures and changes of the ready set come back
 * as events that lead to UpdateReadyStatus, which redraws the seats and then decides on the start
 * button. The host's start sends BeginGame over the lobby view, and the clients that receive it
 * load the game scene. UIRoomSpaceUpdate follows the player count through an event raised by the
 * redraw.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Platform;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// The "PrivateRoom" screen: the seats of the room's players with their ready marks, the host's
/// window (start button, seat controls) or the guest's, the room code with copy and share, and the
/// room-space counter. Every client runs one while on the screen.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class PrivateLobbyManager : Node
{
    static readonly RuntimeLocal<PrivateLobbyManager?> _instance = new();
    public static PrivateLobbyManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    static readonly RuntimeLocal<Action?> _onCopy = new();
    public static event Action? OnCopyToClipboardClicked { add => _onCopy.Value += value; remove => _onCopy.Value -= value; }

    /// <summary>
    /// Raised by UpdateGrid with the size of shownPlayers, so a repeated nickname counts once.
    /// </summary>
    public event Action<int>? OnNumberOfPlayersInRoomChanged;

    readonly Func<string> _downloadLink;
    readonly Round.IShareSheet _share;

    public readonly Node hostWindow, guestWindow;
    public readonly Label hostRoomCodeText, guestRoomCodeText, spotlightName, waitingText;
    public readonly AvatarView spotlightAvatar;
    public readonly HostGridController hostGrid;
    public readonly Node guestGrid;
    public readonly Button startButton, backButton, copyButton, shareButton;
    public readonly UIRoomSpaceUpdate roomSpace;
    public readonly PopupWindow copiedPopup;
    public bool areAllPlayersReady;
    /// <summary>
    /// Recomputed by UpdateGrid. It is true when a shown player is inactive or, on the host only,
    /// is missing from the ready set.
    /// </summary>
    public bool playersInactive;

    /// <summary>Players as the grid shows them, after dropping an earlier entry of a repeated nickname.</summary>
    public readonly List<IRoomPlayer> shownPlayers = new();

    public PrivateLobbyManager(Round.IShareSheet share, Func<string> downloadLink) : base(nameof(PrivateLobbyManager))
    {
        _share = share;
        _downloadLink = downloadLink;
        Rect.Stretch();
        AppUi.Background(this);
        // Read once here: both grids keep this number of seats for the life of the screen.
        int seats = PrivateRoomManager.PlayerLimit();

        // The spotlight stands below the persistent top bar's currency pills, which stay on this screen.
        var spot = Add(new Image("Spotlight") { Pill = true, Color = new SKColor(0xFF, 0xC9, 0x3C, 0x30), HitTarget = false });
        spot.Rect.Place(new Vector2(0.5f, 0), new Vector2(380, 380), new Vector2(0, 140));
        spotlightAvatar = Add(new AvatarView("SpotlightAvatar"));
        spotlightAvatar.Rect.Place(new Vector2(0.5f, 0), new Vector2(240, 240), new Vector2(0, 190));
        spotlightName = AppUi.Body(this, "", "SpotlightName", 40);
        spotlightName.Rect.Place(new Vector2(0.5f, 0), new Vector2(600, 60), new Vector2(0, 440));

        var codePill = Add(new Image("CodePill") { Pill = true, Color = GameStyle.DeepIndigo, BorderColor = GameStyle.Gold, BorderWidth = 3, HitTarget = false });
        codePill.Rect.Place(new Vector2(1, 0), new Vector2(420, 100), new Vector2(-40, 150));
        AppUi.Body(this, "رقم الغرفة", "CodeCaption", 30).Rect.Place(new Vector2(1, 0), new Vector2(420, 50), new Vector2(-40, 95));
        copyButton = AppUi.Button(this, "نسخ", "CopyButton", ButtonKind.Neutral);
        copyButton.Rect.Place(new Vector2(1, 0), new Vector2(200, 90), new Vector2(-260, 270));
        copyButton.Clicked += CopyRoomIDToClipboard;
        shareButton = AppUi.Button(this, "شارك", "ShareButton", ButtonKind.Gold);
        shareButton.Rect.Place(new Vector2(1, 0), new Vector2(200, 90), new Vector2(-40, 270));
        shareButton.Clicked += ShareRoomID;
        roomSpace = Add(new UIRoomSpaceUpdate(this));
        roomSpace.Rect.Place(new Vector2(0, 0), new Vector2(300, 80), new Vector2(40, 150));
        backButton = AppUi.Button(this, "خروج", "BackButton", ButtonKind.Neutral);
        backButton.Rect.Place(new Vector2(0, 0), new Vector2(220, 90), new Vector2(40, 40));
        backButton.Clicked += BackToMainMenu;

        hostWindow = Add(new Node("HostWindow"));
        hostWindow.Rect.Stretch();
        hostRoomCodeText = hostWindow.Add(new Label("", GameStyle.Title(56, GameStyle.Gold), "RoomCodeText"));
        hostRoomCodeText.Rect.Place(new Vector2(1, 0), new Vector2(420, 90), new Vector2(-40, 155));
        hostGrid = hostWindow.Add(new HostGridController(seats));
        hostGrid.Rect.Place(new Vector2(0.5f, 0), new Vector2(1800, 320), new Vector2(0, 545));
        startButton = AppUi.Button(hostWindow, "ابدأ اللعبة", "StartButton");
        startButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(460, 120), new Vector2(0, -50));
        startButton.Clicked += StartHostedGame;
        // Stays off until UpdateReadyButtonState or OnMasterChanged finds the conditions met;
        // StartHostedGame checks this flag too.
        startButton.Enabled = false;

        guestWindow = Add(new Node("GuestWindow"));
        guestWindow.Rect.Stretch();
        guestRoomCodeText = guestWindow.Add(new Label("", GameStyle.Title(56, GameStyle.Gold), "RoomCodeText"));
        guestRoomCodeText.Rect.Place(new Vector2(1, 0), new Vector2(420, 90), new Vector2(-40, 155));
        guestGrid = guestWindow.Add(new Node("GuestGrid"));
        guestGrid.Rect.Place(new Vector2(0.5f, 0), new Vector2(1800, 320), new Vector2(0, 545));
        HostGridController.LayOutSeats(guestGrid, seats);
        waitingText = AppUi.Body(guestWindow, "في انتظار المضيف ليبدأ اللعبة..", "WaitingText", 40);
        waitingText.Rect.Place(new Vector2(0.5f, 1), new Vector2(900, 80), new Vector2(0, -70));
        guestWindow.SetActive(false);

        hostWindow.Add(hostGrid.controlsPanel);
        copiedPopup = Add(new PopupWindow("CopiedToClipboardPopup"));
    }

    static RoomNetManager? Net => RoomNetManager.Instance;
    static PrivateRoomManager? RoomState => PrivateRoomManager.Instance;

    public IEnumerable<LobbyAvatar> GuestSeats => guestGrid.Children.OfType<LobbyAvatar>();

    protected override void OnCreate()
    {
        // The screen depends on objects that outlive scenes. If one is missing, it loads the
        // starter scene and leaves Instance unset.
        if (Runtime!.PersistentRoot.Find(Round.LocalSharedContainer.NodeName) is null || Net is null || RoomState is null)
        {
            Log.Warning("[PrivateLobbyManager] No persistent root or realtime manager: back to the start");
            Runtime.Scenes.Load(RoomKeys.StarterScene);
            return;
        }
        Instance = this;
    }

    protected override void OnEnable()
    {
        // These events are static and so outlive the screen. OnDisable has to mirror each
        // subscription, or a closed screen would go on being called. The lobby view is registered
        // here too, so BeginGame is heard only while the screen is enabled.
        RoomNetManager.OnPlayerJoinEvent += OnPlayerEnterRoom;
        RoomNetManager.OnPlayerLeaveEvent += OnPlayerLeftRoom;
        RoomNetManager.OnMasterChangedEvent += OnMasterChanged;
        RoomState?.updatePlayerCountInRoomEvent.RegisterListener(UpdateReadyStatus);
        Net?.Room.RegisterView(PrivateRoomKeys.LobbyView, OnLobbyCall);
    }

    protected override void OnDisable()
    {
        RoomNetManager.OnPlayerJoinEvent -= OnPlayerEnterRoom;
        RoomNetManager.OnPlayerLeaveEvent -= OnPlayerLeftRoom;
        RoomNetManager.OnMasterChangedEvent -= OnMasterChanged;
        RoomState?.updatePlayerCountInRoomEvent.UnregisterListener(UpdateReadyStatus);
        Net?.Room.UnregisterView(PrivateRoomKeys.LobbyView);
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this screen, so one that has already taken its
        // place is kept.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnStart()
    {
        // Also stops here when OnCreate has already sent the client back to the starter scene for
        // want of a manager.
        if (Net is not { } net || RoomState is not { } state) return;
        if (!net.Room.InRoom)
        {
            BackToMainMenu();
            return;
        }
        Runtime!.PersistentRoot.FindDescendant<TopPanelWindow>()?.ShowExpPanel(false);
        // Being on this screen is what counts as ready. The request goes to the master, whose
        // answer later redraws the seats through the update event.
        if (net.GetLocalPlayer() is { } me) state.AddPlayerToWaitingSet(me);
        string code = net.Room.CurrentRoom?.Name ?? "";
        hostRoomCodeText.Text = code;
        guestRoomCodeText.Text = code;
        // Has to come before UpdateReadyStatus below, whose redraw raises the count that is shown
        // against this limit.
        roomSpace.Show(PrivateRoomManager.PlayerLimit());
        bool host = net.IsMaster();
        // Going back to Waiting also makes the master call LockOrUnlockRoom(true), undoing the
        // false that Playing sets.
        if (host) state.UpdateGameState(PrivateGameState.Waiting);
        hostWindow.SetActive(host);
        guestWindow.SetActive(!host);
        UpdateReadyStatus();
    }

    /// <summary>Redraws the seats and the start button.</summary>
    public void UpdateReadyStatus()
    {
        // PrivateRoomManager calls this from outside, so a call may arrive after the screen is
        // gone.
        if (IsDestroyed) return;
        // The grid goes first because it computes playersInactive, which the button state reads.
        UpdateGrid();
        UpdateReadyButtonState();
    }

    void UpdateReadyButtonState()
    {
        var state = RoomState;
        // This alone asks for just two ready players. The demand that all be ready comes from
        // playersInactive, which the host's redraw sets for a single unready seat: with 3 players
        // and 2 ready, this is true but the button stays off.
        areAllPlayersReady = (state?.numberOfReadyPlayers ?? 0) > 1;
        if (Net?.IsMaster() == true)
            startButton.Enabled = Net.GetCurrentRoomPlayerCount() > 1 && areAllPlayersReady && !playersInactive;
    }

    void UpdateGrid()
    {
        if (Net is not { } net || RoomState is not { } state) return;
        // A player who came back under a new actor number replaces the old entry of its nickname.
        shownPlayers.Clear();
        // Ascending actor numbers put the newest entry of a nickname last, so it wins. With 1 "A",
        // 2 "B" and 4 "A", the list ends as 2 "B", 4 "A", and the returned player moves to the
        // end. Players with an empty nickname are never merged.
        foreach (var (_, p) in net.GetCurrentRoomPlayers().OrderBy(kv => kv.Key))
        {
            int earlier = shownPlayers.FindIndex(x => x.NickName.Length > 0 && x.NickName == p.NickName);
            if (earlier >= 0) shownPlayers.RemoveAt(earlier);
            shownPlayers.Add(p);
        }
        bool host = net.IsMaster();
        var seats = (host ? hostGrid.Seats : GuestSeats).ToList();
        // Raised before the seats are filled, and with the full count even if there are more
        // players than seats.
        OnNumberOfPlayersInRoomChanged?.Invoke(shownPlayers.Count);
        playersInactive = false;
        int me = net.GetLocalActorNumber();
        for (int i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            // Seats past the last player are freed, and actor number 0 marks them as empty.
            if (i >= shownPlayers.Count)
            {
                seat.ChangeLobbyAvatarState(LobbyAvatarState.Available);
                seat.ActorNumber = 0;
                continue;
            }
            var p = shownPlayers[i];
            seat.ActorNumber = p.ActorNumber;
            seat.ChangeLobbyAvatarState(LobbyAvatarState.FilledWithPlayer);
            seat.crownIcon.SetActive(p.IsMasterClient);
            // The nickname is preferred; the display name from the room properties is used only
            // when the nickname is empty.
            string name = DisplayName(p.NickName);
            if (name.Length == 0) name = DisplayName(RoomKeys.Text(p.CustomProperties, RoomKeys.DisplayName) ?? "");
            seat.nameText.Text = name;
            string? parts = RoomKeys.Text(p.CustomProperties, RoomKeys.ChosenParts);
            seat.AvatarImages.SetParts(parts);
            // The spotlight shows the room's master. If no shown player is master, it keeps the
            // last one drawn.
            if (p.IsMasterClient)
            {
                spotlightAvatar.SetParts(parts);
                spotlightName.Text = name;
            }
            seat.ownPlayerOutline.SetActive(p.ActorNumber == me);
            seat.AvatarImages.SetActive(true);
            bool ready = state.IsPlayerInWaitingRoom(p.ActorNumber);
            // Guests do not count unready players here, since only the host's button uses the
            // result.
            if (p.IsInactive || (host && !ready)) playersInactive = true;
            // The removal mark waits until the player has gone inactive. The not-ready mark is for
            // the host alone and gives way to both removal and inactivity, so a seat never shows
            // the two marks together.
            bool kicked = state.KickedPlayers.Contains(p.ActorNumber) && p.IsInactive;
            seat.KickIcon.SetActive(kicked);
            seat.NotReady.SetActive(!kicked && host && !p.IsInactive && !ready);
        }
    }

    static string DisplayName(string name)
    {
        // Cuts the name at its first "#": "Star#12" becomes "Star". A name that starts with "#"
        // has index 0 and is kept whole, so the cut never yields an empty string.
        int hash = name.IndexOf('#', StringComparison.Ordinal);
        return hash > 0 ? name[..hash] : name;
    }

    void OnMasterChanged(IRoomPlayer newMaster)
    {
        if (Net is not { } net) return;
        // Either sign is enough: the new master's own local flag or the manager's view of the
        // role.
        bool host = newMaster.IsLocal || net.IsMaster();
        hostWindow.SetActive(host);
        guestWindow.SetActive(!host);
        // The seat controls close whoever takes over, so they do not stay open on a seat chosen
        // under the previous host.
        hostGrid.controlsPanel.SetActive(false);
        UpdateGrid();
        areAllPlayersReady = (RoomState?.numberOfReadyPlayers ?? 0) >= net.GetCurrentRoomPlayerCount();
        if (host) startButton.Enabled = net.GetCurrentRoomPlayerCount() > 1 && areAllPlayersReady;
    }

    void OnPlayerLeftRoom(IRoomPlayer player)
    {
        // Despite its name, this leaves nothing: it asks the clients to take a new snapshot of the
        // player list. The next call asks the master to drop the player from the ready set;
        // repeating it from several clients is harmless to the set, as removing an absent number
        // changes nothing.
        RoomState?.LeaveRoom();
        RoomState?.RemovePlayerFromWaitingSet(player);
        UpdateReadyStatus();
    }

    void OnPlayerEnterRoom(IRoomPlayer player)
    {
        // A player whose actor number is already on the removed list is told to leave again on
        // entering.
        if (RoomState is { } state && state.KickedPlayers.Contains(player.ActorNumber))
            state.KickPlayer(player);
        UpdateReadyStatus();
    }

    public void StartHostedGame()
    {
        if (Net is not { } net || !net.IsMaster() || !startButton.Enabled) return;
        // The state is sent before BeginGame, so the switch to Playing, on which the master calls
        // LockOrUnlockRoom(false), is under way before clients start to change scene.
        RoomState?.UpdateGameState(PrivateGameState.Playing);
        Log.Info("StartHostedGame");
        net.Room.Rpc(PrivateRoomKeys.LobbyView, "BeginGame", RpcTarget.All);
    }

    void OnLobbyCall(RoomRpc call)
    {
        if (call.Method == "BeginGame") BeginGame();
    }

    public void BeginGame()
    {
        // Leaving the screen ends the ready mark. It must be sent before the scene changes; coming
        // back here adds the player again through OnStart.
        if (Net?.GetLocalPlayer() is { } me) RoomState?.RemovePlayerFromWaitingSet(me);
        RoomNetManager.LoadScene(RoomKeys.PrivateGameOnlineScene);
    }

    public void BackToMainMenu()
    {
        if (Net is { } net)
        {
            // Leaving needs a room, but the private session is ended and the menu loaded even when
            // there is none, which is the path OnStart takes outside a room.
            if (net.Room.InRoom) net.LeaveRoom();
            net.EndPrivateSession();
        }
        RoomNetManager.LoadScene(RoomKeys.MainMenuScene);
    }

    /// <summary>
    /// Falls back to the code on the host's label, so copy and share still have a value once the
    /// room is gone.
    /// </summary>
    public string RoomName => Net?.Room.CurrentRoom?.Name ?? hostRoomCodeText.Text;

    public void CopyRoomIDToClipboard()
    {
        Runtime?.Input.Clipboard.SetText(RoomName);
        _onCopy.Value?.Invoke();
        copiedPopup.SetupAndShow("تم النسخ", "نُسخ رقم الغرفة " + RoomName);
    }

    /// <summary>The invitation: the share text, the code, its link and the download link.</summary>
    public string InvitationText() =>
        PrivateRoomKeys.ShareIntro + RoomName + "\n" + PrivateRoomKeys.InvitationLink(RoomName) + "\n" + _downloadLink();

    public void ShareRoomID()
    {
        string text = InvitationText();
        // The invitation goes to the clipboard as well as the share sheet, and the popup tells the
        // player so.
        Runtime?.Input.Clipboard.SetText(text);
        _share.ShareText(text);
        copiedPopup.SetupAndShow("تم نسخ الدعوة", "أرسل الدعوة لأصدقائك: الرابط في الحافظة");
    }
}

/// <summary>The room's places as "{players}/{limit}".</summary>
public sealed class UIRoomSpaceUpdate : Node
{
    readonly Label _text;
    /// <summary>
    /// Zero until Show runs, so a count raised before that would read like "2/0".
    /// </summary>
    int _limit;

    public UIRoomSpaceUpdate(PrivateLobbyManager lobby) : base("RoomSpace")
    {
        var pill = Add(new Image("Pill") { Pill = true, Color = GameStyle.DeepIndigo, HitTarget = false });
        pill.Rect.Stretch();
        // Fixed left-to-right direction keeps the player count to the left of the limit on a
        // screen of right-to-left text.
        _text = pill.Add(new Label("", GameStyle.Title(40) with { Direction = Engine.Text.TextDirection.LeftToRight }, "RoomSpaceText"));
        _text.Rect.Stretch(10, 6, 10, 10);
        lobby.OnNumberOfPlayersInRoomChanged += n => _text.Text = n.ToString(CultureInfo.InvariantCulture) + "/" + _limit.ToString(CultureInfo.InvariantCulture);
    }

    public string Text => _text.Text;

    public void Show(int limit)
    {
        _limit = limit;
        // The characters "{0}" are shown as they stand until the next count event writes the whole
        // text, for instance "3/8".
        _text.Text = "{0}/" + limit.ToString(CultureInfo.InvariantCulture);
    }
}
