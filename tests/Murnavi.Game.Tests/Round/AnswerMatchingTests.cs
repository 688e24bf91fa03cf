using Murnavi.Game.Round;
using System.Text.RegularExpressions;

namespace Murnavi.Game.Tests.Round;

public class AnswerMatchingTests
{
    [Theory]
    [InlineData("البرتقال", "برتقال")]
    [InlineData("برتقالة", "برتقاله")]
    [InlineData("إأآ", "ااا")]
    [InlineData("مؤمن", "مومن")]
    [InlineData("سماء", "سما")]
    [InlineData("عصـــير", "عصير")]             // tatweel
    [InlineData("مَوْزٌ", "موز")]               // diacritics
    [InlineData("abc 123 !؟،", "")]
    [InlineData("الالعاب", "العاب")]            // the article goes once
    [InlineData(" البحر", "بحر")]               // leading blank removed before the article test
    [InlineData("بال", "بال")]                  // only at the start
    [InlineData("عصير البرتقال", "عصيرالبرتقال")] // inner article stays once words are joined
    [InlineData("شاطئ مستشفى", "شاطئمستشفى")]   // yeh with hamza and alef maksura pass through
    [InlineData("ال", "")]
    [InlineData("", "")]
    public void FilterString_normalises_as_the_six_replacements_in_order(string text, string expected) =>
        Assert.Equal(expected, AnswerManager.FilterString(text));

    [Fact]
    public void FilterString_agrees_with_the_regular_expression_chain()
    {
        // The single pass must stay equal to the six replacements it stands for.
        static string Reference(string s)
        {
            s = Regex.Replace(s, "[إأآ]", "ا");
            s = Regex.Replace(s, "ؤ", "و");
            s = Regex.Replace(s, "ء", "");
            s = Regex.Replace(s, "ة", "ه");
            s = Regex.Replace(s, "[^ء-غف-ي]", "");
            return Regex.Replace(s, "^ال", "");
        }
        var random = new Random(7);
        char[] alphabet = "ءآأؤإئابةتثجحخدذرسشصضطظعغـفقكلمنهوىيًٌٍَُِّْ ٠1aZ،؟\u0670\u06A9\uFEFB😀".ToCharArray();
        for (int n = 0; n < 2000; n++)
        {
            var text = new string(Enumerable.Range(0, random.Next(0, 12)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            if (random.Next(3) == 0)
                text = "ال" + text;
            Assert.Equal(Reference(text), AnswerManager.FilterString(text));
        }
    }

    [Theory]
    [InlineData("البرتقال", "برتقال", true)]   // leading article dropped
    [InlineData("برتقاله", "برتقالة", true)]   // teh marbuta becomes heh: 100 %
    [InlineData("ليكون", "ليمون", true)]       // 4 of 5 letters
    [InlineData("لكلون", "ليمون", false)]      // 3 of 5 letters
    [InlineData("تفاحي", "تفاح", true)]        // extra letter at the end: 4 of 5
    [InlineData("ستفاح", "تفاح", false)]       // extra letter at the start shifts everything
    [InlineData("عنبي", "عنب", false)]         // 3 of 4 is 75 %
    [InlineData("123", "عنب", false)]
    [InlineData("123", "abc", false)]          // both normalise to nothing: no ratio
    [InlineData("   ", "عنب", false)]
    public void Tolerant_comparison_needs_eighty_percent_by_position(string typed, string spelling, bool expected) =>
        Assert.Equal(expected, AnswerManager.IsTolerantMatch(typed, spelling));

    [Theory]
    [InlineData("برتقال،برتقالة", "برتقال")]
    [InlineData("عنب", "عنب")]
    [InlineData("،عنب", "")]
    public void First_spelling_is_the_text_before_the_first_arabic_comma(string answer, string expected) =>
        Assert.Equal(expected, AnswerManager.GetFirstWordFromCommaSeperatedStringOfWords(answer));

    private static List<Answer> Board(params (string text, int score)[] answers) =>
        answers.Select(a => new Answer { answer = a.text, score = a.score }).ToList();

    [Fact]
    public void Exact_pass_over_all_answers_runs_before_the_tolerant_pass()
    {
        // "تفاحي" passes the tolerant test against the higher answer, but is exactly the lower one.
        var board = Board(("تفاحة", 50), ("موز،تفاحي", 10));
        Assert.Equal(new AnswerMatch(1, 1, true), AnswerManager.FindAnswer(board, "تفاحي"));
        Assert.Equal(new AnswerMatch(0, 0, false), AnswerManager.FindAnswer(board, "التفاحه"));
    }

    [Fact]
    public void Exact_pass_compares_code_units_without_trimming()
    {
        var board = Board(("عنب", 10));
        Assert.Equal(new AnswerMatch(0, 0, true), AnswerManager.FindAnswer(board, "عنب"));
        Assert.Equal(new AnswerMatch(0, 0, false), AnswerManager.FindAnswer(board, "عنب "));
    }

    [Fact]
    public void Tolerant_pass_takes_the_first_answer_in_board_order()
    {
        // Both spellings accept "ليمون"; the board order (score, then authored order) decides.
        var board = Board(("ليكون", 30), ("ليمون", 30));
        Assert.Equal(new AnswerMatch(0, 0, false), AnswerManager.FindAnswer(board, "لَيمون"));
        Assert.False(AnswerManager.IsCorrectAnswer(board, "سيارة"));
        Assert.True(AnswerManager.IsCorrectAnswer(board, "ليمون"));
    }
}
