/*
 * Fakes for the board, players, payments, sound and analytics that an AnswerManager round talks
 * to, each keeping what it was told so that a test can read it back. RoundFixture makes one of
 * each, hands them to the manager and wires it for online play with SetValues or offline play with
 * SetValuesFTUE. A test then starts a round with StartOnline or NextRound, answers through Type,
 * and reads the public fields. Backend payments are the one step that waits: they finish only when
 * the test calls CompleteOldest on the Wallet.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Round;

internal sealed class TextBox : ITextView
{
    public string Text { get; set; } = "";
}

internal sealed class Button : IButtonView
{
    public bool Interactable { get; set; } = true;
}

internal sealed class Card : IAnswerCardView
{
    /// <summary>
    /// Shared by the card number and the hint pattern; whichever was written last is what a test
    /// reads.
    /// </summary>
    public string HiddenText = "";
    public bool HiddenFaceShown;
    public bool RevealedFaceShown;
    public string RevealedAnswer = "";
    public string RevealedPoints = "";
    public bool Shown;

    public void ShowHiddenFace(int? number)
    {
        HiddenFaceShown = true;
        // A null number shows the hidden face but leaves the text alone, so an earlier number or
        // hint pattern stays on the card.
        if (number is { } n)
            HiddenText = n.ToString();
    }

    public void HideRevealedFace() => RevealedFaceShown = false;

    public void SetRevealedFace(string answerText, string pointsText)
    {
        RevealedAnswer = answerText;
        RevealedPoints = pointsText;
    }

    public void SetShown(bool shown) => Shown = shown;
    public void SetHintPattern(string pattern) => HiddenText = pattern;
}

internal sealed class Board : IAnswerBoardView
{
    /// <summary>
    /// The six cards are made once and kept. Cards exposes the same objects through the interface,
    /// so what the manager writes there is read here with its recorded state.
    /// </summary>
    public readonly Card[] CardList = Enumerable.Range(0, 6).Select(_ => new Card()).ToArray();
    public IReadOnlyList<IAnswerCardView> Cards => CardList;
    public TextBox Field { get; } = new();
    /// <summary>
    /// The same object as Field: text that Type puts into Field is what the manager reads through
    /// the interface.
    /// </summary>
    public ITextView AnswerField => Field;
    public bool InputShown;
    public void SetAnswerInputShown(bool shown) => InputShown = shown;
    public Button Hint { get; } = new();
    public IButtonView HintButton => Hint;
    public TextBox HintCost { get; } = new();
    public ITextView? HintCostText => HintCost;
    public int MascotShown;
    public void ShowPerfectScoreMascot() => MascotShown++;
}

internal sealed class Feedback : IPlayerFeedback
{
    /// <summary>
    /// One list for all three kinds of event, so a test can check their order as well as their
    /// number.
    /// </summary>
    public readonly List<string> Events = new();
    public void FlipCard(int cardIndex) => Events.Add("flip " + cardIndex);
    public void ShakeCard(int cardIndex) => Events.Add("shake " + cardIndex);
    public void ResetMistakes() => Events.Add("reset mistakes");
}

internal sealed class Screen : IGameScreen
{
    public int Saves;
    public readonly List<int> Scored = new();
    public void SavePlayerData() => Saves++;
    public void ScoreCorrect(int points) => Scored.Add(points);
}

/// <summary>
/// Plays two roles, and the fixture passes this one object in both places, so scores and mistakes
/// add up here whichever interface the manager uses.
/// </summary>
internal sealed class Players : IRoundPlayers, IRoundRealtimeView
{
    public int LocalScore { get; private set; }
    public int Mistakes;
    public int Resyncs;
    public int RoundResets;
    public readonly List<int> SentTotals = new();
    public int LocalActorNumber => 7;

    public void NextQuestionForAll()
    {
        // A new round clears the mistakes but keeps LocalScore, which runs on through the whole
        // game.
        RoundResets++;
        Mistakes = 0;
    }

    /// <summary>
    /// Returns the new total, not the points added: 50 and then 30 gives back 80.
    /// </summary>
    public int AddScore(int points) => LocalScore += points;

    public void MadeMistake(Action<int, int>? onMistake)
    {
        // Counted before the callback runs, so the first mistake reports (0, 1).
        Mistakes++;
        onMistake?.Invoke(0, Mistakes);
    }

    public void MadeMistakeResync(Action<int, int>? onMistake)
    {
        // Reports the current count again without raising it, so a resync cannot cost the player a
        // further mistake.
        Resyncs++;
        onMistake?.Invoke(0, Mistakes);
    }

    public void SendPlayerPointsUpdate(int total) => SentTotals.Add(total);
}

internal sealed class Collector : IAnswerCollector
{
    /// <summary>
    /// Minus one means no question was announced yet; the ids made by StartOnline begin at 100.
    /// </summary>
    public int QuestionId = -1;
    public readonly List<(string text, bool found)> Answers = new();
    public void SetCurrentQuestionId(int questionId) => QuestionId = questionId;
    public void AddAnswer(string text, bool found) => Answers.Add((text, found));
}

internal sealed class Analytics : IRoundAnalytics
{
    public readonly List<string> Events = new();
    public void LogScreenEvent(string eventName) => Events.Add(eventName);
    public void LogEvent(string eventName, string eventDescription) => Events.Add(eventName + "/" + eventDescription);
}

internal sealed class Audio : IRoundAudio
{
    public bool Throws;
    public int Repeated;
    public int MusicStarts;
    public void PlayAnswerRepeated() => Repeated++;

    public void PlayQuizMusic()
    {
        // Throws before counting, so MusicStarts holds only the starts that worked.
        if (Throws)
            throw new InvalidOperationException("device lost");
        MusicStarts++;
    }
}

/// <summary>Coins whose backend deductions stay pending until the test completes them.</summary>
internal sealed class Wallet : ICoinPayments
{
    public int Coins { get; set; } = 1000;
    public readonly List<int> LocalPayments = new();
    public readonly List<(int amount, Action<bool> done)> Pending = new();
    public readonly List<int> SentToBackend = new();

    public void PayLocalCoins(int coins, Action<bool>? onDone)
    {
        // Takes the coins and reports success within the same call. The balance is not checked, so
        // Coins can go below zero.
        Coins -= coins;
        LocalPayments.Add(coins);
        onDone?.Invoke(true);
    }

    public void PayCoins(int coins, Action<bool> onDone)
    {
        // Leaves Coins untouched and holds the callback back. SentToBackend keeps the amount even
        // after the entry has left Pending.
        SentToBackend.Add(coins);
        Pending.Add((coins, onDone));
    }

    public void CompleteOldest(bool succeeded)
    {
        // Needs at least one pending payment; on an empty list the index throws.
        var (_, done) = Pending[0];
        // Removed before the callback runs, so a callback that starts another payment finds only
        // unfinished ones in the list.
        Pending.RemoveAt(0);
        done(succeeded);
    }
}

internal sealed class Ladder(params int[] prices) : IHintPriceLadder
{
    public IReadOnlyList<int> HintCost { get; } = prices;
}

/// <summary>A board with every outside party recorded.</summary>
internal sealed class RoundFixture
{
    public readonly Board Board = new();
    public readonly Feedback Feedback = new();
    public readonly Screen Screen = new();
    public readonly Players Players = new();
    public readonly Collector Collector = new();
    public readonly Analytics Analytics = new();
    public readonly Audio Audio = new();
    public readonly Wallet Wallet = new();
    public readonly VipBenefitsData Vip = new();
    public readonly RecordingLog Log = new();
    public readonly QuestionsManager Questions = new();
    public readonly TextBox QuestionText = new();
    public readonly List<(int actor, int total)> ScoreUpdates = new();
    public readonly AnswerManager Manager;
    public int RoundIndex;

    /// <summary>The fixture's own game instance, so the board's static events reach this test only.</summary>
    public readonly EngineRuntime Runtime = new();

    /// <summary>
    /// Field initialisers run before this body, so Runtime and the fakes exist by the time the
    /// manager is built. A test can pass its own audio; withAudio: false gives the manager none,
    /// whatever was passed.
    /// </summary>
    public RoundFixture(bool online, IRoundAudio? audio = null, bool withAudio = true, IHintPriceLadder? ladder = null)
    {
        Manager = new AnswerManager(new RoundServices
        {
            Screen = Screen,
            CoinPayments = Wallet,
            FreeHints = Vip,
            HintPrices = ladder ?? DefaultHintPriceLadder.Instance,
            Audio = withAudio ? audio ?? Audio : null,
            Analytics = Analytics,
            Log = Log,
        });
        // The question holder writes to the same log as the manager, so a test has one place to
        // search.
        Questions.Log = Log;
        if (online)
            Manager.SetValues(Board, new TextBox(), Feedback, (a, t) => ScoreUpdates.Add((a, t)), Players,
                new OnlineRoundServices { Players = Players, Collector = Collector, Questions = Questions });
        else
            Manager.SetValuesFTUE(Board, new TextBox(), Feedback, (a, t) => ScoreUpdates.Add((a, t)));
        // Set after either wiring call, so that the value it leaves does not decide whether typed
        // answers are taken.
        Manager.canAnswer = true;
    }

    /// <summary>Holds a set of one question per answer list and starts the first online round.</summary>
    public void StartOnline(params (string text, int score)[][] questions)
    {
        // Each array becomes one question, in the order given, with ids 100, 101 and so on. They
        // go through SetGameQuestions, so the holder's limit on answers applies here too.
        Questions.SetGameQuestions(questions.Select((answers, i) => new GameQuestions
        {
            questionID = 100 + i,
            question = new Question
            {
                question = "سؤال " + i,
                answers = answers.Select(a => new Answer { answer = a.text, score = a.score }).ToList(),
            },
        }));
        NextRound(offline: false);
    }

    /// <summary>
    /// The index is passed by reference and kept in the fixture, so each call carries on from the
    /// round the last one left.
    /// </summary>
    public void NextRound(bool offline) => Manager.NextQuestion(ref RoundIndex, QuestionText, offline);

    public void Type(string text)
    {
        Board.Field.Text = text;
        // The offline flag is taken from the manager's own mode, so it cannot disagree with how
        // the fixture was wired.
        Manager.Answer(null, offline: !Manager.OnlineMode);
    }
}
