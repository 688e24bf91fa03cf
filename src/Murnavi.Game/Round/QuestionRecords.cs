using System.Text.Encodings.Web;
using System.Text.Json;

namespace Murnavi.Game.Round;

/// <summary>
/// One answer of a question. <see cref="answer"/> holds every accepted spelling separated by the
/// Arabic comma "،" with no blanks around it; the first spelling is the one the board shows.
/// </summary>
public sealed class Answer
{
    public string answer = "";
    public int score;
    public bool isHinted;
    public bool isAnswered;
}

public sealed class Question
{
    public string question = "";
    /// <summary>Authored order; the board sorts by score and only falls back on this order for ties.</summary>
    public List<Answer> answers = new();
}

public sealed class GameQuestions
{
    /// <summary>Stable identity: collected answers are filed under it.</summary>
    public int questionID;
    public Question question = new();
}

/// <summary>Authoring aid with the same shape as <see cref="GameQuestions"/>; nothing reads it at run time.</summary>
public sealed class QuestionSO
{
    public int questionID;
    public Question question = new();
}

/// <summary>
/// The JSON forms of questions: field names as keys in declared order, Arabic written as is.
/// A missing "isHinted" or "isAnswered" reads as false.
/// </summary>
public static class QuestionJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A game's set as players exchange it: a bare array, every answer with all four fields.</summary>
    public static string SerializeSet(IEnumerable<GameQuestions> set) =>
        JsonSerializer.Serialize(set.ToArray(), Options);

    /// <summary>Parses a bare array of questions. Throws <see cref="JsonException"/> on malformed text.</summary>
    public static List<GameQuestions> ParseSet(string json) =>
        JsonSerializer.Deserialize<List<GameQuestions>>(json, Options) ?? new List<GameQuestions>();

    /// <summary>True when the entry can be put on a board: it has a text and at least one answer with a text.</summary>
    public static bool IsPlayable(GameQuestions? entry) =>
        entry?.question is { } q
        && q.question is not null
        && q.answers is { Count: > 0 }
        && q.answers.All(a => a is not null && !string.IsNullOrEmpty(a.answer));
}
