using Murnavi.Engine.Core;
namespace Murnavi.Game.Round;

/// <summary>
/// The answer board of the current round: sets up the question and its six cards, judges typed
/// text, reveals and scores found answers, and gives hints. One instance per game screen; the
/// same code serves the multiplayer screens (online mode) and the tutorial game (offline mode).
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed partial class AnswerManager
{
    public const int CardCount = 6;

    /// <summary>Raised first thing in every round set-up, the first round included.</summary>
    static readonly RuntimeLocal<Action?> _OnQuestionRoundFinished = new();
    public static event Action? OnQuestionRoundFinished { add => _OnQuestionRoundFinished.Value += value; remove => _OnQuestionRoundFinished.Value -= value; }

    /// <summary>Raised online, at most once per round, when the local player has found every card.</summary>
    static readonly RuntimeLocal<Action?> _OnPlayerGotPerfectScore = new();
    public static event Action? OnPlayerGotPerfectScore { add => _OnPlayerGotPerfectScore.Value += value; remove => _OnPlayerGotPerfectScore.Value -= value; }

    private readonly RoundServices _services;
    private OnlineRoundServices? _online;
    private IRoundRealtimeView? _realtime;
    private IAnswerBoardView? _board;
    private bool _onlineMode;

    /// <summary>Answering is open; typed text is ignored while it is false.</summary>
    public bool canAnswer;

    /// <summary>The round's answers by score, highest first, ties in authored order.</summary>
    public List<Answer> orderedAnswers = new();

    /// <summary>Answers found this round, in the order found.</summary>
    public List<Answer> doneAnswers = new();

    /// <summary>Every text submitted this round, right or wrong, in order.</summary>
    public List<string> enteredAnswers = new();

    public bool perfectScoreAnimationAppearedOnce;

    public Action<int, int>? updateScoresAction;

    public IPlayerFeedback? playerFeedbackManager;

    public ITextView? pointsText;

    public AnswerManager(RoundServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
    }

    public bool OnlineMode => _onlineMode;

    /// <summary>Online set-up, for the multiplayer screens.</summary>
    public void SetValues(IAnswerBoardView answers, ITextView? points, IPlayerFeedback feedback,
        Action<int, int> updateScores, IRoundRealtimeView realtime, OnlineRoundServices online)
    {
        ArgumentNullException.ThrowIfNull(realtime);
        ArgumentNullException.ThrowIfNull(online);
        Setup(answers, points, feedback, updateScores);
        _realtime = realtime;
        _online = online;
        _onlineMode = true;
    }

    /// <summary>Offline set-up, for the tutorial game.</summary>
    public void SetValuesFTUE(IAnswerBoardView answers, ITextView? points, IPlayerFeedback feedback,
        Action<int, int> updateScores)
    {
        Setup(answers, points, feedback, updateScores);
        _realtime = null;
        _online = null;
        _onlineMode = false;
    }

    private void Setup(IAnswerBoardView answers, ITextView? points, IPlayerFeedback feedback, Action<int, int> updateScores)
    {
        ArgumentNullException.ThrowIfNull(answers);
        ArgumentNullException.ThrowIfNull(feedback);
        if (answers.Cards.Count != CardCount)
            throw new ArgumentException($"The board needs exactly {CardCount} cards", nameof(answers));
        _board = answers;
        pointsText = points;
        playerFeedbackManager = feedback;
        updateScoresAction = updateScores;
        orderedAnswers = new List<Answer>();
        doneAnswers = new List<Answer>();
        enteredAnswers = new List<string>();
        ResetHintStateForScreen();
    }

    /// <summary>Handler of the round controller's countdown event: no hints while it runs.</summary>
    public void HandleRoundCountdownStart(bool countdownRunning) => DisableHintButton(countdownRunning);

    /// <summary>Handler of the round controller's timer-start event.</summary>
    public void HandleNewRoundStarted() => CheckHintButtonStatus();

    /// <summary>
    /// Sets up the round of <paramref name="roundIndex"/> and advances it. Offline rounds take the
    /// built-in set, online rounds the held game set. The set-up finishes before this returns, so
    /// <paramref name="onCompleted"/> is accepted for existing callers and never called.
    /// </summary>
    public void NextQuestion(ref int roundIndex, ITextView questionText, bool offline, Action? onCompleted = null)
    {
        ArgumentNullException.ThrowIfNull(questionText);
        var board = Board;
        _OnQuestionRoundFinished.Value?.Invoke();
        if (_onlineMode)
            Online.Players.NextQuestionForAll();

        doneAnswers = new List<Answer>();
        enteredAnswers = new List<string>();
        ResetHintCountersForRound();
        perfectScoreAnimationAppearedOnce = false;

        var entry = offline ? ParseOfflineQuestions()[roundIndex] : Online.Questions.GetQuestion(roundIndex);
        if (_onlineMode)
            Online.Collector.SetCurrentQuestionId(entry.questionID);

        questionText.Text = entry.question.question;
        orderedAnswers = OrderByScore(entry.question.answers);
        foreach (var answer in orderedAnswers)
            answer.isAnswered = false;
        numOfHintsAllowed = orderedAnswers.Count;
        UpdatePriceOfHintInCoins();

        LayOutCards(writeNumbers: true);
        playerFeedbackManager?.ResetMistakes();
        board.SetAnswerInputShown(true);

        _services.Analytics?.LogScreenEvent(roundIndex switch
        {
            0 => "mv_game_screen_1",
            1 => "mv_game_screen_2",
            _ => "mv_game_screen_3",
        });
        roundIndex++;

        if (_onlineMode)
        {
            _services.Screen.SavePlayerData();
            StartQuizMusic();
        }
    }

    /// <summary>
    /// Puts a reconnecting player back into the running round: the same board as the round set-up,
    /// with the answers' found flags kept for the replay that follows. Raises and logs nothing.
    /// </summary>
    public void SetupQuestionWindow(ref int roundIndex, ITextView questionText)
    {
        ArgumentNullException.ThrowIfNull(questionText);
        var board = Board;
        doneAnswers = new List<Answer>();
        enteredAnswers = new List<string>();

        var entry = Online.Questions.GetQuestion(roundIndex);
        questionText.Text = entry.question.question;
        orderedAnswers = OrderByScore(entry.question.answers);

        LayOutCards(writeNumbers: false);
        playerFeedbackManager?.ResetMistakes();
        board.SetAnswerInputShown(true);
        roundIndex++;
        StartQuizMusic();
    }

    /// <summary>Parses the built-in set afresh, so its flags always start false.</summary>
    public static List<GameQuestions> ParseOfflineQuestions() => QuestionJson.ParseSet(offlineQuestions);

    // A stable sort: equal scores keep their authored order, which decides ties on the board.
    private static List<Answer> OrderByScore(IEnumerable<Answer> answers) =>
        answers.OrderByDescending(a => a.score).ToList();

    private void LayOutCards(bool writeNumbers)
    {
        var cards = Board.Cards;
        for (int i = 0; i < CardCount; i++)
        {
            var card = cards[i];
            card.ShowHiddenFace(writeNumbers ? i + 1 : null);
            card.HideRevealedFace();
            if (i < orderedAnswers.Count)
            {
                var answer = orderedAnswers[i];
                card.SetRevealedFace(GetFirstWordFromCommaSeperatedStringOfWords(answer.answer), PointsText(answer.score));
                card.SetShown(true);
            }
            else
            {
                card.SetShown(false);
            }
        }
    }

    /// <summary>How points read on the board.</summary>
    public static string PointsText(int score) => score + " نقطة";

    private void StartQuizMusic()
    {
        // The round must go on without music, whatever the audio device does.
        bool exists = _services.Audio is not null;
        try
        {
            if (!exists)
                throw new InvalidOperationException("no audio manager");
            _services.Audio!.PlayQuizMusic();
        }
        catch (Exception e)
        {
            _services.Log.Log("Caught QuizMusicPlay Bug. AudioManager.Instance exists: " + (exists ? "True" : "False"));
            if (exists)
                Murnavi.Engine.Core.Log.Exception(e, "quiz music");
        }
    }

    private IAnswerBoardView Board => _board ?? throw new InvalidOperationException("The board is not set up; call SetValues or SetValuesFTUE first");

    private OnlineRoundServices Online => _online ?? throw new InvalidOperationException("This operation needs the multiplayer set-up (SetValues)");
}
