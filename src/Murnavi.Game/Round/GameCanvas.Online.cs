/*
 * Runs the multiplayer side of the round screen. OnCreate prepares settings, answer handling and
 * buttons, OnEnable hooks OnGameCall to the room, and OnStart builds a box per player and, on the
 * master, sends out the question set followed by BeginGame. Shared changes travel as named calls:
 * SendRpc sends them, and OnGameCall on the receiving side checks the arguments and passes them to
 * the matching method, on the sender too when the target is All. The handlers meet in shared state
 * such as questionIndex, InGame and playerBoxes, which is keyed by actor number.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Collection;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Round.Screens;
using Murnavi.Protocol.Backend;
using System.Collections;
using System.Globalization;

namespace Murnavi.Game.Round;

// The screen in a room: created, started, its remote calls sent and received through the game view.
public partial class GameCanvas : IRoundRealtimeView
{
    public const int RoomStateRefreshSeconds = 2;

    /// <summary>
    /// Looked up on each use and null without a room manager, so Room is null and IsMaster is false
    /// then too.
    /// </summary>
    protected RoomNetManager? Net => RoomNetManager.Instance;
    protected IRoomService? Room => Net?.Room;
    protected GamePlayManager? Players => GamePlayManager.Instance;
    protected SheetInputProcessor Collector => SheetInputProcessor.Instance;
    protected bool IsMaster => Net?.IsMaster() == true;

    /// <summary>Private-room games override this; it decides the stamina charge and the rejoin rule.</summary>
    protected virtual bool IsPrivateRoomGame => false;

    public int LocalActorNumber => Net?.GetLocalActorNumber() ?? 0;

    public void SendPlayerPointsUpdate(int total) => SendRpc("RPC_PlayerPointsUpdate", RpcTarget.All, total);

    /// <summary>
    /// Does nothing when there is no room. The order and types of args must match the patterns in
    /// OnGameCall, or the receiver only logs the call and drops it.
    /// </summary>
    protected void SendRpc(string method, RpcTarget target, params object?[] args) =>
        Room?.Rpc(RoomKeys.GameView, method, target, args);

    protected override void OnCreate()
    {
        ddol = Runtime!.PersistentRoot.Find(LocalSharedContainer.NodeName);
        Instance = this;
        services.TopPanel?.SetGameLayout();
        Net?.Services.CheckOwnName?.Invoke();
        if (Net?.Services is { } mp)
        {
            gameMatchTimer = mp.Settings.RoundSeconds;
            waitBetweenRounds = mp.Settings.WaitBetweenRounds;
        }
        // The room is closed once, here; the periodic refresh later repeats the state but leaves
        // the lock alone.
        if (IsMaster)
            MarkRoomInPlay(closeRoom: true);
        // Without these three the answer manager cannot be wired, so the screen gives up before
        // any button gets a handler.
        if (ddol is null || Net is null || Players is null)
        {
            services.Log.Log("[GameCanvas] No persistent root or room: back to the start");
            LoadScene(RoomKeys.StarterScene);
            return;
        }
        var questions = QuestionsManager.Instance ??= new QuestionsManager();
        answerManager.SetValues(boardView, null, playerfeedbackManager, UpdateScores, this,
            new OnlineRoundServices { Players = Players, Collector = Collector, Questions = questions });
        answerField.Submitted += _ => ConfirmAnswer();
        answerButton.Clicked += ConfirmAnswer;
        WireLeavingButtons();
        SetUpReactions();
    }

    /// <summary>The results' buttons and the exit popup; the private game goes back to its room instead.</summary>
    protected virtual void WireLeavingButtons()
    {
        finishWindow.playAgainButton.Clicked += () => BackToMainMenu(true);
        finishWindow.homeButton.Clicked += () => BackToMainMenu(false);
        exitPopupWindow.Confirmed += () => BackToMainMenu(false);
    }

    /// <summary>
    /// Round events are subscribed even without a room; the rest needs one. On the end of a
    /// question the answers are sent to the sheet first and the hearts reset after, in the order of
    /// subscription.
    /// </summary>
    protected override void OnEnable()
    {
        SubscribeRoundEvents();
        if (Room is not { } room) return;
        room.RegisterView(RoomKeys.GameView, OnGameCall);
        room.EventReceived += PlayerReconnectEvent;
        room.Disconnected += NoteLostConnection;
        AnswerManager.OnQuestionRoundFinished += SendAllPlayerAnswersToSheet;
        AnswerManager.OnQuestionRoundFinished += ResetBoxHearts;
        OnGameFinished += SendAllPlayerAnswersToSheet;
        Collector.OnFinishedSendingAllPlayersAnswers += ResetPlayersAnswersList;
        RoomNetManager.OnPlayerJoinEvent += AddBoxForNewcomer;
    }

    /// <summary>
    /// Mirrors OnEnable. AnswerManager and RoomNetManager events are static and outlive the screen,
    /// so a handler added there needs its removal here, or it would go on running for a closed
    /// screen.
    /// </summary>
    protected override void OnDisable()
    {
        UnsubscribeRoundEvents();
        if (Room is not { } room) return;
        room.UnregisterView(RoomKeys.GameView);
        room.EventReceived -= PlayerReconnectEvent;
        room.Disconnected -= NoteLostConnection;
        AnswerManager.OnQuestionRoundFinished -= SendAllPlayerAnswersToSheet;
        AnswerManager.OnQuestionRoundFinished -= ResetBoxHearts;
        OnGameFinished -= SendAllPlayerAnswersToSheet;
        Collector.OnFinishedSendingAllPlayersAnswers -= ResetPlayersAnswersList;
        RoomNetManager.OnPlayerJoinEvent -= AddBoxForNewcomer;
    }

    protected override void OnStart()
    {
        // Must be set before RoomStateRefresher starts, because its loop ends as soon as InGame is
        // false.
        InGame = true;
        disconnectedPlayer = false;
        if (Room is null) return;
        StartSequence(RoomStateRefresher());
        finishWindow.GameRoom = Room.CurrentRoom?.Name;
        Collector.ResetList();
        // Boxes come before the game begins, since arriving points and mistakes are shown only for
        // actors that already have one.
        foreach (var (actor, player) in Net!.GetCurrentRoomPlayers())
            AddPlayerBox(actor, player);
        // The question set goes first: receiving it resets questionIndex and the answer lists,
        // which would upset a countdown already started by BeginGame.
        if (IsMaster)
        {
            PrepareQuestions();
            SendRpc("BeginGame", RpcTarget.AllBuffered);
        }
        WireButtonSounds();
        if (!IsPrivateRoomGame)
            Net.Services.Game.UseRedBall();
        services.Analytics?.LogEvent(IsPrivateRoomGame ? "STARTED_PRIVATE_GAME" : "STARTED_PUBLIC_GAME",
            IsPrivateRoomGame ? "started_private_game" : "started_public_game");
    }

    protected override void OnApplicationPause(bool paused)
    {
        // A latch: resuming passes false but does not clear it. It stays true until OnStart or an
        // applied resync resets it, so the state message arriving after the return is still
        // accepted.
        if (!disconnectedPlayer) disconnectedPlayer = paused;
    }

    /// <summary>Enter or the send button: the open keyboard confirms, which submits on the next frame.</summary>
    private void ConfirmAnswer()
    {
        if (_keyboard is { IsOpen: true } keyboard)
            keyboard.Press(Engine.Input.OnScreenKeyboard.ConfirmId);
        else
            Answer();
    }

    // A connection lost in a running game is a drop like going to the background: the rejoin's
    // state message must be applied, or the calls missed meanwhile would be lost.
    private void NoteLostConnection(RoomDisconnectCause cause)
    {
        // Once Finish has cleared InGame there is no running round to rebuild, so a later loss is
        // not noted.
        if (InGame) disconnectedPlayer = true;
    }

    /// <summary>
    /// Mastership is tested on every turn, so a player who becomes master midway takes over the
    /// refresh at its next turn. StopAllSequences ends this loop too, which is why the resync
    /// starts it again.
    /// </summary>
    private IEnumerator RoomStateRefresher()
    {
        while (InGame)
        {
            if (IsMaster) MarkRoomInPlay(closeRoom: false);
            yield return Wait.RealSeconds(RoomStateRefreshSeconds);
        }
    }

    /// <summary>
    /// Updates both the held room info and the room's shared property, so the two agree.
    /// RPC_PlayerFinished later moves the same property on to "2" in a public game.
    /// </summary>
    private void MarkRoomInPlay(bool closeRoom)
    {
        if (Net?.CurrentRoomInfo is { } info) info.roomState = RoomState.InPlay;
        RoomsManager.Instance?.UpdateRoomCustomProperty(RoomKeys.State, "1");
        if (closeRoom && Room?.CurrentRoom is { IsOpen: true })
            Net!.LockOrUnlockRoom(false);
    }

    private void AddBoxForNewcomer(IRoomPlayer player)
    {
        // Someone coming back under the same actor number keeps the old box with its points and
        // mute choice. Adding again would put a second box in the list and leave the first without
        // updates.
        if (!playerBoxes.ContainsKey(player.ActorNumber))
            AddPlayerBox(player.ActorNumber, player);
    }

    public void AddPlayerBox(int actor, IRoomPlayer player)
    {
        var box = new PlayerBox(actor, SetPlayerMuteSetting);
        // The nickname wins, then the display name property, then an empty text. The banned check
        // sees the full name, before DisplayNameOf cuts it.
        string name = player.NickName.Length > 0 ? player.NickName : RoomKeys.Text(player.CustomProperties, RoomKeys.DisplayName) ?? "";
        if (Net!.Services.IsBannedName(name)) name = "Player";
        box.playerName.Text = DisplayNameOf(name);
        box.avatar.SetParts(RoomKeys.Text(player.CustomProperties, RoomKeys.ChosenParts));
        // A missing property or one that is not a bool counts as no practice.
        box.SetPractice(player.CustomProperties.TryGetValue(RoomKeys.Practice, out var p) && p is true);
        bool sounds = Storage.SaveLoad.gameData.playPlayersSFX;
        box.SetupMuteText(sounds);
        // Each sender starts with the saved sound setting; the box's mute callback then changes
        // this entry for that sender alone.
        playerSFXMuteStatus[actor] = sounds;
        playerBoxes[actor] = box;
        playersUIContainer.Add(box);
    }

    private static string DisplayNameOf(string name)
    {
        // Cuts from the first hash: "Ann#1234" gives index 3 and "Ann". A leading hash (index 0)
        // or none (-1) keeps the whole name, so the cut never leaves an empty one.
        int hash = name.IndexOf('#', StringComparison.Ordinal);
        return hash > 0 ? name[..hash] : name;
    }

    public virtual void PrepareQuestions()
    {
        InGame = true;
        // With no manager an empty set is sent. The master is among the receivers, so it also
        // loads its set through RPC_SetupQuestion.
        var set = QuestionsManager.Instance?.gameQuestions ?? [];
        SendRpc("RPC_SetupQuestion", RpcTarget.AllBuffered, QuestionJson.SerializeSet(set));
    }

    // ---- received calls ----

    private void OnGameCall(RoomRpc call)
    {
        var a = call.Args;
        // Taken from the call's own information, not from its arguments; points and reactions are
        // credited to this actor.
        int sender = call.Info.SenderActor;
        // Each guard checks the count before reading an argument and its type before using it. A
        // call that fails its guard falls through to the default, where it is logged and changes
        // nothing.
        switch (call.Method)
        {
            case "RPC_SetupQuestion" when a.Count > 0 && a[0] is string set: RPC_SetupQuestion(set); break;
            case "BeginGame": BeginGame(); break;
            case "RPC_StartTimer":
                int now = Room!.ServerTimestamp;
                // The age of the call on the server's clock. The subtraction may wrap: sent at
                // int.MaxValue - 99 and read at int.MinValue + 100, it still gives 200.
                RPC_StartTimer(0, unchecked(now - call.Info.SentServerTimestamp));
                break;
            case ReactionShop.StickerCall when a.Count > 0 && a[0] is int sticker: RPC_PlayerReaction(sticker, sender); break;
            case ReactionShop.SoundBiteCall when a.Count > 0 && a[0] is int clip: RPC_PlayerAudioReaction(clip, sender); break;
            case "RPC_PlayerPointsUpdate" when a.Count > 0 && a[0] is int total: RPC_PlayerPointsUpdate(total, sender); break;
            case "RPC_PlayerMadeMistake" when a.Count > 2 && a[0] is int index && a[1] is int round && a[2] is int count:
                RPC_PlayerMadeMistake(index, round, count);
                break;
            // Another player's record from SavePlayerData, which stores its own copy directly and
            // sends only to the others.
            case "RPC_SavePlayerData" when a.Count > 1 && a[0] is string acc && a[1] is string json:
                Players?.UpdatePlayerGameData(acc, json);
                break;
            case "RPC_PlayerFinished" when a.Count > 2 && a[0] is string acc && a[1] is string name && a[2] is int score:
                RPC_PlayerFinished(acc, name, score);
                break;
            // Without an int argument the id is null, which is handed on to ResetList as it is.
            case "RPC_ResetPlayersAnswersList": RPC_ResetPlayersAnswersList(a.Count > 0 && a[0] is int qid ? qid : null); break;
            // These six arguments follow the order in PlayerReconnectEvent; change both together.
            case "RPC_PlayerReconnect" when a.Count > 5 && a[0] is string q && a[1] is string scores && a[2] is int qi
                                            && a[3] is string data && a[4] is bool view && a[5] is int timer:
                RPC_PlayerReconnect(q, scores, qi, data, view, timer);
                break;
            case "RPC_ChangeMasterClient" when a.Count > 0 && a[0] is int previous: RPC_ChangeMasterClient(previous); break;
            case "RPC_PlayerReaction" or "RPC_PlayerAudioReaction":
                services.Log.Log($"[GameCanvas] {call.Method} from {sender.ToString(CultureInfo.InvariantCulture)}");
                break;
            default:
                services.Log.Log("[GameCanvas] Unreadable call " + call.Method);
                break;
        }
    }

    /// <summary>The game's question set arrived: it replaces the held set and the game starts over.</summary>
    public void RPC_SetupQuestion(string set)
    {
        var questions = QuestionsManager.Instance ??= new QuestionsManager();
        questions.SetGameQuestions(QuestionJson.ParseSet(set));
        // Answers and ranks belong to the old set and would otherwise carry over into the new
        // game.
        answerManager.doneAnswers.Clear();
        answerManager.enteredAnswers.Clear();
        playerRanks.list.Clear();
        questionIndex = 0;
    }

    public void BeginGame() => StartSequence(StartCountdown());

    /// <summary>A player's new total: the score table, the crown and the sender's box.</summary>
    public void RPC_PlayerPointsUpdate(int total, int senderActor)
    {
        UpdateScores(senderActor, total);
        // The score table is updated even for an actor without a box; only the text is skipped.
        if (playerBoxes.TryGetValue(senderActor, out PlayerBox? box))
            box.points.Text = AnswerManager.PointsText(total);
    }

    /// <summary>Every player starts a round with all five tries.</summary>
    private void ResetBoxHearts()
    {
        foreach (var box in playerBoxes.Values) box.SetMistakes(0);
    }

    public void RPC_PlayerMadeMistake(int playerIndex, int roundIndex, int count)
    {
        if (Players is null) return;
        foreach (var p in Players.AllPlayers)
        {
            // The call goes to All, so it also returns to the player who made the mistake; IsMine
            // keeps it from raising that player's count here.
            if (p.PlayerIndex == playerIndex && !p.IsMine) p.IncreaseMistakeCount();
        }
        // playerIndex counts from zero while boxes are keyed by actor number: index 2 is the box
        // of actor 3.
        if (playerBoxes.TryGetValue(playerIndex + 1, out var box))
            box.SetMistakes(count);
    }

    public void RPC_ChangeMasterClient(int previousMaster)
    {
        // Every receiver runs this, but only the one numbered just after previousMaster goes on:
        // for 1, actor 2 claims the role.
        if (LocalActorNumber != previousMaster + 1 || Room?.LocalPlayer is not { } me) return;
        Room.SetMasterClient(me.ActorNumber);
        services.Log.Log("I became MasterClient");
    }
}
