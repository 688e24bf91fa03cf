/*
 * Checks how BackendManager stores, opens and draws from a question pool, and what
 * QuestionsManager holds afterwards. Most tests go through Gateway, which joins a backend and a
 * holder to one shared log and stores the JSON that Pool builds. They then draw with
 * PickRandomItems or GetAndSetQuestionSet and look at the holder, the callbacks and the log lines.
 * The filler tests build their backend directly, because they need to supply their own Random. The
 * last tests follow a set through its wire JSON and through the cut to six answers.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using System.Text.Json;

namespace Murnavi.Game.Tests.Round;

public class QuestionPoolTests
{
    private sealed class SignedIn(bool value) : ISignedInCheck
    {
        public bool IsSignedIn { get; set; } = value;
    }

    // A seal that changes the text, so a filler left on it would break the opening.
    private sealed class ReversingSeal : ILocalSealing
    {
        /// <summary>
        /// Reversing twice gives the text back, so the pair is a true seal. With "abc" and filler
        /// "x" the stored text is "cbax"; opened without cutting the filler it would read "xabc",
        /// which is no longer JSON.
        /// </summary>
        public string EncryptLocal(string plainText) => new(plainText.Reverse().ToArray());
        public string Decrypt(string sealedText) => new(sealedText.Reverse().ToArray());
    }

    /// <summary>
    /// Pins only the filler length. The upper bound of Next is exclusive, so the call it looks for,
    /// Next(1, 11), draws 1 to 10.
    /// </summary>
    private sealed class FixedFillerLength(int length) : Random
    {
        private int _calls;
        /// <summary>
        /// The counter goes up on each call, so only the very first one can be pinned. If another
        /// Next(min, max) call came before the length draw, the length would be random again and
        /// the filler test would fail.
        /// </summary>
        public override int Next(int minValue, int maxValue) =>
            _calls++ == 0 && minValue == 1 && maxValue == 11 ? length : base.Next(minValue, maxValue);
    }

    /// <summary>
    /// Ids run from 1 to the requested count, and scores go 10, 20, 30 for the default three
    /// answers. The entries leave out isHinted and isAnswered, which the missing-flags test depends
    /// on.
    /// </summary>
    private static string Pool(int questions, int answersEach = 3) => JsonSerializer.Serialize(new
    {
        allQuestions = Enumerable.Range(1, questions).Select(id => new
        {
            questionID = id,
            question = new
            {
                question = "سؤال " + id,
                answers = Enumerable.Range(0, answersEach).Select(a => new { answer = "جواب" + a, score = 10 * (a + 1) }),
            },
        }),
    });

    private static (BackendManager backend, QuestionsManager holder, RecordingLog log) Gateway(string? pool, bool signedIn = true, ILocalSealing? seal = null)
    {
        var log = new RecordingLog();
        var holder = new QuestionsManager { Log = log };
        var backend = new BackendManager
        {
            SignedInCheck = new SignedIn(signedIn),
            QuestionHolder = holder,
            LocalSealing = seal ?? IdentityLocalSealing.Instance,
            Log = log,
        };
        // A null pool skips the store call altogether, which is how the "no question pool" row
        // gets a backend that was never given one.
        if (pool is not null)
            backend.StoreQuestionPool(pool);
        return (backend, holder, log);
    }

    [Fact]
    public void A_pool_of_three_always_gives_all_three_once()
    {
        var (backend, _, _) = Gateway(Pool(3));
        var orders = new HashSet<string>();
        // Three ids have only six orders, so with a real shuffle it is practically impossible for
        // 60 draws to land on the same one.
        for (int n = 0; n < 60; n++)
        {
            var ids = backend.PickRandomItems(3).Select(q => q.questionID).ToArray();
            // Sorting removes the play order, so this fails on a missing or repeated question but
            // not on a shuffled one.
            Assert.Equal([1, 2, 3], ids.Order());
            orders.Add(string.Join(",", ids));
        }
        Assert.True(orders.Count > 1, "the order of play should vary between draws");
        Assert.Empty(backend.PickRandomItems(0));
    }

    /// <summary>
    /// The two ends of the filler range: a cut that is off by one shows up at either.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void The_filler_is_cut_before_the_pool_is_opened(int fillerLength)
    {
        var backend = new BackendManager { LocalSealing = new ReversingSeal(), Random = new FixedFillerLength(fillerLength), Log = new RecordingLog() };
        string pool = Pool(4);
        backend.StoreQuestionPool(pool);

        Assert.Equal(fillerLength, backend.randomSelection.Length);
        Assert.All(backend.randomSelection, c => Assert.True(char.IsAsciiLetterOrDigit(c)));
        // The filler goes after the sealed text and outside the seal, so it has to come off before
        // Decrypt runs. The draw on the next line only succeeds if it did.
        Assert.Equal(new string(pool.Reverse().ToArray()) + backend.randomSelection, backend.questions);
        Assert.Equal(3, backend.PickRandomItems(3).Count);
    }

    [Fact]
    public void Filler_lengths_cover_one_to_ten()
    {
        // The fixed seed makes the run repeatable. With even draws, the chance of missing a given
        // length in 400 stores is 0.9 to the power of 400, which is next to nothing.
        var backend = new BackendManager { Log = new RecordingLog(), Random = new Random(3) };
        var lengths = new HashSet<int>();
        for (int n = 0; n < 400; n++)
        {
            backend.StoreQuestionPool("{}");
            lengths.Add(backend.randomSelection.Length);
        }
        Assert.Equal(Enumerable.Range(1, 10), lengths.Order());
    }

    [Fact]
    public void Drawing_while_signed_out_changes_nothing_and_calls_nobody()
    {
        var (backend, holder, _) = Gateway(Pool(5), signedIn: false);
        var before = holder.GetQuestions;
        int calls = 0;
        // Success and error share one counter, so zero means that a signed-out draw is silent and
        // is not reported as a failure.
        backend.GetAndSetQuestionSet(_ => calls++, _ => calls++);
        Assert.Same(before, holder.GetQuestions);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_signed_in_draw_hands_three_questions_to_the_holder()
    {
        var (backend, holder, _) = Gateway(Pool(8));
        string? result = null;
        backend.GetAndSetQuestionSet(r => result = r);
        Assert.Equal("Success", result);
        Assert.Equal(3, holder.GetQuestions.Length);
        Assert.Equal(3, holder.GetQuestions.Select(q => q.questionID).Distinct().Count());
    }

    /// <summary>
    /// Each row gives the pool, the seal and a fragment of the expected log line. Two questions are
    /// one short of a set of three. In the last row, question 1 has no body and question 2 has no
    /// answers, so neither counts as playable.
    /// </summary>
    public static TheoryData<string?, ILocalSealing?, string> UnusablePools => new()
    {
        { null, null, "no question pool" },
        { Pool(2), null, "2 playable questions" },
        { Pool(5), new OpensToNothing(), "could not be opened" },
        { "{\"allQuestions\": [", null, "does not parse" },
        { "{}", null, "0 playable questions" },
        { "{\"allQuestions\":null}", null, "has no \"allQuestions\"" },
        { "{\"allQuestions\":[{\"questionID\":1},{\"questionID\":2,\"question\":{\"question\":\"س\",\"answers\":[]}}]}", null, "0 playable questions" },
    };

    /// <summary>
    /// EncryptLocal still returns text, so a pool does get stored and the failure only appears on
    /// opening.
    /// </summary>
    private sealed class OpensToNothing : ILocalSealing
    {
        public string EncryptLocal(string plainText) => "sealed";
        public string Decrypt(string sealedText) => "";
    }

    [Theory]
    [MemberData(nameof(UnusablePools))]
    public void An_unusable_pool_reports_an_error_and_keeps_the_held_set(string? pool, ILocalSealing? seal, string reason)
    {
        var (backend, holder, log) = Gateway(pool, seal: seal);
        // Id 99 occurs in none of the pools, so a set drawn by mistake could not pass for the held
        // one.
        var previous = new[] { new GameQuestions { questionID = 99 } };
        holder.gameQuestions = previous;
        string? error = null;
        bool succeeded = false;

        backend.GetAndSetQuestionSet(_ => succeeded = true, e => error = e);

        Assert.False(succeeded);
        // The caller gets the same message in every row; only the log tells the causes apart.
        Assert.Equal(BackendManager.QuestionPoolUnavailableMessage, error);
        Assert.Same(previous, holder.GetQuestions);
        Assert.Contains(log.Lines, l => l.Contains(reason));
        // A direct draw gives an empty list too, even for the pool of two: a short set is not
        // handed out.
        Assert.Empty(backend.PickRandomItems(3));
    }

    [Fact]
    public void Missing_flags_read_as_false_and_a_received_set_writes_all_four_fields()
    {
        var (backend, _, _) = Gateway(Pool(3));
        var drawn = backend.PickRandomItems(3);
        Assert.All(drawn.SelectMany(q => q.question.answers), a => Assert.False(a.isHinted || a.isAnswered));

        drawn[0].question.answers[0].isHinted = true;
        string wire = QuestionJson.SerializeSet(drawn);
        Assert.StartsWith("[{\"questionID\":", wire);
        Assert.Contains("\"answer\":\"جواب0\",\"score\":10,\"isHinted\":true,\"isAnswered\":false", wire);

        var holder = new QuestionsManager { Log = new RecordingLog() };
        holder.SetGameQuestions(backend.PickRandomItems(3)); // the local draw ...
        holder.SetGameQuestions(QuestionJson.ParseSet(wire)); // ... is replaced by the master's set
        Assert.Equal(drawn.Select(q => q.questionID), holder.GetQuestions.Select(q => q.questionID));
        Assert.True(holder.GetQuestion(0).question.answers[0].isHinted);
    }

    [Fact]
    public void A_question_with_more_than_six_answers_keeps_the_six_highest_scored()
    {
        var log = new RecordingLog();
        var holder = new QuestionsManager { Log = log };
        // The index gives the name, so a2 with 1 point and a6, the third five, are the two
        // dropped. Among equal scores the earlier answer stays.
        int[] scores = [5, 30, 1, 20, 5, 40, 5, 9];
        var entry = new GameQuestions
        {
            questionID = 12,
            question = new Question { answers = scores.Select((s, i) => new Answer { answer = "a" + i, score = s }).ToList() },
        };
        holder.SetGameQuestions([entry]);
        // 40, 30, 20, 9 and the first two of the three fives, in authored order.
        Assert.Equal(["a0", "a1", "a3", "a4", "a5", "a7"], holder.GetQuestion(0).question.answers.Select(a => a.answer));
        Assert.Contains(log.Lines, l => l.Contains("Question 12 has 8 answers"));
    }
}
