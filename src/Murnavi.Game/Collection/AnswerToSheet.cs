namespace Murnavi.Game.Collection;

/// <summary>One typed answer for the answers spreadsheet; equal when all three fields are.</summary>
public sealed record AnswerToSheet
{
    public bool IsCorrect { get; init; }
    public string Answer { get; init; } = "";
    public int QuestionID { get; init; }
}
