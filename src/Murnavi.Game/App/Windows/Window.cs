using Murnavi.Engine.Core;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui.Widgets;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// A screen or popup: alive for the life of its scene, shown and hidden by switching its drawing
/// and its input on and off, with an optional entry and exit animation (<see cref="tween"/>).
/// Screens override <see cref="Show()"/> and <see cref="Hide"/> to add their own steps.
/// </summary>
public class Window : Node
{
    private UITween_Window? _tween;
    private bool _created;

    public Window(string? name = null, bool isRoot = false, UITween_Window? tween = null) : base(name)
    {
        this.isRoot = isRoot;
        _tween = tween;
        // Hidden until shown: drawing and input both off.
        Visible = false;
        ReceivesInput = false;
    }

    /// <summary>The persistent root, taken by the first window that starts.</summary>
    static readonly RuntimeLocal<Node?> _ddol = new();
    public static Node? ddol { get => _ddol.Value; set => _ddol.Value = value; }

    /// <summary>The window's entry and exit animation, if any.</summary>
    public UITween_Window? tween
    {
        get => _tween;
        set
        {
            _tween = value;
            if (value != null && _created) value.SetUp(this);
        }
    }

    public Engine.Ui.RectTransform rect => Rect;

    /// <summary>The window is shown or on its way in.</summary>
    public bool startedShowing;

    /// <summary>A full-screen window: stretched to its parent and placed at the origin.</summary>
    public readonly bool isRoot;

    public bool playTweenIn = true;
    public bool playTweenOut = true;

    public event Action? OnShow;
    public event Action? OnShowFinished;
    public event Action? OnHideStarted;

    protected sealed override void OnCreate()
    {
        if (isRoot)
        {
            Rect.Scale = Vector2.One;
            Rect.Stretch();
        }
        _created = true;
        if (Runtime is { } runtime && !_escapeHooked.Value)
        {
            _escapeHooked.Value = true;
            runtime.Input.KeyPressed += (key, _) =>
            {
                if (key == Key.Escape) CloseTopWindow(runtime);
                // A focused field has had the Enter already (it submits its form).
                else if (key is Key.Enter or Key.KeypadEnter && runtime.Input.Focus is null) ConfirmTopWindow(runtime);
            };
        }
        Created();
        // After the hook, so a window that builds its content there animates that content.
        _tween?.SetUp(this);
    }

    /// <summary>Runs at the end of the window's creation; screens build or find their parts here.</summary>
    protected virtual void Created() { }

    /// <summary>Finishes a running entry or exit animation, which cannot go on while disabled.</summary>
    protected override void OnDisable() => _tween?.Complete(this);

    /// <summary>The window's first frame: takes the persistent root.</summary>
    protected override void OnStart()
    {
        ddol ??= Runtime?.PersistentRoot.Find("DDOL") ?? Runtime?.PersistentRoot;
    }

    public virtual void Show()
    {
        OnShow?.Invoke();
        if (startedShowing) return;
        startedShowing = true;
        _whenHidden = null;
        if (isRoot)
        {
            Rect.Position = Vector2.Zero;
            Rect.Stretch();
        }
        if (_tween != null && playTweenIn && CanAnimate)
        {
            _tween.AnimateIn();
            return;
        }
        // The exit animation leaves the group transparent and inert; a window shown without its
        // entry animation must not stay that way.
        _tween?.ResetGroup(this);
        Visible = true;
        ReceivesInput = true;
        RaiseShowFinished();
    }

    /// <summary>Shows the window on a given page; windows with tabs override it.</summary>
    public virtual void Show(int parameter) => Show();

    /// <summary>Called at the end of the entry animation.</summary>
    public virtual void FinishedTweenIn()
    {
        if (isRoot) Rect.Stretch();
        RaiseShowFinished();
    }

    // What runs once the window is gone: when its exit animation ends, or at once without one.
    private Action? _whenHidden;

