namespace Murnavi.Game.Round;

// What the board reaches outside itself. Each interface is one outside party, named after it;
// the round controllers and the gateway implement them when the board is wired into a screen.

/// <summary>The game screen that owns the board.</summary>
public interface IGameScreen
{
    /// <summary>Shares the local player's game data with the other players (online screens).</summary>
    void SavePlayerData();

    /// <summary>Adds points to the local total on the offline screen.</summary>
    void ScoreCorrect(int points);
}

/// <summary>The player objects of a multiplayer game.</summary>
public interface IRoundPlayers
{
    /// <summary>Every player object's round reset: mistakes to 0, completed flag cleared.</summary>
    void NextQuestionForAll();

    /// <summary>Adds to the local total, plays the reveal sound, returns the new total.</summary>
    int AddScore(int points);

    int LocalScore { get; }

    /// <summary>Counts a local mistake and reports (player index, mistake count) through the callback.</summary>
    void MadeMistake(Action<int, int>? onMistake);

    /// <summary>Reports the current mistake count through the callback without counting one.</summary>
    void MadeMistakeResync(Action<int, int>? onMistake);
}

/// <summary>The realtime view of the board: the local actor and the remote call of a new total.</summary>
public interface IRoundRealtimeView
{
    int LocalActorNumber { get; }

    /// <summary>Sends the remote call "RPC_PlayerPointsUpdate" with the total to all players.</summary>
    void SendPlayerPointsUpdate(int total);
}

/// <summary>The collector of typed answers for the question catalogue.</summary>
public interface IAnswerCollector
{
    void SetCurrentQuestionId(int questionId);
    void AddAnswer(string text, bool found);
}

public interface IRoundAnalytics
{
    /// <summary>A plain (screen) event.</summary>
    void LogScreenEvent(string eventName);

    /// <summary>A flagged event: one integer parameter of that name, value 1.</summary>
    void LogEvent(string eventName, string eventDescription);
}

public interface IRoundAudio
{
    void PlayAnswerRepeated();

    /// <summary>Starts the quiz music; may throw when the audio device is gone.</summary>
    void PlayQuizMusic();
}

/// <summary>The local coin balance and the two payments of the gateway, as hints use them.</summary>
public interface ICoinPayments
{
    int Coins { get; }

    /// <summary>Deducts from the local balance at once and calls back with true before returning.</summary>
    void PayLocalCoins(int coins, Action<bool>? onDone);

    /// <summary>
    /// Asks the backend to deduct the coins. Must call <paramref name="onDone"/> exactly once: true
    /// when the backend took the deduction, false when the request failed.
    /// </summary>
    void PayCoins(int coins, Action<bool> onDone);
}

/// <summary>The player's daily free hints (the player data's <see cref="VipBenefitsData"/>).</summary>
public interface IDailyFreeHints
{
    int GetNumOfFreeHints();
    void UseFreeDailyHint();
}

/// <summary>The title setting "hintCost": the price ladder of hints within a round.</summary>
public interface IHintPriceLadder
{
    IReadOnlyList<int> HintCost { get; }
}

/// <summary>The title's defaults, used until title settings load.</summary>
public sealed class DefaultHintPriceLadder : IHintPriceLadder
{
    public static readonly DefaultHintPriceLadder Instance = new();
    public IReadOnlyList<int> HintCost { get; } = new[] { 20, 30, 50 };
}

/// <summary>What both board modes reach. Required members are needed by both modes.</summary>
public sealed class RoundServices
{
    public required IGameScreen Screen { get; init; }
    public required ICoinPayments CoinPayments { get; init; }
    public required IDailyFreeHints FreeHints { get; init; }
    public IHintPriceLadder HintPrices { get; init; } = DefaultHintPriceLadder.Instance;
    public IRoundAudio? Audio { get; init; }
    public IRoundAnalytics? Analytics { get; init; }
    public IRoundLog Log { get; init; } = ConsoleRoundLog.Instance;
}

/// <summary>What only the multiplayer board reaches.</summary>
public sealed class OnlineRoundServices
{
    public required IRoundPlayers Players { get; init; }
    public required IAnswerCollector Collector { get; init; }
    public required QuestionsManager Questions { get; init; }
}
