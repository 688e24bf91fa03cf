using Murnavi.Engine.Core;
using Murnavi.Game.Round;
using System.Numerics;

namespace Murnavi.Game.App.Tutorial;

/// <summary>The tutorial game's steps: the question, typing an answer, a hint, the clock, then the results.</summary>
public static class FtueGameSteps
{
    public const string WelcomeText = "أهلاً بك في مورنافي! سألنا الناس أسئلة كثيرة، ومهمتك أن تخمّن أكثر إجاباتهم شيوعاً.";
    public const string QuestionText = "هذا هو السؤال. خلف كل بطاقة إجابة قالها الناس، والبطاقة رقم 1 هي الأكثر شيوعاً.";
    public const string TypeText = "اكتب إجابة في الخانة ثم اضغط «تم». جرّب مثلاً: برتقال";
    public const string TryAgainText = "هذه ليست من إجابات الناس. جرّب مرة أخرى، مثلاً: برتقال";
    public const string FoundText = "أحسنت! الإجابة الصحيحة تقلب بطاقتها وتضيف نقاطها إلى رصيدك.";
    public const string HintText = "عالق؟ زر التلميح يكشف بعض حروف أفضل إجابة لم تجدها بعد. اضغطه الآن!";
    public const string HintedText = "ظهرت بعض حروف الإجابة على البطاقة. أكمل الكلمة واكتبها لتربح نقاطها.";
    public const string TimerText = "هذه الساعة تعدّ وقت الجولة. توقفت أثناء الشرح، وستبدأ الآن! اعثر على كل الإجابات قبل أن ينتهي الوقت.";
    public const string ResultsText = "انتهت الجولة! هنا ترى ترتيبك ونقاطك. في الألعاب مع اللاعبين الآخرين تربح تذاكر وخبرة أيضاً.";

    public const string NextLabel = "التالي";
    public const string StartLabel = "ابدأ";
    public const string DoneLabel = "حسناً";

    /// <summary>Index of the step that hands the round over to the player.</summary>
    public const int PlayStep = 7;

    /// <summary>
    /// Builds the steps on <paramref name="screen"/>; their texts and pointers go under
    /// <paramref name="stepLayer"/>, which lies above the dimming layer.
    /// </summary>
    /// <summary>A wrong answer in the typing step: the step's text says so and the wrong-answer sound plays.</summary>
    public static void ShowTryAgain(Node stepLayer)
    {
        if (stepLayer.Find("Type") is FtueBubble bubble) bubble.Text.Text = TryAgainText;
        AudioManager.Instance?.PlaySFX(SFXType.AnswerWrong);
    }

    public static List<FTUEStepData> Build(GameCanvasOffline screen, Node stepLayer, Func<FTUEManager> manager)
    {
        var steps = new List<FTUEStepData>();
        void Next() => manager().PlayNextStep();

        FtueBubble Bubble(string name, string text, string? button, Vector2 anchor, Vector2 size, Vector2 offset)
        {
            var bubble = stepLayer.Add(new FtueBubble(name, text, button, anchor, size, offset));
            if (bubble.NextButton != null)
                bubble.NextButton.Clicked += Next;
            return bubble;
        }

        FtuePointer Pointer(string name, Vector2 anchor, Vector2 offset, float rotation) =>
            stepLayer.Add(new FtuePointer(name, anchor, offset, rotation));

        var top = new Vector2(0.5f, 0f);

        // 0: welcome.
        steps.Add(new FTUEStepData
        {
            step = 0,
            stepObjects = { Bubble("Welcome", WelcomeText, NextLabel, top, new Vector2(1100, 300), new Vector2(200, 210)) },
        });
        // 1: how to read the question.
        steps.Add(new FTUEStepData
        {
            step = 1,
            canvasObjects = { screen.questionText.Parent!, screen.cards[0] },
            stepObjects =
            {
                Bubble("Question", QuestionText, NextLabel, top, new Vector2(1000, 260), new Vector2(-10, 330)),
                Pointer("QuestionPointer", top, new Vector2(560, 196), 180),
            },
        });
        // 2: type an answer; only a correct one goes on.
        steps.Add(new FTUEStepData
        {
            step = 2,
            progressThroughAnswer = true,
            requireCorrectAnswer = true,
            canvasObjects = { screen.answerInputArea },
            stepObjects = { Bubble("Type", TypeText, null, top, new Vector2(1000, 200), new Vector2(230, 250)) },
        });
        // 3: the found card and the points.
        steps.Add(new FTUEStepData
        {
            step = 3,
            delayDisplayTime = 0.8f,
            canvasObjects = { screen.cards[0], screen.playersUIContainer },
            stepObjects = { Bubble("Found", FoundText, NextLabel, top, new Vector2(760, 280), new Vector2(-150, 330)) },
        });
        // 4: the hint button; leaving this step gives the scripted hint.
        steps.Add(new FTUEStepData
        {
            step = 4,
            doHint = true,
            canvasObjects = { screen.giveHintButton },
            stepObjects = { Bubble("Hint", HintText, null, top, new Vector2(1000, 230), new Vector2(230, 200)) },
        });
        // 5: the hinted card.
        steps.Add(new FTUEStepData
        {
            step = 5,
            canvasObjects = { screen.cards[1] },
            stepObjects = { Bubble("Hinted", HintedText, NextLabel, top, new Vector2(760, 280), new Vector2(330, 330)) },
        });
        // 6: the clock, which stood still until now.
        steps.Add(new FTUEStepData
        {
            step = 6,
            canvasObjects = { screen.timerSlider, screen.timerText.Parent! },
            stepObjects = { Bubble("Timer", TimerText, StartLabel, top, new Vector2(1100, 300), new Vector2(200, 230)) },
        });
        // 7: the player plays the round; the game resumes the tutorial when the round ends.
        steps.Add(new FTUEStepData { step = 7, pauseFTUE = true });
        // 8: the results.
        steps.Add(new FTUEStepData
        {
            step = 8,
            delayDisplayTime = 1f,
            canvasObjects = { screen.finishWindow.winnersContainer },
            stepObjects = { Bubble("Results", ResultsText, DoneLabel, new Vector2(0, 0.5f), new Vector2(640, 420), new Vector2(170, 60)) },
        });
        return steps;
    }
}
