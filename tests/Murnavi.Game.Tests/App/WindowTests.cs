/*
 * Pins down how Window and its UITween_Window work together: which flags change at once on Show or
 * Hide, which wait for the animation, and in what order events come. Make and Dialog build windows
 * in a headless host, and the tests then show, hide and step frames. An animation's first frame
 * applies t = 0, so after n frames t is (n − 1) × frame time / duration, and the expected numbers
 * rest on that. Where FrameSeconds is set, t lands on round values.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Game.App;
using System.Numerics;

namespace Murnavi.Game.Tests.App;

public sealed class WindowTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a window that is hidden until shown, with a panel as its first child, the node that
    /// Popup scales. A null type gives a window without animation. The closing Step lets the window
    /// be created, so a test can show it straight away.
    /// </summary>
    private Window Make(UiTweenType? type, UiTweenHideType hide = UiTweenHideType.Reverse, List<string>? journal = null)
    {
        var tween = type is { } t ? new UITween_Window(t, hide) : null;
        var window = new Window("w", tween: tween);
        // The offset (40, 30) makes the resting place differ from zero, so returning to the origin
        // cannot be confused with a reset to zero.
        window.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 600), new Vector2(40, 30));
        window.Add(new Image("panel")).Rect.Stretch();
        _host.Scenes.Root.Add(window);
        // Window and tween both have an OnShowFinished event, so the prefixes keep them apart in
        // the journal.
        if (journal != null)
        {
            window.OnShow += () => journal.Add("OnShow");
            window.OnShowFinished += () => journal.Add("Window.OnShowFinished");
            window.OnHideStarted += () => journal.Add("OnHideStarted");
            if (tween != null)
            {
                tween.OnShowStart += () => journal.Add("OnShowStart");
                tween.OnShowFinished += () => journal.Add("Tween.OnShowFinished");
                tween.OnHideStart += () => journal.Add("OnHideStart");
                tween.OnHideFinished += () => journal.Add("OnHideFinished");
            }
        }
        _host.Step();
        return window;
    }

    /// <summary>
    /// Shows a window without animation, so it is usable as soon as this returns, and it lands
    /// above the dialogs shown before. The returned list keeps growing as buttons are clicked.
    /// </summary>
    private (Window Window, List<string> Clicks) Dialog(string name, params string[] buttons)
    {
        var window = new Window(name, isRoot: true);
        var clicks = new List<string>();
        // The loop variable is new on each pass, so a handler records its own button and not the
        // last one.
        foreach (var b in buttons)
            window.Add(new Engine.Ui.Widgets.Button(b, name: b)).Clicked += () => clicks.Add(b);
        _host.Scenes.Root.Add(window);
        _host.Step();
        window.Show();
        _host.Step();
        return (window, clicks);
    }

    [Fact]
    public void EscUsesTheTopWindowsCloseControlAndEnterItsPlainAnswerWhenNoFieldHasTheKeyboard()
    {
        var (below, belowClicks) = Dialog("Below", "CloseButton", "OkButton");
        var (top, topClicks) = Dialog("Top", "OkButton", "CancelButton");
        // Top has no CloseButton, so Esc falls to CancelButton; Below has one but is not asked.
        _host.PressKey(Engine.Input.Key.Escape);
        Assert.Equal(["CancelButton"], topClicks);
        Assert.Empty(belowClicks);

        _host.PressKey(Engine.Input.Key.Enter);
        Assert.Equal(["CancelButton", "OkButton"], topClicks);
        var field = top.Add(new Engine.Ui.Widgets.TextField(name: "Field"));
        _host.Step();
        field.Focus();
        _host.PressKey(Engine.Input.Key.Enter); // the field has it
        Assert.Equal(["CancelButton", "OkButton"], topClicks);

        // Hidden, the top window gives Esc to the one below; a window with no way out keeps it.
        top.Hide();
        // Top had no animation to wait for, so Below is already the top window.
        _host.PressKey(Engine.Input.Key.Escape);
        Assert.Equal(["CloseButton"], belowClicks);
        // RetryButton is neither a close nor a cancel control, so Esc does nothing here and is not
        // passed on to Below.
        var (_, stuckClicks) = Dialog("Stuck", "RetryButton");
        _host.PressKey(Engine.Input.Key.Escape);
        Assert.Equal(["CloseButton"], belowClicks);
        Assert.Empty(stuckClicks);
    }

    [Fact]
    public void InAnimationRampsAlphaKeepsInputOffUntilItEndsThenRaisesItsEventsInOrder()
    {
        var journal = new List<string>();
        var w = Make(UiTweenType.SlideLeft, journal: journal);
        Assert.False(w.Visible);
        // The window raises OnShow before the tween raises OnShowStart, and both come before Show
        // returns.
        w.Show();
        Assert.Equal(["OnShow", "OnShowStart"], journal);
        // ReceivesInput is on from the start while Interactable waits for the end, so the two
        // flags must not be taken for one.
        Assert.True(w.Visible && w.ReceivesInput);
        Assert.False(w.Interactable);
        Assert.Equal(0, w.Opacity);

        _host.FrameSeconds = 0.05f; // t grows by 0.1 per frame over the 0.5 s
        _host.Step(3);
        Assert.Equal(0.4f, w.Opacity, 4); // alpha = t × 2 with t = 0.2 at the third step
        Assert.False(w.Interactable);
        // Thirteen frames in all carry t past 1; the opacity is held at 1 and does not follow t ×
        // 2 any further.
        _host.Step(10);
        Assert.Equal(["OnShow", "OnShowStart", "Window.OnShowFinished", "Tween.OnShowFinished"], journal);
        Assert.Equal(1, w.Opacity);
        Assert.True(w.Interactable && w.BlocksInput);
        Assert.True(w.IsCanvasEnabled());
    }

    [Fact]
    public void ShowOnAShownWindowRaisesOnShowButDoesNotRestartTheAnimation()
    {
        var journal = new List<string>();
        var w = Make(UiTweenType.SlideDown, journal: journal);
        w.Show();
        _host.Step(10);
        // Taken midway, so that a restart would show up as a drop in progress.
        var progress = w.tween!.Progress;
        var y = w.Rect.Position.Y;
        w.Show();
        _host.Step();
        Assert.Equal(2, journal.Count(j => j == "OnShow"));
        Assert.Equal(1, journal.Count(j => j == "OnShowStart"));
        Assert.True(w.tween.Progress > progress);
        // Sliding down starts 500 above the origin and y points down, so y must grow.
        Assert.True(w.Rect.Position.Y > y, "still sliding down towards its place");
    }

    [Fact]
    public void HideDuringTheInAnimationPlaysTheOutAnimationFromItsStart()
    {
        var journal = new List<string>();
        var w = Make(UiTweenType.SlideUp, journal: journal);
        var origin = w.Rect.Position;
        w.Show();
        // Twelve frames leave the 0.5 s entrance unfinished, so neither OnShowFinished event may
        // appear in the journal below.
        _host.Step(12);
        Assert.True(w.tween!.IsAnimating);
        w.Hide();
        // Input goes off at once, although the window still has its exit to play.
        Assert.False(w.ReceivesInput);
        Assert.False(w.IsCanvasEnabled());
        _host.Step();
        // Out-animation at t = 0: the reverse curve starts at the origin and full alpha.
        Assert.Equal(0f, w.tween.Progress);
        // The window jumps from its midway place to the origin, since the exit is not blended from
        // where the entrance stopped.
        Assert.Equal(origin, w.Rect.Position);
        Assert.Equal(1f, w.Opacity);
        _host.Advance(0.6f);
        Assert.False(w.Visible);
        Assert.Equal(origin, w.Rect.Position);
        Assert.False(w.Interactable || w.BlocksInput);
        Assert.Equal(["OnShow", "OnShowStart", "OnHideStarted", "OnHideStart", "OnHideFinished"], journal);
    }

    [Fact]
    public void PopupReachesOnePointOneHalfwayAndEndsAtExactlyOne()
    {
        var w = Make(UiTweenType.Popup);
        var child = w.Children[0];
        _host.FrameSeconds = 0.0125f; // t grows by 0.05 per frame over the 0.25 s
        w.Show();
        // Show itself applies the starting scale of 0.5, before a frame has run.
        Assert.Equal(0.5f, child.Rect.Scale.X, 4);
        var scales = new List<float>();
        // t reaches 1 on the 21st frame; the remaining ones show that the scale then stays at one.
        for (var i = 0; i < 25; i++)
        {
            _host.Step();
            scales.Add(child.Rect.Scale.X);
        }
        Assert.Equal(1.1f, scales[10], 3);      // the eleventh step applies t = 0.5
        Assert.Equal(1.1f, scales.Max(), 3);
        Assert.Equal(Vector2.One, child.Rect.Scale);
        Assert.Equal(Vector2.One, w.Rect.Scale); // only the first child scales
        Assert.Equal(new Vector2(0, 0), child.Rect.Size); // its stretched size, restored
    }

    [Theory]
    // type, hide, offset along the axis at t = 0, 0.5, and after the end (layout y points down)
    [InlineData(UiTweenType.SlideDown, 0f, -500f, 0f, -62.5f)]
    [InlineData(UiTweenType.SlideUp, 0f, 500f, 0f, 62.5f)]
    [InlineData(UiTweenType.SlideLeft, 500f, 0f, 62.5f, 0f)]
    [InlineData(UiTweenType.SlideRight, -500f, 0f, -62.5f, 0f)]
    public void SlideOffsetsFollowTheCurveAndEndAtTheOrigin(UiTweenType type, float x0, float y0, float xHalf, float yHalf)
    {
        var w = Make(type);
        var origin = w.Rect.Position;
        _host.FrameSeconds = 0.05f;
        w.Show();
        Assert.Equal(origin + new Vector2(x0, y0), w.Rect.Position);
        // Show has already placed the window at t = 0 and the first frame applies t = 0 again, so
        // nothing moves yet.
        _host.Step();
        Assert.Equal(origin + new Vector2(x0, y0), w.Rect.Position);
        // Six frames in all give t = 5 × 0.1 = 0.5, where 500 × 0.5³ = 62.5 of the offset is left.
        _host.Step(5);
        Assert.Equal(xHalf, w.Rect.Position.X - origin.X, 2);
        Assert.Equal(yHalf, w.Rect.Position.Y - origin.Y, 2);
        // Eleven frames give t = 1, which ends the animation at the origin.
        _host.Step(5);
        Assert.Equal(origin, w.Rect.Position);
        Assert.False(w.tween!.IsAnimating);
    }

    [Fact]
    public void NextHideLeavesOnwardAndReverseHideGoesBack()
    {
        // Measures the x offset halfway through the exit. Twelve frames finish the entrance and
        // six more put the exit at t = 0.5, where 500 − 62.5 = 437.5 has been covered.
        float HalfwayOut(UiTweenHideType hide)
        {
            var w = Make(UiTweenType.SlideLeft, hide);
            var x = w.Rect.Position.X;
            _host.FrameSeconds = 0.05f;
            w.Show();
            _host.Step(12);
            w.Hide();
            _host.Step(6);
            return w.Rect.Position.X - x;
        }
        // Reverse: 0 → 500 with slope 1500 at the start; Next: 0 → −500, mirrored.
        Assert.Equal(437.5f, HalfwayOut(UiTweenHideType.Reverse), 2);
        Assert.Equal(-437.5f, HalfwayOut(UiTweenHideType.Next), 2);
    }

    [Fact]
    public void WithoutAnimationShowAndHideSwitchAtOnceAndToggleFollowsTheDrawingSwitch()
    {
        var journal = new List<string>();
        var w = Make(null, journal: journal);
        // Without a tween, OnShowFinished follows OnShow within the same call.
        w.ToggleShow();
        Assert.True(w.Visible && w.ReceivesInput && w.IsCanvasEnabled());
        Assert.Equal(["OnShow", "Window.OnShowFinished"], journal);
        w.ToggleShow();
        Assert.False(w.Visible || w.ReceivesInput || w.IsCanvasEnabled());
        Assert.Equal("OnHideStarted", journal[^1]);

        // Switched-off animations: a window that left with its exit animation comes back whole.
        var a = Make(UiTweenType.Popup);
        a.Show();
        _host.Advance(0.3f);
        a.Hide();
        _host.Advance(0.3f);
        // The exit has changed opacity and scale, so a show that skips the animation has to
        // restore both itself.
        a.playTweenIn = false;
        a.Show();
        Assert.Equal(1, a.Opacity);
        Assert.True(a.Interactable && a.Visible);
        Assert.Equal(Vector2.One, a.Children[0].Rect.Scale);
    }

    [Fact]
    public void RootWindowIsStretchedAtTheOriginAndTakesThePersistentRootAtStart()
    {
        var root = new Window("screen", isRoot: true, tween: new UITween_Window(UiTweenType.SlideRight));
        // Position and scale are set wrong beforehand, to show that starting a root window
        // overrides them.
        root.Rect.Position = new Vector2(300, 300);
        root.Rect.Scale = new Vector2(2, 2);
        _host.Scenes.Root.Add(root);
        _host.Step();
        Assert.Equal(Vector2.One, root.Rect.Scale);
        // The tween's origin must match the corrected place; a leftover (300, 300) would make the
        // slide end there.
        Assert.Equal(Vector2.Zero, root.tween!.originPosition);
        root.Show();
        _host.Advance(0.6f);
        Assert.Equal(Vector2.Zero, root.Rect.Position);
        Assert.Equal(_host.Ui.Size, root.Rect.ComputedSize);
        // A static field, so it is checked on the type: starting a root window must leave it set.
        Assert.NotNull(Window.ddol);
    }

    [Fact]
    public void WindowThatCannotAnimateYetSwitchesAtOnceInsteadOfFailing()
    {
        // Not in a scene yet (never created), then under a switched-off parent.
        var early = new Window("early", tween: new UITween_Window(UiTweenType.Popup));
        early.Add(new Image("card"));
        // The window has not been created yet, so no animation can run and Show must switch the
        // flags itself.
        early.Show();
        Assert.True(early.Visible && early.ReceivesInput && early.IsCanvasEnabled());
        _host.Scenes.Root.Add(early);
        // Creation comes after Show here, and must neither hide the window nor put it back to the
        // start of its entrance.
        _host.Step();
        Assert.Equal(1, early.Opacity);
        Assert.True(early.Interactable);
        Assert.Equal(Vector2.One, early.Children[0].Rect.Scale);

        var shelf = _host.Scenes.Root.Add(new Node("shelf"));
        var inside = shelf.Add(new Window("inside", tween: new UITween_Window(UiTweenType.SlideUp)));
        _host.Step();
        shelf.SetActive(false);
        // Under a switched-off parent an animation could not run to its end, so Show and Hide go
        // straight to their end states.
        inside.Show();
        Assert.True(inside.Visible && inside.Interactable);
        Assert.Equal(1, inside.Opacity);
        inside.Hide();
        Assert.False(inside.Visible || inside.ReceivesInput);

        // An animation given to a created window while it is switched off is ready once it is back.
        shelf.SetActive(true);
        var later = shelf.Add(new Window("later"));
        _host.Step();
        shelf.SetActive(false);
        // The window is created but inactive when the tween arrives, so the tween has to be usable
        // as soon as the shelf returns, without a further Step.
        later.tween = new UITween_Window(UiTweenType.SlideDown);

        // Once they can animate, they do.
        shelf.SetActive(true);
        inside.Show();
        later.Show();
        Assert.True(inside.tween!.IsAnimating);
        Assert.True(later.tween.IsAnimating);
    }

    /// <summary>
    /// Makes WhenHidden callable from the test, with Hide first and the action after it. With an
    /// animation the action waits for the exit to end; without one the window is already gone and
    /// the action runs at once.
    /// </summary>
    sealed class GivingBack(UITween_Window? tween) : Window("giving", tween: tween)
    {
        public void HideThen(Action act)
        {
            Hide();
            WhenHidden(act);
        }
    }

    [Fact]
    public void WhatAClosingWindowGivesBackComesOnceItIsGoneAndNotAtAllWhenItShowsAgain()
    {
        var w = _host.Scenes.Root.Add(new GivingBack(new UITween_Window(UiTweenType.Popup)));
        w.Add(new Image("panel"));
        _host.Step();
        // The actions add different powers of ten, so the total shows which of them ran.
        var given = 0;
        w.Show();
        _host.Advance(0.6f);

        // Not while it closes; once its animation ends.
        w.HideThen(() => given++);
        _host.Step(3);
        Assert.True(w.Visible && w.tween!.IsAnimating);
        Assert.Equal(0, given);
        _host.Advance(0.6f);
        Assert.False(w.Visible);
        Assert.Equal(1, given);

        // Shown again before it is gone: it keeps the screen, and gives back only at its next close.
        w.Show();
        _host.Advance(0.6f);
        w.HideThen(() => given += 10);
        _host.Step(2);
        // Showing again during the close drops the pending action: its 10 is never added, and the
        // later total is 1 + 100 = 101.
        w.Show();
        _host.Advance(0.6f);
        Assert.Equal(1, given);
        w.HideThen(() => given += 100);
        _host.Step(2);

        // Switched off mid-close (its scene going), it ends the close and gives back.
        w.SetActive(false);
        // No frame runs between the switch-off and this check, so the pending action ran inside
        // SetActive.
        Assert.Equal(101, given);

        // Without an animation, at once.
        var plain = _host.Scenes.Root.Add(new GivingBack(null));
        _host.Step();
        plain.Show();
        plain.HideThen(() => given += 1000);
        Assert.Equal(1101, given);
    }

    [Fact]
    public void ParentSwitchedOffMidAnimationLeavesTheWindowAtTheAnimationsEnd()
    {
        var shelf = _host.Scenes.Root.Add(new Node("shelf"));
        var entering = shelf.Add(new Window("entering", tween: new UITween_Window(UiTweenType.SlideUp)));
        var leaving = shelf.Add(new Window("leaving", tween: new UITween_Window(UiTweenType.Popup)));
        leaving.Add(new Image("card"));
        _host.Step();
        // Lets this window appear at once, so that its exit can begin in the same frame as the
        // other one's entrance.
        leaving.playTweenIn = false;
        leaving.Show();
        var hideFinished = 0;
        leaving.tween!.OnHideFinished += () => hideFinished++;

        entering.Show();
        leaving.Hide();
        _host.Step();
        Assert.True(entering.tween!.IsAnimating && leaving.tween.IsAnimating);

        // No frame runs between off and on, so the switching itself must bring both windows to
        // their end states.
        shelf.SetActive(false);
        shelf.SetActive(true);

        Assert.True(entering.Visible && entering.Interactable && entering.ReceivesInput);
        Assert.Equal(1, entering.Opacity);
        Assert.False(entering.tween.IsAnimating);
        Assert.False(leaving.Visible || leaving.ReceivesInput);
        // The cut-short exit still reports its end, and exactly once, for listeners that wait on
        // it.
        Assert.Equal(1, hideFinished);
        Assert.Equal(Vector2.One, leaving.Children[0].Rect.Scale);

        // Shown and hidden again normally afterwards.
        entering.Hide();
        Assert.True(entering.tween.IsAnimating);
        // playTweenIn is still off for this window, so it appears without an entrance.
        leaving.Show();
        Assert.True(leaving.Visible);
    }

    [Fact]
    public void HiddenWindowNeitherDrawsNorCatchesClicks()
    {
        var clicks = 0;
        var w = Make(UiTweenType.Popup);
        // Sits inside the panel that Popup scales and is stretched over it, so a click on the
        // window's centre falls on it.
        var button = w.Children[0].Add(new ClickCounter(() => clicks++));
        button.Rect.Stretch();
        _host.Step();
        // Click positions are in canvas units: (960, 540) is the middle of the 1920 × 1080 canvas
        // and (40, 30) the window's own offset.
        _host.Click(new Vector2(960 + 40, 540 + 30));
        Assert.Equal(0, clicks);
        w.Show();
        _host.Step(2);
        _host.Click(new Vector2(960 + 40, 540 + 30));
        Assert.Equal(0, clicks); // not interactable while it animates in
        // 0.3 s is past Popup's 0.25 s entrance, after which the window accepts clicks.
        _host.Advance(0.3f);
        _host.Click(new Vector2(960 + 40, 540 + 30));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A bare node with no picture; it sets HitTarget on creation so that clicks can land on it.
    /// </summary>
    private sealed class ClickCounter(Action onClick) : Node, IPointerClickHandler
    {
        protected override void OnCreate() => HitTarget = true;
        public void OnPointerClick(PointerEvent e) => onClick();
    }
}
