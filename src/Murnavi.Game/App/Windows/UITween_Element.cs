/*
 * Animates one interface element by writing its rectangle's position, size, scale or rotation. The
 * constructor loads a preset of curves, duration and strength for the chosen type, which callers
 * may still change before the node is enabled. OnCreate records the element's starting values,
 * OnEnable starts Run, and Run computes each pose from those values and a local clock, one fixed
 * step at a time. OnDisable writes the starting values back, so OnCreate must have run before
 * either.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Tweening;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.App;

public enum UiElementTweenType { Shake = 0, SizeUp = 1, Rotate = 2, Popup = 3, Hover = 4, Fly = 5 }

public enum RepeatType { Once = 0, LoopLimited = 1, Loop = 2 }

/// <summary>
/// A small repeating animation of one interface element: added as a child of the element it
/// moves (or given a target). It runs while it is enabled, steps at the fixed rate, and puts the
/// element back as it found it when disabled.
/// </summary>
public class UITween_Element : Node
{
    private Node? _target;

    public UITween_Element(UiElementTweenType type, RepeatType repeat = RepeatType.Loop, Node? target = null)
        : base("UITween_Element")
    {
        tweenType = type;
        repeatType = repeat;
        _target = target;
        Rect.Size = Vector2.Zero;
        SetUpType();
    }

    public UiElementTweenType tweenType;
    public RepeatType repeatType;
    public AnimationCurve curve = AnimationCurve.Constant(0);
    /// <summary>The shake's optional pop-up before it starts shaking; ignored unless it starts above 0.</summary>
    public AnimationCurve curvePopUp = AnimationCurve.Constant(0);
    public AnimationCurve curveX = AnimationCurve.Constant(0);
    public AnimationCurve curveY = AnimationCurve.Constant(0);
    /// <summary>
    /// OnCreate overwrites these starting values, so anything assigned earlier is lost.
    /// </summary>
    public Vector2 initialPosition;
    public Vector2 initialSize;
    public Vector2 initialScale = Vector2.One;
    public float initialRotation;
    public Vector2 axis = UiTweenCurves.Up;
    /// <summary>
    /// Divides the fixed step to give the curve time per step, so it must be above 0: a curve
    /// spanning 0 to 2 with duration 0.5 takes 1 second. Rotate and the shake after its pop-up do
    /// not read it.
    /// </summary>
    public float duration = 1;
    public float strength = 1;

    /// <summary>
    /// Looked up on each call, so the target or parent must stay the same between OnCreate and
    /// OnDisable; otherwise one element's starting values would be written to another.
    /// </summary>
    private RectTransform TargetRect => (_target ?? Parent ?? this).Rect;

    private void SetUpType()
    {
        switch (tweenType)
        {
            case UiElementTweenType.Shake:
                duration = 0.5f;
                // Peaks at 0.5 times strength 20, or 10 degrees, at 0.25 seconds, swings back to
                // -5 degrees at 0.4, then rests from 0.7 until 2.
                curve = new AnimationCurve(
                    new Keyframe(0, 0), new Keyframe(0.15f, 0), new Keyframe(0.25f, 0.5f), new Keyframe(0.4f, -0.25f),
                    new Keyframe(0.5f, 0.05f), new Keyframe(0.7f, 0), new Keyframe(1, 0), new Keyframe(2, 0));
                axis = Vector2.Zero; // out of the screen: a rotation
                strength = 20;
                break;
            case UiElementTweenType.SizeUp:
                duration = 0.5f;
                curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
                axis = UiTweenCurves.Up;
                break;
            case UiElementTweenType.Rotate:
                strength = 90;
                break;
            case UiElementTweenType.Popup:
                // A gentle heartbeat for buttons that want attention.
                curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 1.08f), new Keyframe(0.5f, 1), new Keyframe(1, 1));
                break;
            case UiElementTweenType.Hover:
                duration = 0.5f;
                curve = new AnimationCurve(new Keyframe(0, -1), new Keyframe(1, 1), new Keyframe(2, -1));
                axis = UiTweenCurves.Up;
                strength = 12;
                break;
            case UiElementTweenType.Fly:
                duration = 2;
                curveX = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0), new Keyframe(1.5f, -1), new Keyframe(2, 0));
                curveY = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, -1), new Keyframe(1, 0), new Keyframe(1.5f, -1), new Keyframe(2, 0));
                strength = 16;
                break;
        }
    }

    protected override void OnCreate()
    {
        var r = TargetRect;
        initialPosition = r.Position;
        initialSize = r.Size;
        initialScale = r.Scale;
        initialRotation = r.Rotation;
    }

    protected override void OnEnable()
    {
        if (repeatType == RepeatType.LoopLimited) return;
        // Clamp holds the last key's value if a single run reads past the end, where Loop would
        // start the curve over.
        var wrap = repeatType == RepeatType.Loop ? CurveWrap.Loop : CurveWrap.Clamp;
        curve.Wrap = curveX.Wrap = curveY.Wrap = wrap;
        StartSequence(Run());
    }

    protected override void OnDisable() => Restore();

    private void Restore()
    {
        // All four properties are written whatever the type, so changes other code made to them
        // during the animation are undone too.
        var r = TargetRect;
        r.Position = initialPosition;
        r.Size = initialSize;
        r.Scale = initialScale;
        r.Rotation = initialRotation;
    }

    private bool Looping => repeatType == RepeatType.Loop;

    /// <summary>Steps a loop's clock, folding it back into the curve's span so it never loses precision.</summary>
    private float Advance(float t, float increment, float span)
    {
        t += increment;
        // Takes off one span at most, so the increment must be shorter than the span: with span 2,
        // 2.01 becomes 0.01. A single run is not folded, because passing the end is what stops its
        // loop.
        if (Looping && span > 0 && t >= span) t -= span;
        return t;
    }

    private IEnumerator Run()
    {
        var r = TargetRect;
        var step = Time.FixedDeltaTime;
        switch (tweenType)
        {
            case UiElementTweenType.Shake:
                if (curvePopUp.Evaluate(curvePopUp.StartTime) > 0)
                {
                    for (var t = 0f; t < 1; t += step / duration)
                    {
                        var s = curvePopUp.Evaluate(t);
                        r.Scale = initialScale * s;
                        yield return Wait.FixedStep;
                    }
                    r.Scale = initialScale * curvePopUp.Evaluate(1);
                    yield return Wait.Seconds(0.5f);
                }
                // The clock here counts seconds, not fractions of the duration, so the curve's key
                // times are real times.
                for (var t = 0f; Looping || t <= curve.EndTime; t = Advance(t, step, curve.EndTime))
                {
                    r.Rotation = initialRotation + curve.Evaluate(t) * strength;
                    yield return Wait.FixedStep;
                }
                r.Rotation = initialRotation;
                break;

            case UiElementTweenType.SizeUp:
                for (var t = 0f; t < 1; t += step / duration)
                {
                    r.Size = new Vector2(initialSize.X, initialSize.Y * curve.Evaluate(t));
                    yield return Wait.FixedStep;
                }
                // The loop ends before reading the curve at 1, so this sets the exact final
                // height. SizeUp plays once, even under Loop.
                r.Size = new Vector2(initialSize.X, initialSize.Y * curve.Evaluate(1));
                break;

            case UiElementTweenType.Rotate:
                // Strength is degrees per second: 90 makes a full turn in 4 seconds. Math.Abs lets
                // a negative strength, turning the other way, also end after one turn; the modulo
                // keeps a loop's angle small.
                for (var turned = 0f; Looping || Math.Abs(turned) < 360; turned = Looping ? (turned + strength * step) % 360 : turned + strength * step)
                {
                    r.Rotation = initialRotation + turned % 360;
                    yield return Wait.FixedStep;
                }
                r.Rotation = initialRotation;
                break;

            case UiElementTweenType.Popup:
                for (var t = 0f; Looping || t <= curve.EndTime; t = Advance(t, step / duration, curve.EndTime))
                {
                    r.Scale = initialScale * curve.Evaluate(t);
                    yield return Wait.FixedStep;
                }
                break;

            case UiElementTweenType.Hover:
                // With the preset, the curve time advances by 2 per second, so a loop repeats
                // every second, from 12 units against the axis to 12 along it.
                for (var t = 0f; Looping || t <= curve.EndTime; t = Advance(t, step / duration, curve.EndTime))
                {
                    r.Position = initialPosition + axis * curve.Evaluate(t) * strength;
                    yield return Wait.FixedStep;
                }
                break;

            case UiElementTweenType.Fly:
                var end = Math.Max(curveX.EndTime, curveY.EndTime);
                // With the preset, x reaches +16 and then -16 while y goes to -16 both times;
                // duration 2 stretches the span of 2 to 4 seconds.
                for (var t = 0f; Looping || t <= end; t = Advance(t, step / duration, end))
                {
                    r.Position = initialPosition + new Vector2(curveX.Evaluate(t), curveY.Evaluate(t)) * strength;
                    yield return Wait.FixedStep;
                }
                break;
        }
    }
}
