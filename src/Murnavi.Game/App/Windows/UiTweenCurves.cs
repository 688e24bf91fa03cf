using Murnavi.Engine.Ui.Tweening;
using System.Numerics;

namespace Murnavi.Game.App;

public enum UiTweenType { SlideDown = 0, SlideUp = 1, SlideLeft = 2, SlideRight = 3, Popup = 4 }

/// <summary>How a window leaves: <c>Reverse</c> the way it came, <c>Next</c> onward in the same direction.</summary>
public enum UiTweenHideType { Reverse = 0, Next = 1 }

public enum UiTweenProperty { Position = 0, Scale = 1 }

/// <summary>The set-up of one window animation type.</summary>
public sealed record UiTweenSetup(
    UiTweenProperty Property,
    Vector2 Axis,
    float Duration,
    AnimationCurve In,
    AnimationCurve OutReverse,
    AnimationCurve OutNext)
{
    public AnimationCurve Out(UiTweenHideType hide) => hide == UiTweenHideType.Next ? OutNext : OutReverse;
}

/// <summary>
/// The window animations. Slide values are offsets in layout units along the axis (up for the
/// vertical slides, right for the horizontal ones); layout y grows downwards, so "up" is −y.
/// The popup's values are scale factors.
/// </summary>
public static class UiTweenCurves
{
    public static readonly Vector2 Up = new(0, -1);
    public static readonly Vector2 Right = new(1, 0);

    public static UiTweenSetup For(UiTweenType type) => type switch
    {
        UiTweenType.SlideDown => Slide(Up, 500),
        UiTweenType.SlideUp => Slide(Up, -500),
        UiTweenType.SlideLeft => Slide(Right, 500),
        UiTweenType.SlideRight => Slide(Right, -500),
        UiTweenType.Popup => Popup(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// A slide that enters from <paramref name="from"/> along the axis. Its slopes are three times
    /// the distance per unit of time, so it leaves fast and settles softly.
    /// </summary>
    private static UiTweenSetup Slide(Vector2 axis, float from)
    {
        var slope = -3 * from;
        return new UiTweenSetup(
            UiTweenProperty.Position, axis, 0.5f,
            new AnimationCurve(Keyframe.Smooth(0, from, slope), new Keyframe(1, 0)),
            new AnimationCurve(Keyframe.Smooth(0, 0, -slope), new Keyframe(1, from)),
            new AnimationCurve(Keyframe.Smooth(0, 0, slope), new Keyframe(1, -from)));
    }

    private static UiTweenSetup Popup()
    {
        var outCurve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0.5f));
        return new UiTweenSetup(
            UiTweenProperty.Scale, Vector2.One, 0.25f,
            new AnimationCurve(new Keyframe(0, 0.5f), new Keyframe(0.5f, 1.1f), new Keyframe(1, 1)),
            outCurve, outCurve);
    }
}
