/*
 * Runs the one-round tutorial game on the local device, replacing the room-driven flow of
 * GameCanvas. OnCreate hands the board to answerManager, and OnStart adds the single player and
 * calls PrepareQuestions, which sets up the question and starts the clock. OnUpdate carries typed
 * text from the on-screen keyboard to Submit, which passes it to the tutorial or to the board.
 * When the clock runs out or the board is fully answered, NextQuestion resumes the tutorial and
 * calls Finish, whose window leads back to the main menu. FtueManager has to be set before
 * creation if a tutorial is to drive the game.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Game.App;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round.Screens;
using System.Collections;

namespace Murnavi.Game.Round;

/// <summary>
/// The tutorial game: one round on the built-in question, alone and without any network, driven
/// step by step by the tutorial. The round's clock stands still while the tutorial explains.
/// </summary>
public sealed class GameCanvasOffline : GameCanvas, IFtueGame
{
    public const string StartScene = "Starter";

    private FTUEManager? _ftueManager;
    /// <summary>
    /// The same object as the base's answerField, which the base constructor has already built.
    /// </summary>
    private AnswerInputField _answerInput = null!;
    private PlayerBox? _playerBox;
    private int _playerScore;
    private bool _quizMusicStarted;

    public GameCanvasOffline(GameScreenServices services) : base(services, "GameCanvasOffline")
    {
        _answerInput = answerField;
        answerButton.Clicked += AnswerButton;
        // Enter in the field takes a different path from the answer button: with a keyboard open,
        // the text goes through the keyboard's confirm key.
        _answerInput.Submitted += _ => SubmitFromField();
        exitPopupWindow.Confirmed += BackToMainMenuFromOnboarding;
        finishWindow.playAgainButton.Text = "متابعة";
        finishWindow.playAgainButton.Clicked += BackToMainMenuFromOnboarding;
        // With the home button hidden, leaving is the only choice, so the remaining button is
        // renamed and moved to the horizontal centre.
        finishWindow.homeButton.SetActive(false);
        finishWindow.playAgainButton.Rect.Position = new System.Numerics.Vector2(0, -36);
    }

    /// <summary>The tutorial driving this game; set by the scene before the screen is created.</summary>
    public FTUEManager? FtueManager
    {
        get => _ftueManager;
        set => _ftueManager = value;
    }

    public int PlayerScore => _playerScore;
    public PlayerBox? PlayerBox => _playerBox;

    /// <summary>The tutorial is explaining: the clock stands still.</summary>
    private bool TutorialExplaining => _ftueManager?.InTutorialPhase ?? false;

    // ---- overrides, in slot order ----

    // Only the round's own events: no network events and no answer collection in the tutorial
    // game, whatever the online screen subscribes to.
    protected override void OnEnable() => SubscribeRoundEvents();

    /// <summary>
    /// The round events are static and outlive the screen, so the handlers added in OnEnable must
    /// be removed here or a closed screen's answerManager would keep receiving them.
    /// </summary>
    protected override void OnDisable() => UnsubscribeRoundEvents();

    protected override void OnCreate()
    {
        ddol = Runtime!.PersistentRoot.Find(LocalSharedContainer.NodeName);
        SetInstance();
        services.Analytics?.LogScreenEvent("ftue_game_screen_loaded");
        services.TopPanel?.SetGameLayout();
        // Without the persistent root the method stops here, after loading the start scene if that
        // scene is registered; the score tables and the board are not set up.
        if (ddol is null)
        {
            services.Log.Log("[GameCanvas] The persistent root is missing; loading the start scene");
            if (Runtime.Scenes.IsRegistered(StartScene))
                Runtime.Scenes.Load(StartScene);
            return;
        }
        playerBoxes = new Dictionary<int, PlayerBox>();
        playerCurrentScores = new List<KeyValuePair<int, int>>();
        playerRanks = new PlayerRankList();
        answerManager.SetValuesFTUE(boardView, null, playerfeedbackManager, UpdateScores);
    }

    protected override void OnStart()
    {
        InGame = true;
        disconnectedPlayer = false;
        _playerBox = playersUIContainer.Add(new PlayerBox(0, showSoundSwitch: false));
        _playerBox.playerName.Text = GameFinishWindow.DisplayName(services.LocalPlayer.PlayerName);
        _playerBox.avatar.SetParts(services.LocalPlayer.ChosenPartsJson);
        _playerBox.points.Text = AnswerManager.PointsText(0);
        // The lone player has key 0, the same number Finish writes as actorNum.
        playerBoxes[0] = _playerBox;
        WireButtonSounds();
        // Comes last because it starts the clock and the round, which expect the player's box to
        // be in place.
        PrepareQuestions();
    }

    /// <summary>
    /// Replaces the base update without calling it: keyboard handling is done here, the view lift
    /// is kept, and the reaction timer is left out.
    /// </summary>
    protected override void OnUpdate()
    {
        if (_tempDisableKeyboard && _keyboard != null)
            CloseKeyboard();
        // Worked out once, before Submit can run, so a change an answer makes to these flags
        // counts from the next update.
        bool wanted = InGame && !_tempDisableKeyboard;
        if (wanted && _keyboard is null)
            OpenKeyboard();
        if (_keyboard is { } keyboard)
        {
            switch (keyboard.Status)
            {
                case KeyboardStatus.Visible:
                    _answerInput.MirrorKeyboard(keyboard.Text);
                    break;
                case KeyboardStatus.Done:
                    // The text must be read first, because ForgetKeyboard empties the keyboard.
                    string text = keyboard.Text;
                    ForgetKeyboard(keyboard);
                    Submit(text);
                    break;
                case KeyboardStatus.Canceled:
                    ForgetKeyboard(keyboard);
                    break;
                case KeyboardStatus.Closed:
                    // Only the reference is dropped here; unlike a cancel, a plain close leaves
                    // the text in the field.
                    _keyboard = null;
                    break;
            }
            // The next keyboard opens at once, so the keys never flicker away between answers.
            if (wanted && _keyboard is null)
                OpenKeyboard();
        }
        // The field keeps the typing focus while the round is on (a tap elsewhere or Escape drops it).
        if (wanted && _keyboard != null)
            _answerInput.TakeFocus();
        UpdateGameViewLift();
    }

    /// <summary>
    /// Unlike the base version, this one raises no new-round event and ends the round by itself
    /// instead of asking the room's master. With t = 90 the round lasts 90 counted seconds; at 45
    /// the slider stands at 45 / 90 = 0.5.
    /// </summary>
    protected override IEnumerator StartTimer(int t)
    {
        int full = t;
        globalTimer = t;
        while (true)
        {
            if (t <= 0)
            {
                ShowTimer(0, full);
                questionWindow.Hide();
                NextQuestion();
                yield break;
            }
            ShowTimer(t, full);
            yield return Wait.RealSeconds(1);
            // A second that ends while the tutorial is explaining is not counted, and the check
            // for a finished board is skipped too, so the round cannot end during an explanation.
            if (TutorialExplaining)
                continue;
            StartQuizMusicOnce();
            t--;
            globalTimer = t;
            secondsCounter++;
            // Checked once per counted second, so the round closes up to about a second after the
            // last answer.
            if (answerManager.AreAllQuestionsAnswered())
            {
                ShowTimer(t, full);
                questionWindow.Hide();
                NextQuestion();
                yield break;
            }
        }
    }

    public override void PrepareQuestions()
    {
        InGame = true;
        KeyboardShowAllow(true);
        SetUpRound();
        timerSequence = StartSequence(StartTimer(gameMatchTimer));
    }

    public override void Finish()
    {
        services.Analytics?.LogScreenEvent("ftue_game_finish_screen");
        RaiseGameFinished();
        // Closing alone would not last: OnUpdate reopens the keyboard while InGame is true, so
        // InGame must also become false below.
        CloseKeyboard();
        services.TopPanel?.SetMenuLayout();
        InGame = false;
        hintPaymentConfirmationPopup.Hide();
        isFinished = true;
        // Each call adds an entry, so Finish should run once per game or the player would be
        // listed twice.
        playerRanks.list.Add(new PlayerRank
        {
            accountID = services.LocalPlayer.AccountId,
            actorNum = 0,
            name = services.LocalPlayer.PlayerName,
            score = _playerScore,
            charParts = services.LocalPlayer.ChosenPartsJson,
        });
        // The tutorial pays no rewards: skipReward is true, and this class sets no GameRoom,
        // without which the window grants no tickets.
        finishWindow.SetupAndShow(playerRanks.list, () => { }, skipReward: true);
    }

    /// <summary>
    /// The base does nothing because online scores travel through player objects; here the score is
    /// kept locally and shown straight away.
    /// </summary>
    public override void ScoreCorrect(int points)
    {
        GameAudio.Instance.PlaySFX(SFXType.AnswerReveal);
        _playerScore += points;
        if (_playerBox != null)
            _playerBox.points.Text = AnswerManager.PointsText(_playerScore);
    }

    // ---- the tutorial game's own operations ----

    /// <summary>The answer button: submits the field's text, then clears it.</summary>
    public void AnswerButton()
    {
        string text = _answerInput.Text;
        _answerInput.Text = "";
        // The open keyboard must be emptied as well, or the next update would mirror its old text
        // back into the field.
        _keyboard?.SetText("");
        Submit(text);
    }

    // Enter in the field confirms the open keyboard, as its own confirm key would.
    private void SubmitFromField()
    {
        if (_keyboard is { IsOpen: true } keyboard)
            keyboard.Press(OnScreenKeyboard.ConfirmId);
        else
            AnswerButton();
    }

    public override void Answer() => _ = answerManager.Answer(null, offline: true);

    /// <summary>
    /// Once answerManager.NextQuestion has raised questionIndex above 0, the single question is
    /// used up, so this ends the game. The tutorial is resumed before the results show.
    /// </summary>
    public void NextQuestion()
    {
        if (questionIndex > 0)
        {
            _ftueManager?.ResumeFTUE();
            Finish();
            return;
        }
        SetUpRound();
    }

    public void BackToMainMenuFromOnboarding()
    {
        // Disabled first so that a second tap cannot start the scene change again.
        finishWindow.SetPlayAgainButtonInteractability(false);
        services.TopPanel?.SetMenuLayout();
        // The flags sit on the persistent root, which outlasts this screen. If the root does not
        // carry them they are skipped, and the menu still loads.
        if (SharedContainer is { } shared)
        {
            shared.playAgain = false;
            shared.ftueSequence = true;
        }
        LoadScene(MainMenuScene);
    }

    public bool IsCorrectAnswer(string text) => answerManager.IsCorrectAnswer(text);

    public void GiveTutorialHint() => answerManager.GiveHintFTUE();

    protected override void HintPressed()
    {
        // In the tutorial the hint is free and the tutorial decides when one is given.
        if (_ftueManager != null)
            _ftueManager.PlayNextStep(true);
        else
            answerManager.GiveHintFTUE();
    }

    protected override int QuestionsCount => 1;

    // ---- helpers ----

    private void SetUpRound()
    {
        // The question is loaded before the window shows, so no old board is seen, and answering
        // is allowed only at the end.
        answerManager.NextQuestion(ref questionIndex, questionTextView, offline: true);
        countdownWindow.Hide();
        questionWindow.Show();
        boardView.SetAnswerInputShown(true);
        ShowBuyTriesButton(false);
        answerManager.canAnswer = true;
    }

    /// <summary>A typed text: the board's when the tutorial has handed over the game, else the tutorial's.</summary>
    private void Submit(string text)
    {
        if (text.Length == 0)
            return;
        // The board judges the text when there is no tutorial, or when it is waiting to be resumed
        // or has completed. IsCorrectAnswer is called for its effect on the board, so its result
        // is dropped.
        if (_ftueManager is null || _ftueManager.IsAwaitingResume || _ftueManager.IsCompleted)
            answerManager.IsCorrectAnswer(text);
        else
            _ftueManager.EnterAnswer(text);
    }

    /// <summary>
    /// Clears both copies of the text and drops the reference; the null is what lets OnUpdate open
    /// the next keyboard.
    /// </summary>
    private void ForgetKeyboard(OnScreenKeyboard keyboard)
    {
        keyboard.SetText("");
        _answerInput.Text = "";
        _keyboard = null;
    }

    private void StartQuizMusicOnce()
    {
        if (_quizMusicStarted)
            return;
        // Set before the attempt, so a failure is logged once and not repeated every second. The
        // catch also keeps an audio error from breaking StartTimer, which calls this.
        _quizMusicStarted = true;
        bool exists = AudioManager.Instance != null;
        try
        {
            GameAudio.Instance.PlayQuizMusic();
        }
        catch (Exception e)
        {
            services.Log.Log("Caught QuizMusicPlay Bug. AudioManager.Instance exists: " + (exists ? "True" : "False"));
            Log.Exception(e, "tutorial quiz music");
        }
    }
}
