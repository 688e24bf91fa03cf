using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round;

namespace Murnavi.Game.Tests.Ftue;

public sealed class FtueGamePlayTests
{
    [Fact]
    public void TheTutorialGamePlaysFromTheFirstCardToTheResults()
    {
        using var h = new FtueGameHarness();
        var screen = h.Screen;
        Assert.Equal("فاكهة تنفع عصير", screen.questionText.Text);
        Assert.Equal("90", h.TimerText);
        Assert.True(h.Ftue.InTutorialPhase);
        Assert.True(h.Keyboard.IsOpen);

        // The clock stands still while the tutorial explains.
        h.Host.Advance(5);
        Assert.Equal("90", h.TimerText);

        h.Next();
        h.Next();
        Assert.Equal(2, h.Ftue.currentStep);

        // A wrong answer changes nothing, in the step that waits for an answer and on the board.
        h.Type("موز");
        Assert.Equal(2, h.Ftue.currentStep);
        Assert.Equal(FtueGameSteps.TryAgainText, h.Host.Scenes.Root.FindDescendant<FtueBubble>(b => b.Name == "Type")!.Text.Text);
        Assert.Equal(0, screen.PlayerScore);
        Assert.All(screen.cards, c => Assert.False(c.IsRevealed));

        h.Type("برتقال");
        h.Host.Advance(0.2f);
        Assert.True(screen.cards[0].IsRevealed);
        Assert.Equal("برتقال", screen.cards[0].answerText.Text);
        Assert.Equal("57 نقطة", screen.cards[0].pointsText.Text);
        Assert.Equal(57, screen.PlayerScore);
        Assert.Equal("57 نقطة", screen.PlayerBox!.points.Text);
        Assert.Equal("", screen.answerField.Text);

        // The next step shows after its delay; the clock has not moved at any point.
        Assert.False(h.Ftue.InTutorialPhase);
        h.Host.Advance(1);
        Assert.Equal(3, h.Ftue.currentStep);
        h.Next();

        Assert.Equal(4, h.Ftue.currentStep);
        // The hint step is left with the hint button, which gives the scripted hint.
        h.Host.Click(screen.giveHintButton);
        Assert.Equal(5, h.Ftue.currentStep);
        Assert.Equal("ت\u2009_\u2009ا\u2009_", screen.cards[1].hintText.Text);
        h.Next();
        h.Next();
        Assert.Equal(FtueGameSteps.PlayStep, h.Ftue.currentStep);
        Assert.True(h.Ftue.IsAwaitingResume);
        Assert.False(h.Ftue.InTutorialPhase);
        Assert.Equal("90", h.TimerText);

        h.Host.Advance(1.05f);
        Assert.Equal("89", h.TimerText);

        // A repeated answer shakes its card, which comes back exactly to where it was.
        var home = screen.cards[0].Rect.Position;
        h.Type("برتقال");
        h.Host.Advance(0.1f);
        Assert.NotEqual(home, screen.cards[0].Rect.Position);
        h.Host.Advance(1);
        Assert.Equal(home, screen.cards[0].Rect.Position);
        Assert.Equal(57, screen.PlayerScore);

        h.Type("تفاحة");
        h.TapOnScreen("منجا");
        h.Type("ليمون");
        h.Type("عنب");
        h.StepUntilTheClockTicks();
        h.Type("فراوله");
        Assert.Equal(100, screen.PlayerScore);
        Assert.True(screen.answerManager.AreAllQuestionsAnswered());

        // The round ends at the next tick of the clock, not before.
        Assert.True(GameCanvas.InGame);
        Assert.False(screen.isFinished);
        h.Host.Advance(1.05f);
        Assert.True(screen.isFinished);
        Assert.False(GameCanvas.InGame);
        Assert.False(h.Keyboard.IsOpen);

        // One line with the score; nothing granted, nothing reported.
        h.Host.Advance(1.5f);
        var lines = screen.finishWindow.Lines;
        var line = Assert.Single(lines);
        Assert.Equal("سارة", line.nameText.Text);
        Assert.Equal("100 نقطة", line.pointsText.Text);
        Assert.True(line.IsHighlighted);
        Assert.DoesNotContain(h.Gateway.Calls, c => c.StartsWith("GameResult") || c.StartsWith("AddXP") || c.StartsWith("FinishedGameUpdate") || c.StartsWith("UpdatePlayerData"));
        Assert.Equal(0, h.Rating.Count);
        Assert.False(screen.finishWindow.playerRewarded);

        // The results step closes the tutorial; the results' button leaves for the menu.
        Assert.Equal(8, h.Ftue.currentStep);
        Assert.True(h.Ftue.InTutorialPhase);
        h.Next();
        Assert.True(h.Ftue.IsCompleted);
        h.Host.Click(screen.finishWindow.playAgainButton);
        Assert.True(h.Shared!.ftueSequence);
        Assert.False(h.Shared.playAgain);
        Assert.False(screen.finishWindow.playAgainButton.Enabled);
    }

    [Fact]
    public void AnswersTypedAndSentWithEnterInsideOneFrameAreEachSentOnce()
    {
        using var h = new FtueGameHarness();
        h.HandOver();
        h.Host.Step();
        var screen = h.Screen;
        // Four quick answers: the text and a press and release of Enter reach one frame each.
        foreach (var answer in new[] { "برتقال", "تفاحة", "عنب", "ليمون" })
        {
            h.Host.Input.InjectText(answer);
            h.Host.Input.InjectKeyDown(Engine.Input.Key.Enter);
            h.Host.Input.InjectKeyUp(Engine.Input.Key.Enter);
            h.Host.Step();
        }
        h.Host.Advance(0.5f);
        Assert.Equal(4, screen.cards.Count(c => c.IsRevealed));
        Assert.Equal("", screen.answerField.Text);
    }

    [Fact]
    public void TheTimeRunningOutEndsTheRoundWithWhatWasFound()
    {
        using var h = new FtueGameHarness();
        h.HandOver();
        Assert.True(h.Ftue.IsAwaitingResume);

        // While the tutorial has handed the round over, answers go straight to the board.
        h.Type("عنب");
        Assert.Equal(4, h.Screen.PlayerScore);
        h.Host.Advance(h.Screen.gameMatchTimer + 1.5f);
        Assert.True(h.Screen.isFinished);
        Assert.Equal("0", h.TimerText);
        Assert.Equal("4 نقطة", Assert.Single(h.Screen.finishWindow.Lines).pointsText.Text);
    }

    [Fact]
    public void WithoutThePersistentRootTheScreenDoesNotSetUpTheRound()
    {
        using var h = new FtueGameHarness(withSharedContainer: false);
        Assert.Contains(h.Log.Lines, l => l.Contains("persistent root is missing"));
        Assert.Equal("", h.Screen.questionText.Text);
    }
}

