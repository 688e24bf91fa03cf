/*
 * Builds numbered question sets with descending answer scores, so tests can tell from an id or
 * question text whose set is being played.
 */
using Murnavi.Game.Round;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

/// <summary>Small question sets: every instance draws its own, the master's is the one played.</summary>
static class Questions
{
    /// <summary>
    /// Ids count up from firstId and scores fall by 5 from 30: Set(100, Fruits, Colours) gives ids
    /// 100 and 101, with six answers worth 30, 25, 20, 15, 10 and 5.
    /// </summary>
    public static List<GameQuestions> Set(int firstId, params string[][] rounds) =>
        rounds.Select((answers, i) => new GameQuestions
        {
            questionID = firstId + i,
            question = new Question
            {
                question = "سؤال رقم " + (firstId + i),
                answers = answers.Select((a, j) => new Answer { answer = a, score = 30 - j * 5 }).ToList(),
            },
        }).ToList();

    public static readonly string[] Fruits = ["تفاح", "موز", "برتقال", "فراولة", "مانجو", "عنب"];
    public static readonly string[] Colours = ["احمر", "ازرق", "اخضر", "اصفر", "ابيض", "اسود"];
    public static readonly string[] Animals = ["قطة", "كلب", "اسد", "نمر", "فيل", "حصان"];

    public static List<GameQuestions> Standard(int firstId) => Set(firstId, Fruits, Colours, Animals);
}
