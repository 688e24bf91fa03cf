using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Tweening;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// A window's entry and exit animation: a slide from one side or a pop-up of its first child,
/// with the window's opacity ramping over the first half. One animation runs at a time; a new
/// one stops the old. Steps run at the end of each frame, after the frame's updates.
/// </summary>
public sealed class UITween_Window
{
    private Window? _window;
    private Sequence? _running;
    private RectTransform? _animated;
    private RectTransform? _scaled;
    // Which way the running animation goes (true in, false out), so it can be finished at once
    // when its sequence is cut short.
    private bool? _direction;

    public UITween_Window(UiTweenType type, UiTweenHideType hide = UiTweenHideType.Reverse, bool onlyFirstChild = false)
    {
        tweenType = type;
        hideType = hide;
        animateOnlyFirstChild = onlyFirstChild;
    }

    public readonly UiTweenType tweenType;
    public readonly UiTweenHideType hideType;
    public readonly bool animateOnlyFirstChild;
    public AnimationCurve inCurve = AnimationCurve.Constant(0);
    public AnimationCurve outCurve = AnimationCurve.Constant(0);
    public UiTweenProperty property;
    public Vector2 originPosition;
    public Vector2 axis;
    public Vector2 initialSize;
    public float duration = 1;

    public event Action? OnShowStart;
    public event Action? OnShowFinished;
    public event Action? OnHideStart;
    public event Action? OnHideFinished;

    /// <summary>Whether an entry or exit animation is running.</summary>
    public bool IsAnimating => _running is { IsRunning: true };

    /// <summary>Progress 0..1 of the running animation, for inspection.</summary>
    public float Progress { get; private set; }

    internal void SetUp(Window window)
    {
        _window = window;
        var first = window.Children.Count > 0 ? window.Children[0].Rect : window.Rect;
        _animated = animateOnlyFirstChild ? first : window.Rect;
        _scaled = first;
        originPosition = window.isRoot ? Vector2.Zero : _animated.Position;
        var setup = UiTweenCurves.For(tweenType);
        inCurve = setup.In;
        outCurve = setup.Out(hideType);
        duration = setup.Duration;
        property = setup.Property;
        // A popping window is drawn at rest once and that picture scaled, frame by frame.
        if (property == UiTweenProperty.Scale && window.Children.Count > 0) window.Children[0].DrawnAsPictureWhileScaled = true;
        // A full-screen popup dims everything under it, the persistent top bar too.
        if (property == UiTweenProperty.Scale && window.isRoot) window.CoversPersistentRoot = true;
        axis = setup.Axis;
        initialSize = (tweenType == UiTweenType.Popup ? _scaled : _animated).Size;
    }

    internal bool IsAttached => _window != null;

    internal void Stop()
    {
        _running?.Stop();
        _running = null;
        _direction = null;
    }

    /// <summary>
    /// Ends a running animation at its final pose with its usual closing steps. A window whose
    /// parent is switched off mid-animation loses the sequence; without this it would come back
    /// half transparent and inert, and a later Show would do nothing because it counts as shown.
    /// </summary>
    internal void Complete(Window window)
    {
        var direction = _direction;
        Stop();
        if (direction == true) FinishIn(window);
        else if (direction == false) FinishOut(window);
    }

    internal void ResetGroup(Window window)
    {
        Stop();
        window.Opacity = 1;
        window.Interactable = true;
        window.BlocksInput = true;
        if (_scaled != null && property == UiTweenProperty.Scale) _scaled.Scale = Vector2.One;
    }

    internal void AnimateIn()
    {
        var window = Require();
        Stop();
        OnShowStart?.Invoke();
        window.Visible = true;
        window.ReceivesInput = true;
        window.Interactable = false;
        // Put the window at its starting pose at once, so the frame drawn before the first
        // end-of-frame step does not flash it at full opacity where it will end.
        Apply(window, inCurve, 0, entering: true);
        if (property == UiTweenProperty.Scale && _scaled != null) window.Runtime?.Ui.PreparePictureAhead(window.Children[0]);
        _running = window.StartSequence(Run(window, entering: true));
        _direction = true;
    }

    internal void AnimateOut()
    {
        var window = Require();
        Stop();
        OnHideStart?.Invoke();
        window.ReceivesInput = false;
        _running = window.StartSequence(Run(window, entering: false));
        _direction = false;
    }

    private Window Require() => _window ?? throw new InvalidOperationException("the window animation is not attached to a window yet");

    /// <summary>Steps the curve once a frame until it ends, then settles the window at the far end.</summary>
    private IEnumerator Run(Window window, bool entering)
    {
        var t = 0f;
        while (t < 1)
        {
            yield return Wait.EndOfFrame;
            Apply(window, entering ? inCurve : outCurve, t, entering);
            t += Time(window) / duration;
        }
        _running = null;
        _direction = null;
        if (entering) FinishIn(window);
        else FinishOut(window);
    }

    private void FinishIn(Window window)
    {
        Progress = 1;
        window.Opacity = 1;
        if (property == UiTweenProperty.Position) _animated!.Position = originPosition;
        else
        {
            _scaled!.Scale = Vector2.One;
            _scaled.Size = initialSize;
        }
        window.Interactable = true;
        window.BlocksInput = true;
        window.FinishedTweenIn();
        OnShowFinished?.Invoke();
    }

    private void FinishOut(Window window)
    {
        Progress = 1;
        window.Opacity = 0;
        if (property == UiTweenProperty.Position) _animated!.Position = originPosition;
        else
        {
            _scaled!.Size = initialSize;
            // Hidden now; back to full size so a later show without the animation is not shrunk.
            _scaled.Scale = Vector2.One;
        }
        window.Interactable = false;
        window.BlocksInput = false;
        window.Visible = false;
        window.FinishedTweenOut();
        OnHideFinished?.Invoke();
    }

    private void Apply(Window window, AnimationCurve curve, float t, bool entering)
    {
        Progress = t;
        window.Opacity = Math.Clamp(entering ? t * 2 : 1 - t * 2, 0, 1);
        var value = curve.Evaluate(t);
        if (property == UiTweenProperty.Position) _animated!.Position = originPosition + axis * value;
        else _scaled!.Scale = new Vector2(value, value);
    }

    private static float Time(Window window) => window.Runtime?.Time.DeltaTime ?? 0;
}
