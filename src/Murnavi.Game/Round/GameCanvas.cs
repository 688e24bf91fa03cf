using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Platform;
using Murnavi.Game.Round.Feedback;
using Murnavi.Game.Round.Screens;
using System.Collections;

namespace Murnavi.Game.Round;

/// <summary>
/// The round controller of a game screen: the countdown, the timed rounds, the score table and
/// the crown, mistakes and extra tries, the keyboard, and the results at the end. The variants
/// override its virtual operations. This base is the multiplayer (public) form: its room-service
/// parts live in the Online, Results and Rejoin files.
/// </summary>
/// <remarks>Main thread only.</remarks>
public partial class GameCanvas : Node, IGameScreen
{
    public const int MaxMistakes = 5;
    public const int ExtraTriesPrice = 10;
    public const int LateRoundLimitSeconds = 188;

    protected readonly GameScreenServices services;

    public GameCanvas(GameScreenServices services, string? name = null) : base(name ?? "GameCanvas")
    {
        ArgumentNullException.ThrowIfNull(services);
        this.services = services;
        Rect.Stretch();
        answerManager = new AnswerManager(new RoundServices
        {
            Screen = this,
            CoinPayments = services.Coins,
            FreeHints = services.FreeHints,
            Audio = GameAudio.Instance,
            Analytics = services.Analytics,
            Log = services.Log,
        });
        BuildScreen();
    }

    // ---- shared members ----

    /// <summary>The current game screen's controller.</summary>
    static readonly RuntimeLocal<GameCanvas?> _instance = new();
    public static GameCanvas? Instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>True from the screen's start until the game finishes.</summary>
    static readonly RuntimeLocal<bool> _inGame = new(() => true);
    public static bool InGame { get => _inGame.Value; protected set => _inGame.Value = value; }

    /// <summary>True when a countdown starts; false when a rejoin countdown ends.</summary>
    static readonly RuntimeLocal<Action<bool>?> _OnRoundCountdownStart = new();
    public static event Action<bool>? OnRoundCountdownStart { add => _OnRoundCountdownStart.Value += value; remove => _OnRoundCountdownStart.Value -= value; }

    static readonly RuntimeLocal<Action?> _OnNewRoundStarted = new();

    public static event Action? OnNewRoundStarted { add => _OnNewRoundStarted.Value += value; remove => _OnNewRoundStarted.Value -= value; }

    static readonly RuntimeLocal<Action?> _OnGameFinished = new();

    public static event Action? OnGameFinished { add => _OnGameFinished.Value += value; remove => _OnGameFinished.Value -= value; }

    protected static void RaiseRoundCountdownStart(bool started) => _OnRoundCountdownStart.Value?.Invoke(started);
    protected static void RaiseNewRoundStarted() => _OnNewRoundStarted.Value?.Invoke();
    protected static void RaiseGameFinished() => _OnGameFinished.Value?.Invoke();

    // ---- fields ----

    /// <summary>Seconds of answering in a round.</summary>
    public int gameMatchTimer = 90;
    public int waitBetweenRounds = 5;
    protected int questionIndex;
    public int QuestionIndex => questionIndex;
    public int secondsCounter;
    public int globalTimer;
    protected Sequence? timerSequence;
    public bool isFinished;
    public Dictionary<int, PlayerBox> playerBoxes = new();
    public List<KeyValuePair<int, int>> playerCurrentScores = new();
    public PlayerRankList playerRanks = new();
    public Dictionary<int, bool> playerSFXMuteStatus = new();
    public bool disconnectedPlayer;

    public readonly AnswerManager answerManager;
    public PlayerFeedbackManager playerfeedbackManager = null!;

    protected Node? ddol;

    /// <summary>The persistent root's flags, once the screen is created.</summary>
    protected ISharedContainer? SharedContainer => ddol as ISharedContainer;

    // ---- lifecycle and virtual operations, in slot order ----

    /// <summary>The board follows the round's countdown and new rounds; every game mode needs this.</summary>
    protected void SubscribeRoundEvents()
    {
        OnRoundCountdownStart += answerManager.HandleRoundCountdownStart;
        OnNewRoundStarted += answerManager.HandleNewRoundStarted;
    }

    protected void UnsubscribeRoundEvents()
    {
        OnRoundCountdownStart -= answerManager.HandleRoundCountdownStart;
        OnNewRoundStarted -= answerManager.HandleNewRoundStarted;
    }

    protected override void OnUpdate()
    {
        UpdateKeyboard();
        UpdateGameViewLift();
        UpdateReactionTimer();
    }

    protected virtual IEnumerator StartCountdown()
    {
        KeyboardShowAllow(false);
        RaiseRoundCountdownStart(true);
        hintPaymentConfirmationPopup.Hide();
        countdownWindow.Show();
        questionWindow.Hide();
        for (int c = waitBetweenRounds; c > 0;)
        {
            countdownText.Text = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.RealSeconds(1);
            c--;
            globalTimer = c;
            secondsCounter++;
        }
        answerManager.NextQuestion(ref questionIndex, questionTextView, offline: false);
        countdownWindow.Hide();
        questionWindow.Show();
        UpdateGameButtons();
        answerManager.canAnswer = true;
        timerSequence = StartSequence(StartTimer(gameMatchTimer));
    }

    protected virtual IEnumerator StartTimer(int t)
    {
        // Each round's question in the log, so a player's report of an answer that was not taken
        // can be matched to it.
        if (QuestionsManager.Instance?.gameQuestions is { } set && questionIndex >= 1 && questionIndex <= set.Length)
            services.Log.Log("[GameCanvas] Round " + questionIndex + " of " + set.Length + ": question " + set[questionIndex - 1].questionID);
        RaiseNewRoundStarted();
        KeyboardShowAllow(true);
        var clock = RoundClock(t, t);
        while (clock.MoveNext()) yield return clock.Current;
    }

    /// <summary>
    /// Counts the round down from <paramref name="t"/> of <paramref name="full"/> seconds, then ends
    /// it: after the last question the game finishes, otherwise the master starts the next round.
    /// </summary>
    protected IEnumerator RoundClock(int t, int full)
    {
        while (t > 0)
        {
            ShowTimer(t, full);
            yield return Wait.RealSeconds(1);
            t--;
            globalTimer = t;
            secondsCounter++;
        }
        ShowTimer(0, full);
        questionWindow.Hide();
        if (questionIndex >= QuestionsCount)
            Finish();
        else if (IsMaster)
            SendRpc("RPC_StartTimer", RpcTarget.All);
    }

    /// <summary>Online scoring goes through the player objects, so the base does nothing here.</summary>
    public virtual void ScoreCorrect(int points) { }

    public virtual void RPC_StartTimer(long sentAtMilliseconds, long nowMilliseconds)
    {
        int elapsed = (int)((nowMilliseconds - sentAtMilliseconds) / 1000);
        secondsCounter += elapsed;
        if (elapsed < waitBetweenRounds)
        {
            StopSequence(timerSequence);
            StartSequence(StartCountdown());
        }
        else if (secondsCounter + elapsed > LateRoundLimitSeconds)
        {
            BackToMainMenu(false);
        }
        else
        {
            answerManager.NextQuestion(ref questionIndex, questionTextView, offline: false);
        }
    }

    // ---- helpers shared by the variants ----

    protected void SetInstance() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>Number of questions of the game's set.</summary>
    protected virtual int QuestionsCount => QuestionsManager.Instance?.gameQuestions.Length ?? 0;

    protected void ShowTimer(int t, int full)
    {
        timerText.Text = t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        timerSlider.Value = full > 0 ? (float)t / full : 0f;
    }
}
