using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Murnavi.Game.Tests.Encryption;

public class SealedPoolTests
{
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
        Assert.DoesNotContain("allQuestions", backend.questions);
        var envelope = backend.questions![..^backend.randomSelection.Length];
        Assert.Equal("128", JsonNode.Parse(envelope)!["signed_data_length"]!.GetValue<string>());

        Assert.True(backend.TryPickRandomItems(3, out var picked, out var error), error);
        Assert.Equal(3, picked.Select(q => q.questionID).Distinct().Count());
        Assert.All(picked, q => Assert.StartsWith("فاكهة", q.question.question));
    }

    [Fact]
    public void A_tampered_pool_opens_to_nothing_and_the_draw_fails()
    {
        var backend = Gateway();
        backend.StoreQuestionPool(Pool);
        var envelope = JsonNode.Parse(backend.questions![..^backend.randomSelection.Length])!.AsObject();
        envelope["signed_data_length"] = "127";
        backend.questions = envelope.ToJsonString() + backend.randomSelection;

        Assert.False(backend.TryPickRandomItems(3, out var picked, out var error));
        Assert.Empty(picked);
        Assert.Contains("could not be opened", error);
    }
}
