/*
 * Drives UITween_Element with hand-fed frames and checks how four tween types change a node's
 * size, position or rotation. Element builds a runtime with one node at (10, 20) sized 200 × 80,
 * and Step feeds it frames of 0.02 s, so elapsed time is the frame count times 0.02. A test adds
 * the tween as a child of the node and then reads the node's own Rect. Ranges instead of exact
 * values allow for a frame more or less at the start.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.App;
using System.Numerics;

namespace Murnavi.Game.Tests.App;

public class ElementTweenTests
{
    private static (EngineRuntime, Node) Element()
    {
        var rt = new EngineRuntime();
        var element = rt.Scenes.Root.Add(new Node("element"));
        element.Rect.Position = new Vector2(10, 20);
        element.Rect.Size = new Vector2(200, 80);
        return (rt, element);
    }

    /// <summary>
    /// Frame is paired with EndFrame on each pass; 50 passes at the default length make one second.
    /// </summary>
    private static void Step(EngineRuntime rt, int frames, float dt = 0.02f)
    {
        for (var i = 0; i < frames; i++) { rt.Frame(dt); rt.EndFrame(); }
    }

    [Fact]
    public void SizeUpGrowsTheHeightOnceAndKeepsTheWidth()
    {
        var (rt, element) = Element();
        element.Add(new UITween_Element(UiElementTweenType.SizeUp, RepeatType.Once));
        Step(rt, 13); // half of 0.5 s, with the first step taken on enable
        Assert.Equal(200, element.Rect.Size.X);
        // Half of 80 is 40. One frame is 0.02 / 0.5 of the height, or 3.2, so the range forgives
        // about one frame either way.
        Assert.InRange(element.Rect.Size.Y, 35, 45);
        // 33 frames make 0.66 s, past the 0.5 s run, so the height must have stopped at exactly
        // 80.
        Step(rt, 20);
        Assert.Equal(new Vector2(200, 80), element.Rect.Size);
    }

    [Fact]
    public void HoverBobsAlongTheVerticalAxisAndReturnsWhenDisabled()
    {
        var (rt, element) = Element();
        var hover = element.Add(new UITween_Element(UiElementTweenType.Hover) { strength = 10 });
        var ys = new List<float>();
        for (var i = 0; i < 100; i++) { Step(rt, 1); ys.Add(element.Rect.Position.Y); }
        Assert.Equal(10, element.Rect.Position.X);
        // Curve −1..1 times strength 10, up being −y: the element spans 10..30 and comes back.
        Assert.InRange(ys.Min(), 9.9f, 10.5f);
        Assert.InRange(ys.Max(), 29.5f, 30.1f);
        Assert.True(ys.Count(y => y > 29) >= 2, "it repeats");
        // Switching off in mid-bob must put the node back, not leave it where the curve had it.
        hover.SetActive(false);
        Assert.Equal(new Vector2(10, 20), element.Rect.Position);
    }

    [Fact]
    public void ShakeRotatesByTheCurveTimesStrengthAndLoopLimitedStartsNothing()
    {
        var (rt, element) = Element();
        element.Add(new UITween_Element(UiElementTweenType.Shake) { strength = 10 });
        var angles = new List<float>();
        for (var i = 0; i < 200; i++) { Step(rt, 1); angles.Add(element.Rect.Rotation); }
        Assert.InRange(angles.Max(), 4.8f, 5.01f); // 0.5 × 10 at t = 0.25
        Assert.InRange(angles.Min(), -2.51f, -2.3f);
        Assert.Equal(0, angles[40]);        // at rest between shakes
        // The first 100 samples cover 2 s, so a peak after them belongs to a later shake.
        Assert.True(angles.Skip(100).Max() > 4.5f, "shakes again after the 2-second cycle");

        var (rt2, other) = Element();
        other.Add(new UITween_Element(UiElementTweenType.Rotate, RepeatType.LoopLimited));
        Step(rt2, 50);
        Assert.Equal(0, other.Rect.Rotation);
    }

    [Fact]
    public void RotateSpinsAtStrengthDegreesPerSecond()
    {
        var (rt, element) = Element();
        element.Add(new UITween_Element(UiElementTweenType.Rotate) { strength = 90 });
        // 90 degrees are due; the lower bound leaves two frames of 1.8 degrees for the start.
        Step(rt, 50); // one second of fixed steps
        Assert.InRange(element.Rect.Rotation, 86, 92);
    }
}
