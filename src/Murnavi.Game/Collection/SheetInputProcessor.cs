using Murnavi.Engine.Core;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using System.Text.RegularExpressions;

namespace Murnavi.Game.Collection;

/// <summary>
/// Collects the answers typed in multiplayer rounds, found and missed, and, on the room's master,
/// merges every player's list into the question's row of the answers spreadsheet: found answers in
/// column E, missed ones in column D, each an "answer|count" entry joined by ";".
/// </summary>
/// <remarks>Main thread only; web answers come back to the main thread before they are used.</remarks>
public sealed partial class SheetInputProcessor : IAnswerCollector
{
    public const int MaxAnswerLength = 30;
    public const string SheetName = "Sheet1";

    private static readonly RuntimeLocal<SheetInputProcessor?> _instance = new();

    /// <summary>The collector of this run; game screens make one when none was set up.</summary>
    public static SheetInputProcessor Instance
    {
        get => _instance.Value ??= new SheetInputProcessor(null, "", EngineRoundLog.Instance);
        set => _instance.Value = value;
    }

    private readonly ISheetsApi? _sheetsService;
    private readonly string _spreadsheetId;
    private readonly IRoundLog _log;
    private readonly MainThreadQueue? _mainThread;

    public SheetInputProcessor(ISheetsApi? sheetsService, string spreadsheetId, IRoundLog log, MainThreadQueue? mainThread = null)
    {
        _sheetsService = sheetsService;
        _spreadsheetId = spreadsheetId;
        _log = log;
        _mainThread = mainThread ?? EngineRuntime.Current?.MainThread;
    }

    public List<AnswerToSheet> AnswersToSheet { get; private set; } = new();
    public int CurrentQuestionID { get; set; }

    /// <summary>A batch has been handled; the argument is the question it was for.</summary>
    public event Action<int>? OnFinishedSendingAllPlayersAnswers;

    public void SetCurrentQuestionId(int questionId) => CurrentQuestionID = questionId;

    public void AddAnswer(string text, bool found)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxAnswerLength) return;
        AddAnswer(new AnswerToSheet { IsCorrect = found, Answer = KeepAlphabetAndNumbersAndSpaces(text) }, takeCurrentQuestion: true, allowDuplicates: false);
    }

    public void AddAnswer(AnswerToSheet record, bool takeCurrentQuestion, bool allowDuplicates)
    {
        if (takeCurrentQuestion) record = record with { QuestionID = CurrentQuestionID };
        if (!allowDuplicates && AnswersToSheet.Contains(record)) return;
        AnswersToSheet.Add(record);
    }

    [GeneratedRegex(@"[^\p{L}\d\s]")]
    private static partial Regex NotLetterDigitOrSpace();

    public static string KeepAlphabetAndNumbersAndSpaces(string text) => NotLetterDigitOrSpace().Replace(text, "");

    /// <summary>
    /// Every player's collected answers of one question, player after player, duplicates kept.
    /// Answers of another question (a player already in the next round) stay out of the batch.
    /// </summary>
    public void CombineUserAnswers(IEnumerable<PlayerGameData> all, int questionId)
    {
        var merged = new List<AnswerToSheet>();
        foreach (var record in all)
            merged.AddRange(record.answersToSheet.Where(a => a.QuestionID == questionId));
        // What this player typed for the next question meanwhile is kept for its own batch.
        merged.AddRange(AnswersToSheet.Where(a => a.QuestionID != questionId));
        AnswersToSheet = merged;
    }

    /// <summary>Sends the list collected now; answers added while it is sent wait for the next batch.</summary>
    public Task SendAllPlayersAnswersToSheet(int questionId) =>
        SendAllPlayersAnswersToSheet(AnswersToSheet.Where(a => a.QuestionID == questionId).ToList(), questionId);

    /// <summary>
    /// Clears what a batch held: the answers of its question. With no question (game start) the
    /// whole list goes. Then the cleared list is shared with the other players.
    /// </summary>
    public void ResetList(int? questionId = null)
    {
        if (questionId is { } id)
            AnswersToSheet.RemoveAll(a => a.QuestionID == id);
        else if (AnswersToSheet.Count > 0)
            AnswersToSheet = new List<AnswerToSheet>();
        GameCanvas.Instance?.SavePlayerData();
    }

    public void ResyncStoredAnswers(IEnumerable<AnswerToSheet>? list)
    {
        if (list is null) return;
        _log.Log("-- Resyncing stored answers --");
        AnswersToSheet = list.ToList();
    }

    public bool ListContainsCorrectAnswer() => AnswersToSheet.Any(a => a.IsCorrect);
    public bool ListContainsIncorrectAnswer() => AnswersToSheet.Any(a => !a.IsCorrect);
}