    /// <summary>
    /// Runs <paramref name="act"/> once the window is gone: at the end of its exit animation, or at
    /// once when it hides without one. What a closing window gives back to the screen under it
    /// (the top bar's buttons, the experience panel) comes then, so nothing under the window
    /// changes while it closes, and the frames of the close start from the screen kept under it.
    /// Showing the window again before then drops it.
    /// </summary>
    protected void WhenHidden(Action act)
    {
        if (!startedShowing && Visible && _tween is { IsAnimating: true }) _whenHidden += act;
        else act();
    }

    /// <summary>Called at the end of the exit animation.</summary>
    internal void FinishedTweenOut()
    {
        var act = _whenHidden;
        _whenHidden = null;
        act?.Invoke();
    }

    public virtual void Hide()
    {
        OnHideStarted?.Invoke();
        startedShowing = false;
        if (_tween != null && playTweenOut && CanAnimate)
        {
            _tween.AnimateOut();
            return;
        }
        _tween?.Stop();
        Visible = false;
        ReceivesInput = false;
    }

    public virtual void ToggleShow()
    {
        if (Visible) Hide();
        else Show();
    }

    /// <summary>Whether the window is shown or on its way in.</summary>
    public bool IsCanvasEnabled() => startedShowing;

    // An animation runs as a timed sequence of the window, which only an active, created window
    // can run; otherwise the window switches at once rather than fail or stay half shown.
    private bool CanAnimate => ActiveInHierarchy && _tween is { IsAttached: true };

    private void RaiseShowFinished() => OnShowFinished?.Invoke();

    // Esc closes the top window, as on any desktop: the last full-screen window shown, drawn over
    // the others, through its own close, back or cancel control (what a click there does). A
    // window with no such control (a forced update, a lost connection) stays.
    private static readonly RuntimeLocal<bool> _escapeHooked = new();
    private static readonly string[] CloseControls = ["CloseButton", "BackButton", "CancelButton"];

    /// <summary>The window deals with Esc itself while shown; no other window closes on it meanwhile.</summary>
    protected virtual bool HandlesEscape => false;

    private static readonly string[] ConfirmControls = ["OkButton", "RetryButton", "ConfirmNameButton"];

    private static void CloseTopWindow(EngineRuntime runtime) => TopWindow(runtime)?.CloseControl()?.Click();

    // Enter takes the top window's one plain answer (the popup's OK, trying again); a window whose
    // main action is typed submits it from its field.
    private static void ConfirmTopWindow(EngineRuntime runtime) => TopWindow(runtime)?.ConfirmControl()?.Click();

    private static Window? TopWindow(EngineRuntime runtime)
    {
        Window? top = null;
        foreach (var root in runtime.Roots)
            if (FindTop(root, ref top)) return null;
        return top;
    }

    // True when a shown window deals with Esc itself.
    private static bool FindTop(Node n, ref Window? top)
    {
        if (!n.ActiveInHierarchy || !n.Visible) return false;
        if (n is Window { startedShowing: true } w)
        {
            if (w.HandlesEscape) return true;
            if (w.isRoot) top = w;
        }
        var children = n.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindTop(children[i], ref top)) return true;
        return false;
    }

    /// <summary>The control Esc uses: the last shown close, back or cancel button of the window itself (a confirmation over it comes last).</summary>
    protected virtual Button? CloseControl() => LastShown(this, CloseControls);

    /// <summary>The control Enter uses when no field has the keyboard: the window's OK, retry or confirm button.</summary>
    protected virtual Button? ConfirmControl() => LastShown(this, ConfirmControls);

    private static Button? LastShown(Node window, string[] names)
    {
        Button? found = null;
        Search(window);
        return found;

        void Search(Node n)
        {
            foreach (var c in n.Children)
            {
                if (!c.ActiveInHierarchy || !c.Visible || c is Window) continue;
                if (c is Button { Enabled: true } b && Array.IndexOf(names, b.Name) >= 0) found = b;
                Search(c);
            }
        }
    }
}
