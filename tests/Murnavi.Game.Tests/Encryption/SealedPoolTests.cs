/*
 * Tests that the gateway holds its question pool as a sealed envelope followed by a random suffix,
 * and that sets of three can still be drawn from it. Each test stores JSON pools, then reads or
 * alters the held text and draws again. The two tests that turn on DrawAhead depend on work done
 * away from the test's own thread, so they wait on NextSetDrawing or run frames of an
 * EngineRuntime until the result lands. HeldSealing decides which of two seals finishes last.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Murnavi.Game.Tests.Encryption;

public class SealedPoolTests
{
    /// <summary>
    /// Four questions for a draw of three, so the draw has to choose. The first answer lists two
    /// spellings parted by an Arabic comma.
    /// </summary>
    static readonly string Pool = JsonSerializer.Serialize(new
    {
        allQuestions = Enumerable.Range(1, 4).Select(id => new
        {
            questionID = id,
            question = new
            {
                question = "فاكهة تصلح للعصير " + id,
                answers = new[] { new { answer = "برتقال،البرتقال", score = 60 }, new { answer = "تفاح", score = 40 } },
            },
        }),
    });

    // No seal named: the gateway must hold the pool sealed by itself.
    static BackendManager Gateway() => new()
    {
        SignedInCheck = new Always(),
        QuestionHolder = new QuestionsManager(),
        Random = new Random(5),
    };

    sealed class Always : ISignedInCheck
    {
        public bool IsSignedIn => true;
    }

    [Fact]
    public void Pool_is_held_sealed_and_still_gives_a_set()
    {
        var backend = Gateway();
        backend.StoreQuestionPool(Pool);

        Assert.DoesNotContain("برتقال", backend.questions);
        // The member name is plain ASCII, which the serializer writes unescaped, so finding it
        // would mean the pool's JSON is held in clear.
        Assert.DoesNotContain("allQuestions", backend.questions);
        // The suffix has to be cut off by its length first, because the envelope and suffix
        // together are not one JSON document.
        var envelope = backend.questions![..^backend.randomSelection.Length];
        Assert.Equal("128", JsonNode.Parse(envelope)!["signed_data_length"]!.GetValue<string>());

        Assert.True(backend.TryPickRandomItems(3, out var picked, out var error), error);
        // Counting distinct ids shows that no question is drawn twice into one set.
        Assert.Equal(3, picked.Select(q => q.questionID).Distinct().Count());
        Assert.All(picked, q => Assert.StartsWith("فاكهة", q.question.question));
    }

    [Fact]
    public void A_tampered_pool_opens_to_nothing_and_the_draw_fails()
    {
        var backend = Gateway();
        backend.StoreQuestionPool(Pool);
        var envelope = JsonNode.Parse(backend.questions![..^backend.randomSelection.Length])!.AsObject();
        // One less than the 128 that was written. The suffix is put back unchanged below, so the
        // envelope's length member is the only thing that can make the opening fail.
        envelope["signed_data_length"] = "127";
        backend.questions = envelope.ToJsonString() + backend.randomSelection;

        // The failure comes back as false, an empty list and an error text, not as an exception.
        Assert.False(backend.TryPickRandomItems(3, out var picked, out var error));
        Assert.Empty(picked);
        Assert.Contains("could not be opened", error);
    }

    /// <summary>
    /// Builds a pool from chosen ids, so a test can tell from the ids in a set which pool it was
    /// drawn from.
    /// </summary>
    static string PoolOf(params int[] ids) => JsonSerializer.Serialize(new
    {
        allQuestions = ids.Select(id => new
        {
            questionID = id,
            question = new { question = "سؤال " + id, answers = new[] { new { answer = "جواب", score = 10 } } },
        }),
    });

    [Fact]
    public void A_set_drawn_ahead_is_handed_out_once_and_a_new_pool_replaces_it()
    {
        var holder = new QuestionsManager();
        var backend = new BackendManager { SignedInCheck = new Always(), QuestionHolder = holder, DrawAhead = true, DrawAheadAfterFrames = 0 };
        backend.StoreQuestionPool(PoolOf(1, 2, 3, 4));
        // Wait returns false when the time runs out, so a draw that never ends fails the test
        // instead of hanging it.
        Assert.True(backend.NextSetDrawing!.Wait(TimeSpan.FromSeconds(10)));
        // Kept to compare by reference: taking the set must put a new task in this property.
        var ahead = backend.NextSetDrawing;

        backend.GetAndSetQuestionSet();
        var first = holder.GetQuestions.Select(q => q.questionID).ToArray();
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, id => Assert.InRange(id, 1, 4));
        Assert.NotSame(ahead, backend.NextSetDrawing); // the next one is under way

        // The set drawn from the old pool is not handed out once another pool is stored, even
        // when the new pool's own draw is not finished.
        Assert.True(backend.NextSetDrawing!.Wait(TimeSpan.FromSeconds(10)));
        // With three ids in the pool, a set of three must hold them all, so sorting makes the
        // result exact whatever the random order.
        backend.StoreQuestionPool(PoolOf(11, 12, 13));
        backend.GetAndSetQuestionSet();
        Assert.Equal([11, 12, 13], holder.GetQuestions.Select(q => q.questionID).Order());

        // Nor when the held pool is replaced behind the gateway's back: it is drawn from afresh.
        Assert.True(backend.NextSetDrawing!.Wait(TimeSpan.FromSeconds(10)));
        // Set directly, past StoreQuestionPool, while a set drawn from the former text is ready.
        // Handing that set out would raise no error, so the message below proves the held text was
        // looked at again.
        backend.questions = "not a pool";
        string? error = null;
        backend.GetAndSetQuestionSet(onError: e => error = e);
        Assert.Equal(BackendManager.QuestionPoolUnavailableMessage, error);
    }

    [Fact]
    public void In_a_running_frame_the_title_data_count_once_their_pool_is_sealed_on_a_worker_and_the_newest_pool_wins()
    {
        var runtime = new Murnavi.Engine.Core.EngineRuntime();
        // The older pool's seal is held until the newer one is taken: it lands last.
        using var newerTaken = new ManualResetEventSlim();
        // The comma in the marker matters: it matches id 1 in the older pool but not 11, 12 or 13,
        // whose first digit is followed by another digit.
        var sealing = new HeldSealing("\"questionID\":1,", newerTaken);
        var backend = new BackendManager { SignedInCheck = new Always(), QuestionHolder = new QuestionsManager(), DrawAhead = true, DrawAheadAfterFrames = 0, LocalSealing = sealing };
        // Each title data pairs its pool with its own banned name, so the names show whose
        // settings were taken.
        Dictionary<string, string> Title(string pool, string banned) => new()
        {
            [BackendManager.QuestionsKey] = pool,
            [BackendManager.BanNamesKey] = JsonSerializer.Serialize(new { names = new[] { banned } }),
        };
        // Two sign-ins' title data in one frame's callbacks, as the main-thread queue runs them.
        string? heldAtOnce = "not run";
        // Both start with values the checks below reject, so a callback that never ran cannot
        // pass.
        var bannedAtOnce = true;
        runtime.MainThread.Post(() =>
        {
            backend.GetInitTitleData(Title(PoolOf(1, 2, 3, 4), "older"));
            backend.GetInitTitleData(Title(PoolOf(11, 12, 13), "newer"));
            (heldAtOnce, bannedAtOnce) = (backend.questions, backend.KamikazeNameCheck("newer"));
        });
        runtime.Frame(1f / 60);
        // Neither pool nor settings are taken before their seal is done.
        Assert.Null(heldAtOnce);
        Assert.False(bannedAtOnce);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Frames must keep running here, since the gateway takes the finished seal in during one.
        // The short sleep gives the worker time, and the deadline ends the loop if nothing
        // arrives.
        while (backend.questions is null && DateTime.UtcNow < until) { runtime.Frame(1f / 60); Thread.Sleep(1); }
        Assert.NotNull(backend.questions);
        // Opened only once the newer pool is held, which forces the older seal to finish second.
        newerTaken.Set();
        // The older pool's seal, done after, is dropped with its settings.
        until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (sealing.Sealed < 2 && DateTime.UtcNow < until) Thread.Sleep(1);
        // The counter rises before the sealed text gets back to the gateway, so a few more frames
        // give the late result its chance to land wrongly.
        for (var i = 0; i < 3; i++) runtime.Frame(1f / 60);
        // Both seals ran, so the older pool is missing because it was dropped, not because it was
        // never sealed.
        Assert.Equal(2, sealing.Sealed);
        Assert.True(backend.KamikazeNameCheck("newer"));
        Assert.False(backend.KamikazeNameCheck("older"));
        Assert.DoesNotContain("allQuestions", backend.questions);
        Assert.True(backend.TryPickRandomItems(3, out var picked, out var error), error);
        Assert.Equal([11, 12, 13], picked.Select(q => q.questionID).Order());
    }

    // The run's own seal; the pool holding the marked text waits for the gate first.
    sealed class HeldSealing(string marked, ManualResetEventSlim gate) : ILocalSealing
    {
        /// <summary>
        /// Raised on the sealing threads and polled by the test's thread, hence Interlocked and
        /// Volatile.
        /// </summary>
        int _sealed;
        public int Sealed => Volatile.Read(ref _sealed);

        public string EncryptLocal(string plainText)
        {
            // The time limit lets the worker go on even if the test fails before it opens the
            // gate.
            if (plainText.Contains(marked, StringComparison.Ordinal)) gate.Wait(TimeSpan.FromSeconds(10));
            var text = Murnavi.Game.Backend.Encryption.SealedLocalSealing.Instance.EncryptLocal(plainText);
            Interlocked.Increment(ref _sealed);
            return text;
        }

        public string Decrypt(string sealedText) => Murnavi.Game.Backend.Encryption.SealedLocalSealing.Instance.Decrypt(sealedText);
    }
}
