/*
 * Measures what AnswerManager spends on one submitted answer. The board, screen, payments,
 * feedback and log are implementations that do next to nothing, so drawing and saving stay out of
 * the figures. Setup builds one manager and one board, opens a question and submits the two
 * answers that the hit benchmarks reuse. The benchmarks then go through Submit against that same
 * state, which carries over from one iteration to the next.
 */
using BenchmarkDotNet.Attributes;
using Murnavi.Game.Round;

namespace Murnavi.Benchmarks.Round;

/// <summary>
/// One submission on the tutorial's first board: six answers, one of them with nine spellings.
/// A miss walks every spelling twice (exact, then normalised), which is the most a submission costs.
/// </summary>
[MemoryDiagnoser]
public class AnswerBenchmarks
{
    private AnswerManager _manager = null!;
    private Board _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        _board = new Board();
        _manager = new AnswerManager(new RoundServices
        {
            Screen = new NoScreen(),
            CoinPayments = new NoCoins(),
            FreeHints = new VipBenefitsData(),
            Log = new NoLog(),
        });
        // Board and feedback are handed over before the question is opened, and canAnswer is set
        // before the first submission. The empty callback discards whatever the manager reports
        // through it.
        _manager.SetValuesFTUE(_board, null, new NoFeedback(), (_, _) => { });
        int round = 0;
        _manager.NextQuestion(ref round, new TextView(), offline: true);
        _manager.canAnswer = true;
        // Found once here, so every measured hit takes the repeated-answer path and the board stays the same.
        Submit("منقة");
        Submit("البرتقاله");
    }

    /// <summary>
    /// As the baseline, a miss is the 1.00 that the ratios of the two hits refer to.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void Miss() => Submit("سيارة الإسعاف");

    [Benchmark]
    public void ExactHitOnNinthSpelling() => Submit("منقة");

    [Benchmark]
    public void TolerantHitOnFirstAnswer() => Submit("البرتقاله");

    /// <summary>
    /// Answer receives no text as an argument, so the board's field must be filled first; without
    /// that step the previous text would be submitted again.
    /// </summary>
    private void Submit(string text)
    {
        // The manager lives through all iterations, so its list is emptied once it holds more than
        // 4096 entries, which bounds its size.
        if (_manager.enteredAnswers.Count > 4096)
            _manager.enteredAnswers.Clear();
        _board.AnswerField.Text = text;
        _manager.Answer(null, offline: true);
    }

    private sealed class TextView : ITextView
    {
        public string Text { get; set; } = "";
    }

    private sealed class Button : IButtonView
    {
        public bool Interactable { get; set; }
    }

    private sealed class Card : IAnswerCardView
    {
        public void ShowHiddenFace(int? number) { }
        public void HideRevealedFace() { }
        public void SetRevealedFace(string answerText, string pointsText) { }
        public void SetShown(bool shown) { }
        public void SetHintPattern(string pattern) { }
    }

    private sealed class Board : IAnswerBoardView
    {
        /// <summary>
        /// Six cards for the six answers, built once so that reading Cards allocates nothing during
        /// a measured call.
        /// </summary>
        public IReadOnlyList<IAnswerCardView> Cards { get; } = Enumerable.Range(0, 6).Select(_ => new Card()).ToArray();
        public ITextView AnswerField { get; } = new TextView();
        public void SetAnswerInputShown(bool shown) { }
        public IButtonView HintButton { get; } = new Button();
        public ITextView? HintCostText => null;
        public void ShowPerfectScoreMascot() { }
    }

    private sealed class NoFeedback : IPlayerFeedback
    {
        public void FlipCard(int cardIndex) { }
        public void ShakeCard(int cardIndex) { }
        public void ResetMistakes() { }
    }

    private sealed class NoScreen : IGameScreen
    {
        public void SavePlayerData() { }
        public void ScoreCorrect(int points) { }
    }

    /// <summary>
    /// A payment succeeds at once: the callback gets true before the method returns, even though
    /// Coins is 0, so nothing waits for a server.
    /// </summary>
    private sealed class NoCoins : ICoinPayments
    {
        public int Coins => 0;
        public void PayLocalCoins(int coins, Action<bool>? onDone) => onDone?.Invoke(true);
        public void PayCoins(int coins, Action<bool> onDone) => onDone(true);
    }

    private sealed class NoLog : IRoundLog
    {
        public void Log(string message) { }
    }
}
