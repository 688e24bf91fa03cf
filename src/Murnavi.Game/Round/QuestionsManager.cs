using Murnavi.Engine.Core;
namespace Murnavi.Game.Round;

/// <summary>
/// Holds the current game's question set in play order. The set is replaced as a whole; the
/// <see cref="Answer"/> records inside it are the ones the board marks as hinted or answered.
/// </summary>
public sealed class QuestionsManager
{
    /// <summary>The board has six cards; an answer beyond the sixth would have no place.</summary>
    public const int MaxAnswersPerQuestion = 6;

    /// <summary>The holder of this run, set by the persistent root that owns it.</summary>
    static readonly RuntimeLocal<QuestionsManager?> _instance = new();
    public static QuestionsManager? Instance { get => _instance.Value; set => _instance.Value = value; }

    public GameQuestions[] gameQuestions = Array.Empty<GameQuestions>();

    public IRoundLog Log { get; set; } = ConsoleRoundLog.Instance;

    public GameQuestions[] GetQuestions => gameQuestions;

    /// <summary>
    /// Replaces the set. A question with more than six answers keeps its six highest-scored
    /// (authored order decides ties) so every answer it keeps has a card.
    /// </summary>
    public void SetGameQuestions(IEnumerable<GameQuestions> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var copy = set.ToArray();
        foreach (var entry in copy)
            TrimToBoard(entry);
        gameQuestions = copy;
    }

    /// <summary>The question of a round; callers only pass indexes below the set's length.</summary>
    public GameQuestions GetQuestion(int index) => gameQuestions[index];

    private void TrimToBoard(GameQuestions entry)
    {
        var answers = entry.question?.answers;
        if (answers is null || answers.Count <= MaxAnswersPerQuestion)
            return;
        var kept = answers
            .Select((answer, position) => (answer, position))
            .OrderByDescending(x => x.answer.score) // stable: ties stay in authored order
            .Take(MaxAnswersPerQuestion)
            .OrderBy(x => x.position)
            .Select(x => x.answer)
            .ToList();
        Log.Log($"[QuestionsManager] Question {entry.questionID} has {answers.Count} answers; keeping the {MaxAnswersPerQuestion} highest-scored");
        entry.question!.answers = kept;
    }
}
