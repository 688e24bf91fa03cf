/*
 * Tests what the round screen shows the player: card flips and shakes, the hearts for mistakes,
 * the measured keyboard height and the mascot's celebration. Animations are played by stepping or
 * advancing a headless host, and the results are read from scales, positions, colours and active
 * flags. KeyboardArea is static and keeps its first measured height, so the keyboard tests reset
 * it before measuring and Dispose clears it after each test.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.Round.Feedback;
using Murnavi.Game.Round.Screens;

namespace Murnavi.Game.Tests.Ftue;

public sealed class FeedbackTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };

    public void Dispose()
    {
        _host.Dispose();
        // Static state outlives the host, so a height or metrics left here would reach the next
        // test.
        KeyboardArea.Reset();
        KeyboardArea.Metrics = null;
    }

    /// <summary>
    /// Six cards, the hearts and the manager that animates them, stepped once so they are running
    /// before a test uses them.
    /// </summary>
    private (PlayerFeedbackManager feedback, List<AnswerCard> cards, UIMistakesContainer hearts) Board()
    {
        var cards = Enumerable.Range(0, 6).Select(i => _host.Scenes.Root.Add(new AnswerCard(i))).ToList();
        var hearts = _host.Scenes.Root.Add(new UIMistakesContainer());
        var feedback = _host.Scenes.Root.Add(new PlayerFeedbackManager(cards, hearts));
        _host.Step();
        return (feedback, cards, hearts);
    }

    [Fact]
    public void AFlipTurnsTheCardEdgeOnInFiveFixedStepsThenShowsItsAnswerFlat()
    {
        var (feedback, cards, _) = Board();
        cards[2].SetRevealedFace("ليمون", "10 نقطة");
        _host.FrameSeconds = 0.02f; // one fixed step per frame
        feedback.FlipCard(2);
        var squash = new List<float>();
        // Four of the five steps: the card gets flatter but is not yet revealed. The fifth, below,
        // reveals it.
        for (int i = 0; i < 4; i++)
        {
            _host.Step();
            squash.Add(cards[2].Rect.Scale.Y);
        }
        Assert.All(squash, s => Assert.InRange(s, 0.01f, 0.99f));
        // Equal to its own descending sort, so the height never grows during the turn.
        Assert.Equal(squash.OrderByDescending(s => s), squash);
        Assert.False(cards[2].IsRevealed);
        _host.Step();
        Assert.True(cards[2].IsRevealed);
        Assert.False(cards[2].hiddenFace.ActiveSelf);
        // The card does not unfold again: in the step that reveals it, scale and angle are already
        // back to flat.
        Assert.Equal(System.Numerics.Vector2.One, cards[2].Rect.Scale);
        Assert.Equal(0, cards[2].FlipDegrees);
    }

    [Fact]
    public void AShakeSwingsAtMostThirtyFiveUnitsAndEndsWhereTheCardWas()
    {
        var (feedback, cards, _) = Board();
        // Away from the origin, so a card put back at zero would fail.
        var home = new System.Numerics.Vector2(12, -7);
        cards[0].Rect.Position = home;
        feedback.ShakeCard(0);
        float widest = 0;
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            widest = Math.Max(widest, Math.Abs(cards[0].Rect.Position.X - home.X));
            Assert.Equal(home.Y, cards[0].Rect.Position.Y);
            // The card may be off its place at this moment. If the second shake took that position
            // as home, the card would end up displaced.
            if (i == 10)
                feedback.ShakeCard(0); // a second repeat while the first still shakes
        }
        // The lower bound proves the card really moved; the small excess over 35 allows for float
        // rounding.
        Assert.InRange(widest, 10, 35.001f);
        _host.Advance(1.2f);
        Assert.Equal(home, cards[0].Rect.Position);
    }

    [Fact]
    public void HeartsShowTriesUsedAndOnlyTheAllUsedResetLooksAtTheirColours()
    {
        var (_, _, hearts) = Board();
        hearts.UpdateMistakes(2);
        Assert.Equal(2, hearts.heartImages.Count(h => h.Color == hearts.emptyHeartColor));
        Assert.Equal([true, true, false, false, false], hearts.heartImages.Select(h => h.Color == hearts.emptyHeartColor));

        // With true, the hearts refill only when all are used: two of five stay empty here, while
        // five of five are refilled below.
        hearts.ResetMistakes(true);
        Assert.Equal(2, hearts.heartImages.Count(h => h.Color == hearts.emptyHeartColor));
        hearts.UpdateMistakes(5);
        hearts.ResetMistakes(true);
        Assert.All(hearts.heartImages, h => Assert.Equal(hearts.fullHeartColor, h.Color));
        hearts.UpdateMistakes(3);
        // With false, the hearts refill whatever their number, here with three used.
        hearts.ResetMistakes(false);
        Assert.All(hearts.heartImages, h => Assert.Equal(hearts.fullHeartColor, h.Color));

        hearts.debugNumberOfMistakes = 4;
        hearts.DebugMistakes();
        Assert.Equal(4, hearts.heartImages.Count(h => h.Color == hearts.emptyHeartColor));
    }

    [Fact]
    public void KeyboardHeightsOfEightyPixelsOrLessAreNotKept()
    {
        // 720 less 640 is exactly 80, which does not exceed the allowance, so the height is 0 and
        // nothing is kept.
        var metrics = new Metrics { Screen = 720, Visible = 640 };
        KeyboardArea.Reset();
        KeyboardArea.Metrics = metrics;
        Assert.Equal(0, KeyboardArea.GetHeight());
        Assert.False(KeyboardArea.heightSet);

        // Now 81 pixels are covered, and 81 less 80 gives 1. The input window's 40 is left out
        // unless the call passes true.
        metrics.Visible = 639;
        metrics.Input = 40;
        Assert.Equal(1, KeyboardArea.GetHeight());
        // Without this reset the kept 1 would come back. Measured afresh with the input window, 81
        // plus 40 less 80 gives 41.
        KeyboardArea.Reset();
        Assert.Equal(41, KeyboardArea.GetHeight(true));
        // A new measurement would now give 720 - 100 + 40 - 80 = 580, so 41 shows the kept value
        // is used.
        metrics.Visible = 100;
        Assert.Equal(41, KeyboardArea.GetHeight(true)); // kept once measured

        KeyboardArea.Reset();
        // Metrics that throw count as no keyboard: the caller gets 0 and no exception.
        metrics.Throw = true;
        Assert.Equal(0, KeyboardArea.GetHeight(true));
    }

    [Fact]
    public void TheOnScreenKeyboardIsMeasuredInPixels()
    {
        KeyboardArea.Reset();
        _host.Runtime.Keyboard.Open();
        // 460 times two thirds is 306.67, taken as 307 pixels, so the expected height is 227.
        KeyboardArea.Metrics = new EngineKeyboardMetrics(_host.Runtime);
        // 460 layout units at two thirds of a pixel each, less the 80-pixel allowance.
        Assert.Equal(307 - 80, KeyboardArea.GetHeight(true));
    }

    [Fact]
    public void TheMascotRunsItsStatesCallsItsEventsAndClearsItsConfetti()
    {
        var layer = _host.Scenes.Root.Add(new Murnavi.Engine.Core.Node("layer"));
        var mascot = layer.Add(new PerfectScoreMascotAnimationController(layer, () => new ConfettiBurst()));
        var sounds = new List<Murnavi.Game.App.SFXType>();
        mascot.PlaySound = sounds.Add;
        // Turned off and on again so that the run starts from the layer's activation; the start
        // state is set at once, before another frame.
        layer.SetActive(false);
        _host.Step();
        layer.SetActive(true);
        Assert.Equal(PerfectScoreMascotAnimationController.StartState, mascot.animator.State);
        _host.Advance(0.5f);
        Assert.True(mascot.trumpet1.ActiveSelf && mascot.trumpet2.ActiveSelf);
        Assert.Equal([Murnavi.Game.App.SFXType.CompleteAnswer], sounds);
        Assert.Equal(1, mascot.ConfettiMade);
        Assert.NotNull(layer.FindDescendant<ConfettiBurst>());

        // Runs past the pause in the middle, whose length is read from the mascot so the test
        // follows a changed setting.
        _host.Advance(0.5f + mascot.pauseDuration + 0.1f);
        Assert.Equal(PerfectScoreMascotAnimationController.EndState, mascot.animator.State);
        Assert.False(mascot.trumpet1.ActiveSelf);
        _host.Advance(0.6f);
        // When the end state is over, the whole layer is switched off, not just the mascot.
        Assert.False(layer.ActiveSelf);

        // The confetti is removed five seconds after it was made, though the mascot is gone by then.
        Assert.NotNull(layer.FindDescendant<ConfettiBurst>());
        _host.Advance(3f); // five seconds and a little after the burst
        Assert.Null(layer.FindDescendant<ConfettiBurst>());
    }

    /// <summary>
    /// Fields are changed between calls to pose as different screens; Throw makes the screen height
    /// fail when it is read.
    /// </summary>
    private sealed class Metrics : IKeyboardMetrics
    {
        public int Screen, Visible, Input;
        public bool Throw;
        public int ScreenHeight => Throw ? throw new InvalidOperationException("no window") : Screen;
        public int VisibleHeight => Visible;
        public int InputWindowHeight => Input;
    }
}
