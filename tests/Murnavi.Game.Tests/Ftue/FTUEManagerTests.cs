/*
 * Drives FTUEManager through its tutorial steps on a headless host, with FakeGame answering for
 * the round. Make builds a small scene in which each step has its own pointer and all steps share
 * one button inside the blocked screen. The tests then move on with PlayNextStep, EnterAnswer or
 * ResumeFTUE, advance the host's time where a delay matters, and read the current step, the
 * pointers and the button's state.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App.Tutorial;

namespace Murnavi.Game.Tests.Ftue;

public sealed class FTUEManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };
    private readonly FakeGame _game = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fills in the steps before the manager is created, then runs one frame, so the first step is
    /// already showing when the tests get the manager.
    /// </summary>
    private (FTUEManager manager, List<Node> pointers, Button lifted) Make(params FTUEStepData[] steps)
    {
        var root = _host.Scenes.Root;
        var blocked = root.Add(new Node("screen"));
        // A child of the blocked screen, so its IgnoreParentGroups flag shows whether a step has
        // freed it from its parent.
        var lifted = blocked.Add(new Button("x"));
        var pointers = new List<Node>();
        foreach (var step in steps)
        {
            var pointer = root.Add(new Node("pointer " + step.step));
            step.stepObjects.Add(pointer);
            // The same button goes into each step, so leaving a step has to release it before
            // another can lift it.
            step.canvasObjects.Add(lifted);
            pointers.Add(pointer);
        }
        var dim = root.Add(new FtueDimLayer());
        var manager = root.Add(new FTUEManager(dim, steps, _game, blocked) { startAtCreation = true });
        _host.Step();
        return (manager, pointers, lifted);
    }

    [Fact]
    public void ADelayedStepShowsItsPointersOnlyAfterItsDelay()
    {
        var (manager, pointers, lifted) = Make(new FTUEStepData { step = 0 }, new FTUEStepData { step = 1, delayDisplayTime = 2 });
        Assert.True(manager.InTutorialPhase);
        Assert.True(pointers[0].ActiveSelf);
        Assert.True(lifted.IgnoreParentGroups);
        Assert.Contains(lifted, manager.background.Lifted);

        manager.PlayNextStep();
        Assert.False(pointers[0].ActiveSelf);
        Assert.False(manager.InTutorialPhase);
        // 1.9 of the 2 seconds is still too early; the 0.2 added below makes 2.1, just past the
        // delay.
        _host.Advance(1.9f);
        Assert.False(manager.InTutorialPhase);
        Assert.False(pointers[1].ActiveSelf);
        _host.Advance(0.2f);
        Assert.True(manager.InTutorialPhase);
        Assert.True(pointers[1].ActiveSelf);
    }

    [Fact]
    public void PlayNextStepDoesNothingWhileNoStepIsActive()
    {
        var (manager, _, _) = Make(new FTUEStepData { step = 0 }, new FTUEStepData { step = 1, delayDisplayTime = 2 }, new FTUEStepData { step = 2 });
        // The first call moves from step 0 to step 1, which then waits out its delay. If the
        // second call counted, the step would be 2.
        manager.PlayNextStep();
        manager.PlayNextStep(); // during the delay
        Assert.Equal(1, manager.currentStep);
    }

    [Fact]
    public void AStepThatNeedsACorrectAnswerIgnoresWrongOnesAndTakesTheBoardsOrOne()
    {
        var (manager, _, _) = Make(
            new FTUEStepData { step = 0, progressThroughAnswer = true, requireCorrectAnswer = true },
            new FTUEStepData { step = 1, progressThroughAnswer = true, requireCorrectAnswer = true },
            new FTUEStepData { step = 2, progressThroughAnswer = true },
            new FTUEStepData { step = 3 });
        // The fake board refuses this word, so step 0 stays.
        manager.EnterAnswer("موز");
        Assert.Equal(0, manager.currentStep);
        manager.EnterAnswer("برتقال");
        Assert.Equal(1, manager.currentStep);
        // The fake board refuses "1" as well, yet the step passes: the manager itself takes "1"
        // where a correct answer is needed.
        manager.EnterAnswer("1");
        Assert.Equal(2, manager.currentStep);
        // Step 2 does not need a correct answer, so any text passes it and the board is not asked.
        manager.EnterAnswer("أي شيء");
        Assert.Equal(3, manager.currentStep);
        manager.EnterAnswer("برتقال"); // a step not passed by answers
        Assert.Equal(3, manager.currentStep);
        Assert.Equal(["موز", "برتقال", "1"], _game.Judged); // only steps that need a correct answer ask the board
    }

    [Fact]
    public void APausedStepHandsOverUntilResumedAndItsHintButtonOnlyGivesHints()
    {
        var (manager, _, lifted) = Make(new FTUEStepData { step = 0, doHint = true }, new FTUEStepData { step = 1, pauseFTUE = true }, new FTUEStepData { step = 2 });
        // Leaving step 0 gives one hint because of its doHint flag, and the manager arrives at the
        // paused step 1.
        manager.PlayNextStep(true);
        Assert.Equal(1, _game.Hints); // the step left asked for one
        Assert.True(manager.IsAwaitingResume);
        Assert.False(manager.InTutorialPhase);
        Assert.False(manager.background.ActiveSelf);
        Assert.False(lifted.IgnoreParentGroups);

        // While paused, a call with true gives a hint and does not move on: one from before plus
        // these two makes three.
        manager.PlayNextStep(true);
        manager.PlayNextStep(true);
        Assert.Equal(3, _game.Hints);
        Assert.Equal(1, manager.currentStep);

        // Resuming leaves the paused step for the one after it, not back into it.
        manager.ResumeFTUE();
        Assert.Equal(2, manager.currentStep);
        Assert.True(manager.InTutorialPhase);
        manager.ResumeFTUE(); // no longer awaiting: nothing
        Assert.Equal(2, manager.currentStep);
    }

    [Fact]
    public void CompletingTheLastStepRemovesEveryHighlightAndLoadsItsSceneWhenAsked()
    {
        var (manager, pointers, lifted) = Make(new FTUEStepData { step = 0 }, new FTUEStepData { step = 1 });
        manager.PlayNextStep();
        // There are two steps, so the second call goes past the last one and completes the
        // tutorial.
        manager.PlayNextStep();
        Assert.True(manager.IsCompleted);
        Assert.False(manager.background.ActiveSelf);
        Assert.Empty(manager.background.Lifted);
        Assert.All(pointers, p => Assert.False(p.ActiveSelf));
        Assert.False(lifted.IgnoreParentGroups);
        // No transition was asked for, so completing must not start a scene load.
        Assert.False(_host.Scenes.IsLoadPending);

        var loaded = new List<string>();
        _host.Scenes.Register("Next", _ => { });
        _host.Scenes.SceneLoaded += loaded.Add;
        var (other, _, _) = Make(new FTUEStepData { step = 0 });
        // Set after the manager has started, which works because the transition matters only on
        // completion.
        other.transitionAfterCompletetion = true;
        other.transitionTo = "Next";
        other.PlayNextStep();
        // The load is carried out in a later frame, so the host has to step before SceneLoaded is
        // raised.
        _host.Step();
        Assert.Equal(["Next"], loaded);
    }

    /// <summary>
    /// Notes each text it is asked to judge and counts hints, so a test can also show when the
    /// board was not asked.
    /// </summary>
    private sealed class FakeGame : IFtueGame
    {
        public List<string> Judged { get; } = new();
        public int Hints { get; private set; }

        public bool IsCorrectAnswer(string text)
        {
            Judged.Add(text);
            // One word is correct; everything else, "1" included, is wrong.
            return text == "برتقال";
        }

        public void GiveTutorialHint() => Hints++;
    }
}
