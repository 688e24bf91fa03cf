/*
 * Checks keyframe curves, easing functions and a stepping float tween by their numbers alone, with
 * no host or scene. Curves are sampled with Evaluate inside and outside their key range, easings
 * at the ends of their progress, and the tween by advancing it with explicit time steps. Each test
 * builds its own objects, and a third argument to Assert.Equal is the number of decimal places
 * compared.
 */
using Murnavi.Engine.Ui.Tweening;

namespace Murnavi.Engine.Tests.Tweening;

public class AnimationCurveTests
{
    /// <summary>
    /// Halfway, the start value weighs 0.5 and its slope 0.125, so 500 * 0.5 - 1500 * 0.125 = 62.5.
    /// Times -1 and 2 lie outside the keys and give the value of the nearest key.
    /// </summary>
    [Theory]
    // A slide-in: starts at 500 with slope -1500, settles at 0 with a flat end.
    [InlineData(0f, 500f)]
    [InlineData(0.5f, 62.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 500f)]
    [InlineData(2f, 0f)]
    public void HermiteUsesTheKeysTangents(float t, float expected)
    {
        var curve = new AnimationCurve(Keyframe.Smooth(0, 500, -1500), new Keyframe(1, 0));
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    [Fact]
    public void FlatKeysPassThroughTheirValuesAndStayWithinNeighbours()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.5f, 1.1f), new Keyframe(1, 1));
        Assert.Equal(1.1f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0.8f, curve.Evaluate(0.25f), 5); // symmetric Hermite midpoint of flat keys
        for (var t = 0f; t <= 1f; t += 0.01f)
            Assert.InRange(curve.Evaluate(t), 0.5f - 1e-5f, 1.1f + 1e-5f);
    }

    [Fact]
    public void LoopRepeatsTheSpanAndClampHolds()
    {
        var curve = new AnimationCurve(new Keyframe(0, -1), new Keyframe(1, 1), new Keyframe(2, -1)) { Wrap = CurveWrap.Loop };
        // The keys span 2, so 2.3 wraps back to 0.3 and -0.3 wraps forward to 1.7.
        Assert.Equal(curve.Evaluate(0.3f), curve.Evaluate(2.3f), 4);
        Assert.Equal(curve.Evaluate(1.7f), curve.Evaluate(-0.3f), 4);
        curve.Wrap = CurveWrap.Clamp;
        Assert.Equal(-1, curve.Evaluate(5));
    }

    [Fact]
    public void LinearRampIsStraight()
    {
        var ramp = AnimationCurve.Linear(0, 0, 2, 10);
        Assert.Equal(2.5f, ramp.Evaluate(0.5f), 4);
        Assert.Equal(7.5f, ramp.Evaluate(1.5f), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.QuadIn)]
    [InlineData(Ease.QuadOut)]
    [InlineData(Ease.QuadInOut)]
    [InlineData(Ease.CubicOut)]
    [InlineData(Ease.SineInOut)]
    [InlineData(Ease.BackOut)]
    [InlineData(Ease.ElasticOut)]
    [InlineData(Ease.BounceOut)]
    public void EasingsRunFromZeroToOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0), 4);
        Assert.Equal(1f, Easing.Apply(ease, 1), 4);
        Assert.Equal(1f, Easing.Apply(ease, 3), 4);
    }

    [Fact]
    public void TweenStepsToItsTargetAndRetargetsFromWhereItIs()
    {
        var tween = new FloatTween(0, 10, 1, Ease.Linear);
        Assert.Equal(2.5f, tween.Step(0.25f), 4);
        // The new run starts from the current 2.5, and the later step of 1 overshoots its duration
        // of 0.5, so the tween ends on 0.
        tween.Retarget(0, 0.5f);
        Assert.Equal(2.5f, tween.Value, 4);
        tween.Step(1);
        Assert.True(tween.Finished);
        Assert.Equal(0f, tween.Value, 4);
    }
}
