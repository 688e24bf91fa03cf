using Murnavi.Game.Round.Screens;

namespace Murnavi.Game.Round;

// Handlers of the room's remote calls whose effects stay on this screen. Sending the calls, and
// the handlers that need the other players' objects, come with the realtime room service.
public partial class GameCanvas
{
    /// <summary>The game's question set arrived: it replaces the held set and the game starts over.</summary>
    public void RPC_SetupQuestion(string set)
    {
        var questions = QuestionsManager.Instance ??= new QuestionsManager();
        questions.SetGameQuestions(QuestionJson.ParseSet(set));
        answerManager.doneAnswers.Clear();
        answerManager.enteredAnswers.Clear();
        playerRanks.list.Clear();
        questionIndex = 0;
    }

    public void BeginGame() => StartSequence(StartCountdown());

    /// <summary>Another player's new total: the score table, the crown and the sender's box.</summary>
    public void RPC_PlayerPointsUpdate(int total, int senderActor)
    {
        UpdateScores(senderActor, total);
        if (playerBoxes.TryGetValue(senderActor, out PlayerBox? box))
            box.points.Text = AnswerManager.PointsText(total);
    }
}
