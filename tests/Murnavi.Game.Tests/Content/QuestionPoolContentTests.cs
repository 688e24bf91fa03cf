/*
 * Checks the shipped question pool against the content rules in PoolRules and against the game's
 * own storing and drawing code. The pool is parsed once and shared by the tests, and each rule
 * returns a list of fault texts that must be empty. One further test runs the same rules over a
 * small, deliberately faulty pool, so that a rule that stopped reporting would be noticed.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using Xunit.Abstractions;

namespace Murnavi.Game.Tests.Content;

public class QuestionPoolContentTests
{
    /// <summary>
    /// Lazy keeps the first result for the whole class, although xUnit builds a new instance per
    /// test. It also keeps an exception from the factory, so an unreadable pool fails each test
    /// that asks for it with the same error.
    /// </summary>
    private static readonly Lazy<GameQuestions[]> Pool = new(() => QuestionPoolFile.Parse(QuestionPoolFile.ReadText()));
    private readonly ITestOutputHelper _output;

    public QuestionPoolContentTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Every_question_has_a_unique_id_three_to_six_answers_and_scores_adding_up_to_100() =>
        AssertNoFaults(PoolRules.Structure(Pool.Value));

    [Fact]
    public void No_pool_question_takes_the_id_of_a_built_in_tutorial_question()
    {
        // The set must not be empty, or the id comparison below would pass without comparing
        // anything.
        var builtIn = AnswerManager.ParseOfflineQuestions().Select(q => q.questionID).ToHashSet();
        Assert.NotEmpty(builtIn);
        AssertNoFaults(Pool.Value.Where(q => builtIn.Contains(q.questionID))
            .Select(q => $"{q.questionID}: id is already the tutorial's").ToList());
    }

    [Fact]
    public void Every_spelling_is_filled_in_and_every_display_form_survives_normalisation() =>
        AssertNoFaults(PoolRules.Spellings(Pool.Value));

    [Fact]
    public void No_spelling_of_one_answer_is_accepted_as_another_answer_of_the_same_question() =>
        AssertNoFaults(PoolRules.Collisions(Pool.Value));

    [Fact]
    public void The_game_can_draw_every_question_of_the_pool()
    {
        // Through the real store-and-draw path: a question the game would skip as unplayable
        // leaves fewer than the pool's size to draw, and the draw refuses.
        var log = new List<string>();
        var backend = new BackendManager { Log = new RecordingLog(log) };
        backend.StoreQuestionPool(QuestionPoolFile.ReadText());

        // Asking for exactly the pool's size makes a single skipped question enough to fail the
        // draw.
        bool drawn = backend.TryPickRandomItems(Pool.Value.Length, out var picked, out string error);

        Assert.True(drawn, error + " " + string.Join(" ", log));
        // Both id lists are sorted because the draw may return the questions in any order.
        Assert.Equal(Pool.Value.Select(q => q.questionID).Order(), picked.Select(q => q.questionID).Order());
        Assert.Empty(log);
    }

    [Fact]
    public void The_rules_report_each_fault_of_a_faulty_pool_with_its_question_id()
    {
        // Id 7 appears twice and its first entry adds up to 60 + 30 + 0 = 90. Id 1001 fits
        // category 1 × 1000 + serial 1, and its one fault is the question text it shares with the
        // second 7.
        var faulty = QuestionPoolFile.Parse("""
            {"allQuestions":[
              {"questionID":7,"question":{"question":"فاكهة","answers":[
                {"answer":"تفاح،تفاحة","score":60},{"answer":"موز،،موزة","score":30},{"answer":"?","score":0}]}},
              {"questionID":7,"question":{"question":"حيوان","answers":[
                {"answer":"قطة،بسة","score":50},{"answer":"قطط، قطوة","score":50}]}},
              {"questionID":9,"question":{"question":"وسيلة نقل","answers":[
                {"answer":"طيارة","score":50},{"answer":"سيارة","score":30},{"answer":"باص,حافلة","score":20}]}},
              {"questionID":1001,"question":{"question":"حيوان","answers":[
                {"answer":"أسد","score":40},{"answer":"نمر","score":30},{"answer":"فهد","score":30}]}}
            ]}
            """);

        var faults = PoolRules.Structure(faulty).Concat(PoolRules.Spellings(faulty)).Concat(PoolRules.Collisions(faulty)).ToList();
        foreach (var fault in faults)
            _output.WriteLine(fault);

        // These are beginnings of fault texts, and faults beyond them do not fail the test.
        // Position 2 is counted from one: splitting 'موز،،موزة' gives a word, a blank and a word.
        string[] expected =
        {
            "pool: 4 questions",
            "7, 1001: the same question text 'حيوان'",
            "9: id is not category × 1000 + serial",
            "7: id used by 2 questions",
            "7: '?' has score 0",
            "7: scores add up to 90",
            "7: 2 answers",
            "7: 'موز،،موزة' has a blank spelling at position 2",
            "7: ' قطوة' has a blank next to a separator",
            "7: display form '?' normalises to nothing",
            "9: 'باص,حافلة' holds a Latin separator",
            "9: 'طيارة' of 'طيارة' is taken by the tolerant comparison as 'سيارة' of 'سيارة'",
            "9: 'سيارة' of 'سيارة' is taken by the tolerant comparison as 'طيارة' of 'طيارة'",
        };
        foreach (string fault in expected)
            Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
        Assert.DoesNotContain(faults, f => f.StartsWith("7: 'قطة'", StringComparison.Ordinal));
        // The shared-text fault begins with "7, 1001: ", so this prefix matches just faults
        // reported for 1001 alone.
        Assert.DoesNotContain(faults, f => f.StartsWith("1001: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes each fault to the test output and repeats them all in the failure message, so one run
    /// shows everything there is to correct.
    /// </summary>
    private void AssertNoFaults(List<string> faults)
    {
        foreach (var fault in faults)
            _output.WriteLine(fault);
        Assert.True(faults.Count == 0, $"{faults.Count} faults in the question pool:\n" + string.Join("\n", faults));
    }
}
