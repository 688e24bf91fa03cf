/*
 * Holds one player's progress and turns it, or a whole list, into JSON and back. GamePlayManager
 * stores these records and merges incoming ones by accountID. The field names are the exchange
 * format, so renaming one makes clients with the old name miss its value.
 */
using Murnavi.Game.Collection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Murnavi.Game.Multiplayer;

/// <summary>One player's in-game state, exchanged between players as JSON with these field names.</summary>
public sealed class PlayerGameData
{
    public string accountID = "";
    public int actorNumber;
    public string actorName = "";
    public int questionIndex;
    public int score;
    public List<string> doneAnswers = new();
    public bool completedAnswer;
    public string charParts = "";
    public int numOfHintsUsed;
    public int numOfFreeDailyHintsUsed;
    public bool perfectScoreAnimationAppearedOnce;
    public List<AnswerToSheet> answersToSheet = new();
    public int mistakesCounter;

    /// <summary>
    /// The deserializer creates records through this constructor, so a field absent from the JSON
    /// keeps its initial value.
    /// </summary>
    public PlayerGameData() { }

    public PlayerGameData(string accountId, int index, string name, string chosenParts)
    {
        accountID = accountId;
        actorNumber = index;
        actorName = name;
        charParts = chosenParts;
    }

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Null when the text is not a record.</summary>
    public static PlayerGameData? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<PlayerGameData>(json, Json); }
        catch (JsonException) { return null; }
    }

    public static string ListToJson(IEnumerable<PlayerGameData> list) => JsonSerializer.Serialize(list.ToList(), Json);

    /// <summary>
    /// Text that is empty or malformed gives null, while "[]" gives an empty list;
    /// ResyncPlayerGameData treats both as nothing to merge.
    /// </summary>
    public static List<PlayerGameData>? ParseList(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<List<PlayerGameData>>(json, Json); }
        catch (JsonException) { return null; }
    }
}
