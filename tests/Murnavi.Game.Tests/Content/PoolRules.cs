/*
 * Checks a question pool and returns the faults as text, with an empty list for a pool that keeps
 * the rules. Structure looks at ids, texts, answer counts and scores, Spellings at the separate
 * spellings of each answer, and Collisions at whether the game's matcher would confuse two answers
 * of one question. The three can run in any order, share no state and do not change the pool.
 * Spellings and Collisions pass over missing questions and answers without a word, because
 * Structure reports those, so a full check needs all three. Splitting and matching are left to
 * AnswerManager, which keeps the rules in step with the game.
 */
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Content;

/// <summary>
/// The rules every question of the shipped pool keeps. Each rule returns one line per fault,
/// starting with the question id, so a failing run says exactly what to fix.
/// </summary>
internal static class PoolRules
{
    public const int MinimumQuestions = 200;
    public const int MinimumAnswers = 3;
    public const int ScoreTotal = 100;

    // Ids read as category × 1000 + serial, so the id alone says where a question belongs and a
    // slip of the keyboard (100012 for 10012) shows up here rather than in the collected answers.
    public const int CategoryCount = 18;

    /// <summary>
    /// Rules about the whole pool come first, then those for each question. Faults are collected
    /// and not thrown, so one run lists them all.
    /// </summary>
    public static List<string> Structure(IReadOnlyList<GameQuestions> pool)
    {
        var faults = new List<string>();
        if (pool.Count < MinimumQuestions)
            faults.Add($"pool: {pool.Count} questions, at least {MinimumQuestions} wanted");

        // A shared id gives one line for the group, not one for each question that uses it.
        foreach (var group in pool.GroupBy(q => q.questionID).Where(g => g.Count() > 1))
            faults.Add($"{group.Key}: id used by {group.Count()} questions");

        // Missing texts are left out here, or several of them would count as copies of each other.
        // The comparison is exact, so texts that differ only in case or blanks are not caught.
        foreach (var group in pool.Where(q => q.question?.question is not null).GroupBy(q => q.question.question).Where(g => g.Count() > 1))
            faults.Add($"{string.Join(", ", group.Select(q => q.questionID))}: the same question text '{group.Key}'");

        foreach (var entry in pool)
        {
            string id = entry.questionID.ToString();
            // Integer division and remainder split the id: 18999 gives category 18 and serial 999
            // and passes, 19001 gives category 19 and fails, and 3000 fails because its serial is
            // 0.
            int category = entry.questionID / 1000, serial = entry.questionID % 1000;
            if (category < 1 || category > CategoryCount || serial == 0)
                faults.Add($"{id}: id is not category × 1000 + serial with a category from 1 to {CategoryCount}");
            var question = entry.question;
            if (question is null || string.IsNullOrWhiteSpace(question.question))
            {
                faults.Add($"{id}: no question text");
                // The checks below read the text, so an entry without one stops here and its
                // answers are not examined until the text is there.
                continue;
            }
            if (question.question != question.question.Trim())
                faults.Add($"{id}: question text has blanks at its ends");

            // A missing list is treated as an empty one and is reported twice, for having 0
            // answers and for scores that add up to 0.
            var answers = question.answers ?? new List<Answer>();
            if (answers.Count < MinimumAnswers || answers.Count > QuestionsManager.MaxAnswersPerQuestion)
                faults.Add($"{id}: {answers.Count} answers, {MinimumAnswers} to {QuestionsManager.MaxAnswersPerQuestion} wanted");
            // The total alone would not show this: scores of 60, 50 and -10 add up to 100.
            foreach (var answer in answers.Where(a => a.score <= 0))
                faults.Add($"{id}: '{Display(answer)}' has score {answer.score}");
            int total = answers.Sum(a => a.score);
            if (total != ScoreTotal)
                faults.Add($"{id}: scores add up to {total}, not {ScoreTotal}");
            foreach (var answer in answers.Where(a => a.isHinted || a.isAnswered))
                faults.Add($"{id}: '{Display(answer)}' is shipped with a round flag set");
        }
        return faults;
    }

