namespace Murnavi.Game.Round;

/// <summary>Where a typed text landed on the board.</summary>
/// <param name="AnswerIndex">Index in the score-ordered answers.</param>
/// <param name="SpellingIndex">Which accepted spelling of that answer passed.</param>
/// <param name="Exact">True when the exact pass found it, false for the tolerant pass.</param>
public readonly record struct AnswerMatch(int AnswerIndex, int SpellingIndex, bool Exact);

// The pure half of matching: normalisation and comparison, free of any board state, so that the
// content check over the question pool runs the very code the game runs.
public sealed partial class AnswerManager
{
    /// <summary>Separator of the accepted spellings inside <see cref="Answer.answer"/>.</summary>
    public const char SpellingSeparator = '\u060C';

    /// <summary>Agreement needed by the tolerant comparison, in percent.</summary>
    public const float TolerantMatchPercent = 80f;

    /// <summary>
    /// Normalises typed or stored Arabic text: hamza forms of alef become alef, waw with hamza
    /// becomes waw, a lone hamza is dropped, teh marbuta becomes heh, everything outside the Arabic
    /// letters U+0621–U+063A and U+0641–U+064A is dropped (spaces, digits, Latin, tatweel,
    /// diacritics), and one leading definite article is removed from the joined result.
    /// </summary>
    /// <remarks>
    /// Each of the replacements maps one UTF-16 unit to at most one, and none produces a unit an
    /// earlier one would change, so a single pass gives exactly what the replacements applied one
    /// after another give.
    /// </remarks>
    public static string FilterString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Span<char> buffer = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        int length = 0;
        foreach (char source in text)
        {
            char c = source switch
            {
                '\u0625' or '\u0623' or '\u0622' => '\u0627', // إ أ آ → ا
                '\u0624' => '\u0648',                          // ؤ → و
                '\u0621' => '\0',                              // ء dropped
                '\u0629' => '\u0647',                          // ة → ه
                _ => source,
            };
            if (c is (>= '\u0621' and <= '\u063A') or (>= '\u0641' and <= '\u064A'))
                buffer[length++] = c;
        }
        int start = length >= 2 && buffer[0] == '\u0627' && buffer[1] == '\u0644' ? 2 : 0;
        return new string(buffer[start..length]);
    }

    /// <summary>The display form of an answer: the text before the first "،", or the whole text.</summary>
    public static string GetFirstWordFromCommaSeperatedStringOfWords(string answerText)
    {
        ArgumentNullException.ThrowIfNull(answerText);
        int cut = answerText.IndexOf(SpellingSeparator);
        return cut < 0 ? answerText : answerText[..cut];
    }

    /// <summary>Every accepted spelling in stored order, empty pieces kept.</summary>
    public static string[] SplitSpellings(string answerText) => answerText.Split(SpellingSeparator);

    /// <summary>
    /// The tolerant comparison on two texts that are already normalised with <see cref="FilterString"/>:
    /// letters are compared position by position, so an insertion near the start shifts every
    /// later letter. Passes at 80 % of the longer text, computed in single precision; two empty
    /// texts give no number and do not pass.
    /// </summary>
    public static bool PassesFilteredComparison(string filteredTyped, string filteredSpelling)
    {
        int shorter = Math.Min(filteredTyped.Length, filteredSpelling.Length);
        int same = 0;
        for (int k = 0; k < shorter; k++)
        {
            if (filteredTyped[k] == filteredSpelling[k])
                same++;
        }
        float ratio = (float)same / Math.Max(filteredTyped.Length, filteredSpelling.Length) * 100f;
        return ratio >= TolerantMatchPercent; // NaN for two empty texts compares false
    }

    /// <summary>The tolerant comparison of a typed text with one stored spelling, both raw.</summary>
    public static bool IsTolerantMatch(string typed, string spelling) =>
        PassesFilteredComparison(FilterString(typed), FilterString(spelling));

    /// <summary>
    /// Finds the answer a typed text names: first an exact comparison (same UTF-16 units, no
    /// trimming) against every spelling of every answer, then the tolerant comparison; within a
    /// pass, answers in the given order and spellings in stored order, the first pass wins. So an
    /// exact hit on a lower answer beats a tolerant hit on a higher one.
    /// </summary>
    public static AnswerMatch? FindAnswer(IReadOnlyList<Answer> orderedAnswers, string text)
    {
        var spellings = BuildSpellingMap(orderedAnswers);
        return FindInPass(spellings, text, withFilter: false) ?? FindInPass(spellings, text, withFilter: true);
    }

    /// <summary>Whether a typed text names any of the answers, without touching a board.</summary>
    public static bool IsCorrectAnswer(IReadOnlyList<Answer> orderedAnswers, string text) =>
        FindAnswer(orderedAnswers, text) is not null;

    internal static string[][] BuildSpellingMap(IReadOnlyList<Answer> orderedAnswers)
    {
        var map = new string[orderedAnswers.Count][];
        for (int i = 0; i < map.Length; i++)
            map[i] = SplitSpellings(orderedAnswers[i].answer);
        return map;
    }

    internal static AnswerMatch? FindInPass(string[][] spellings, string text, bool withFilter)
    {
        string typed = withFilter ? FilterString(text) : text;
        for (int i = 0; i < spellings.Length; i++)
        {
            string[] forms = spellings[i];
            for (int s = 0; s < forms.Length; s++)
            {
                bool passes = withFilter
                    ? PassesFilteredComparison(typed, FilterString(forms[s]))
                    : string.Equals(forms[s], text, StringComparison.Ordinal);
                if (passes)
                    return new AnswerMatch(i, s, !withFilter);
            }
        }
        return null;
    }
}