    public static List<string> Spellings(IReadOnlyList<GameQuestions> pool)
    {
        var faults = new List<string>();
        foreach (var entry in pool)
        {
            foreach (var answer in entry.question?.answers ?? new List<Answer>())
            {
                var spellings = AnswerManager.SplitSpellings(answer.answer ?? "");
                for (int s = 0; s < spellings.Length; s++)
                {
                    string spelling = spellings[s];
                    // The branches are ordered so that a spelling gets at most one of these
                    // faults. A blank one has to be caught first, since it would otherwise be
                    // reported as having a blank next to a separator.
                    if (spelling.Length == 0 || string.IsNullOrWhiteSpace(spelling))
                        faults.Add($"{entry.questionID}: '{answer.answer}' has a blank spelling at position {s + 1}");
                    else if (spelling != spelling.Trim())
                        faults.Add($"{entry.questionID}: '{spelling}' has a blank next to a separator");
                    else if (spelling.Contains(',') || spelling.Contains(';'))
                        faults.Add($"{entry.questionID}: '{spelling}' holds a Latin separator; spellings are separated by \"{AnswerManager.SpellingSeparator}\"");
                }
                // Empty spellings are left out because each was already reported with its
                // position. Repeats are found by exact text, so two forms that become equal only
                // after normalising are not reported here.
                foreach (var repeated in spellings.Where(s => s.Length > 0).GroupBy(s => s).Where(g => g.Count() > 1))
                    faults.Add($"{entry.questionID}: '{repeated.Key}' is listed twice in '{Display(answer)}'");

                // The first spelling is the one shown to players, so it must leave something after
                // the filter that the matcher could compare.
                string first = AnswerManager.GetFirstWordFromCommaSeperatedStringOfWords(answer.answer ?? "");
                if (AnswerManager.FilterString(first).Length == 0)
                    faults.Add($"{entry.questionID}: display form '{first}' normalises to nothing");
            }
        }
        return faults;
    }

    /// <summary>
    /// Typing any spelling of one answer must never be taken for another answer of the same
    /// question, by the exact pass or by the tolerant one. The game's own matcher decides, run
    /// against a board holding only the other answer, so the order of the board cannot hide a
    /// collision.
    /// </summary>
    public static List<string> Collisions(IReadOnlyList<GameQuestions> pool)
    {
        var faults = new List<string>();
        foreach (var entry in pool)
        {
            var answers = entry.question?.answers ?? new List<Answer>();
            // Every ordered pair is tried, so a clash is looked for in both directions. Five
            // answers with two spellings each make 10 typed words against 4 other answers, or 40
            // calls of the matcher for one question.
            for (int own = 0; own < answers.Count; own++)
            {
                foreach (string typed in AnswerManager.SplitSpellings(answers[own].answer ?? "").Where(s => s.Length > 0))
                {
                    for (int other = 0; other < answers.Count; other++)
                    {
                        if (other == own)
                            continue;
                        var board = new[] { answers[other] };
                        // FindAnswer gives null when nothing matches, which is the wanted result;
                        // anything else is unwrapped into match and reported.
                        if (AnswerManager.FindAnswer(board, typed) is not { } match)
                            continue;
                        // SpellingIndex is a position in the split spellings of the matched
                        // answer, so the same split has to be used to turn it back into text.
                        string hit = AnswerManager.SplitSpellings(answers[other].answer)[match.SpellingIndex];
                        string how = match.Exact ? "exactly" : "by the tolerant comparison";
                        faults.Add($"{entry.questionID}: '{typed}' of '{Display(answers[own])}' is taken {how} as '{hit}' of '{Display(answers[other])}'");
                    }
                }
            }
        }
        return faults;
    }

    /// <summary>
    /// Names an answer in a fault line by its first spelling. A missing text is replaced by an
    /// empty one, so building the message does not depend on the answer being complete.
    /// </summary>
    private static string Display(Answer answer) =>
        AnswerManager.GetFirstWordFromCommaSeperatedStringOfWords(answer.answer ?? "");
}
