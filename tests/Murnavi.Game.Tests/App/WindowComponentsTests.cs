/*
 * Covers the small helpers that windows are built from: canvas scaling, popups, toggles, grid
 * sizing, delayed actions, child removal, reparenting and click shapes. Tests that need nodes add
 * them under the host's scene root, step frames where creation or layout matters, then read the
 * nodes' state. xUnit makes a new instance per test, so a test gets its own host and Dispose ends
 * it. Per-frame drawing is off, as the checks read nodes and not pixels.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using System.Numerics;

namespace Murnavi.Game.Tests.App;

public sealed class WindowComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };

    public void Dispose() => _host.Dispose();

    private Node Scene => _host.Scenes.Root;

    /// <summary>
    /// 2400 × 1080 is 2.22 and matches height; 1600 × 1200 is 1.33 and matches width. The portrait
    /// row, 0.45 as width over height, also expects height, so a plain test for width over height
    /// above 1.6 would not pass.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, ScaleMatch.Height)]
    [InlineData(1600, 1200, ScaleMatch.Width)]
    [InlineData(1600, 1000, ScaleMatch.Width)] // exactly 1.6
    [InlineData(1080, 2400, ScaleMatch.Height)]
    public void ScalerMatchesHeightOnlyAboveRatioOnePointSix(int w, int h, ScaleMatch expected)
    {
        Assert.Equal(expected, CanvasAutoScaler.MatchFor(w, h));
    }

    [Fact]
    public void ScalerFollowsAResizedWindowWithinASecond()
    {
        Scene.Add(new CanvasAutoScaler());
        _host.Step();
        Assert.Equal(ScaleMatch.Height, _host.Ui.MatchOverride); // 1280×720 is 1.78
        _host.Resize(1600, 1200);
        // The scaler looks at the window size at intervals: 30 frames after the resize it still
        // holds the old answer, after 61 it has the new one.
        _host.Step(30);
        Assert.Equal(ScaleMatch.Height, _host.Ui.MatchOverride); // not yet re-checked
        _host.Step(31);
        Assert.Equal(ScaleMatch.Width, _host.Ui.MatchOverride);
        // Matching width gives a canvas 1920 units wide although the window is 1600 pixels wide.
        Assert.Equal(1920, _host.Ui.Size.X, 1);
    }

    [Fact]
    public void PopupSetsItsTextsShowsAndItsButtonHidesIt()
    {
        var popup = Scene.Add(new PopupWindow());
        _host.Step();
        popup.SetupAndShow("تنبيه", "انتهى الوقت");
        Assert.Equal("تنبيه", popup.titleText!.Text);
        Assert.Equal("انتهى الوقت", popup.textText!.Text);
        _host.Advance(0.3f);
        Assert.True(popup.Interactable && popup.IsCanvasEnabled());
        _host.Click(popup.okButton);
        // Hiding turns the canvas switch off at once, while Visible is given time for the exit
        // animation before it is checked.
        Assert.False(popup.IsCanvasEnabled());
        _host.Advance(0.3f);
        Assert.False(popup.Visible);

        // Labels are optional: a popup without a title still shows its text.
        popup.titleText = null;
        popup.SetupAndShow("ignored", "نص");
        Assert.Equal("نص", popup.textText.Text);
    }

    [Fact]
    public void CustomToggleRaisesOnEveryClickEvenWhenTheGroupKeepsItOn()
    {
        var group = new ToggleGroup();
        var a = Scene.Add(new CustomToggle("أ", isOn: true) { Group = group });
        var b = Scene.Add(new CustomToggle("ب") { Group = group });
        var raised = 0;
        a.onToggleOn += () => raised++;
        // The first raise: a is already on and the group refuses to turn it off, yet the click
        // counts. Clicking b turns a off without raising a's event, and the last click on a is the
        // second raise.
        a.Click();
        Assert.True(a.IsOn); // the group keeps one on
        b.Click();
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        a.Click();
        Assert.Equal(2, raised);
        Assert.Same(a, group.ActiveToggle);
    }

    [Fact]
    public void GridStretchFillsTheContentWidthAndKeepsTheCellRatio()
    {
        // Capture starts before the step, because the stretch logs its old and new cell sizes when
        // it runs.
        using (var log = LogCapture.Start())
        {
            var content = Scene.Add(new Node("content"));
            content.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 600));
            var grid = content.Add(new Node("grid") { Layout = new GridLayout { CellSize = new Vector2(200, 300), CellSpacing = new Vector2(20, 10), Columns = 3 } });
            var stretch = grid.Add(new GridLayoutStretch(grid, content, decreaseWidthBy: 80));
            _host.Step();
            var cell = ((GridLayout)grid.Layout!).CellSize;
            Assert.Equal(300, cell.X, 3); // (1000 − 20 − 80) / 3
            Assert.Equal(450, cell.Y, 3); // keeps 1.5 height per width
            Assert.Contains("-- Old Cell Size -> x: 200 | y: 300 --", log.Texts);
            Assert.Contains("-- New cell size is x: 300 | y: 450 --", log.Texts);

            // With no spacing or reduction the width is 1000 / 4 = 250, and ignoreCellSizeY leaves
            // the height at 300 instead of scaling it to 375.
            var fixedHeight = content.Add(new Node("grid2") { Layout = new GridLayout { CellSize = new Vector2(200, 300), Columns = 4 } });
            fixedHeight.Add(new GridLayoutStretch(fixedHeight, content, ignoreCellSizeY: true));
            _host.Step();
            Assert.Equal(new Vector2(250, 300), ((GridLayout)fixedHeight.Layout!).CellSize);
        }
    }

    [Fact]
    public void DelayActionRunsOnceAfterGameSecondsAndNeverIfTheOwnerStops()
    {
        var owner = Scene.Add(new Node("owner"));
        var runs = 0;
        owner.DelayAction(0.5f, () => runs++);
        _host.Advance(0.45f);
        Assert.Equal(0, runs);
        _host.Advance(0.1f);
        Assert.Equal(1, runs);
        _host.Advance(1);
        Assert.Equal(1, runs);

        // Off and on again inside the wait drops the action for good; switching the owner back on
        // does not resume it.
        owner.DelayAction(0.5f, () => runs++);
        owner.SetActive(false);
        owner.SetActive(true);
        _host.Advance(1);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RemoveChildrenAndRemoveChildrenSkipFirstKeepTheTemplate()
    {
        var list = Scene.Add(new Node("list"));
        // The first child is taken as the template, so it has to be added before the rows.
        var template = list.Add(new Node("template"));
        for (var i = 0; i < 4; i++) list.Add(new Node("row" + i));
        list.RemoveChildrenSkipFirst();
        Assert.Equal([template], list.Children);
        Assert.False(template.IsDestroyed);
        list.RemoveChildren();
        Assert.Empty(list.Children);
        // Removal destroys the node and does not just detach it, so a kept reference to it cannot
        // be reused.
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void CopyToClipboardPutsTheTextOnTheHostsClipboard()
    {
        // The call names no host, so it relies on the running one to supply the clipboard.
        Extensions.CopyToClipboard("12345");
        Assert.Equal("12345", _host.Input.Clipboard.GetText());
    }

    [Fact]
    public void SwapMovesTheButtonFirstUnderTheWindowAndBackLast()
    {
        var original = Scene.Add(new Node("original"));
        original.Add(new Node("before"));
        // The button starts between two siblings, which shows that the swap back puts it last and
        // does not restore its old index.
        var button = original.Add(new Button("زر"));
        original.Add(new Node("after"));
        var window = Scene.Add(new Node("window"));
        window.Add(new Node("dim"));
        var swap = Scene.Add(new InteractionButtonSwapOnClick(button, original, window));
        // A scale left over from before would go along to the window; the swap must reset it to
        // one.
        button.Rect.Scale = new Vector2(1.3f, 1.3f);
        swap.SwapToWindowParent();
        Assert.Same(button, window.Children[0]);
        Assert.Equal(Vector2.One, button.Rect.Scale);
        swap.SwapToOriginalParent();
        Assert.Same(button, original.Children[^1]);
    }

    [Fact]
    public void ResetButtonStateReturnsAPressedButtonToNormal()
    {
        var button = Scene.Add(new Button("زر"));
        button.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        var reset = button.Add(new ResetButtonState());
        _host.Step();
        // The pointer goes down and is not released, so the reset has to work while the press is
        // still held. The ten frames give the button time to shrink.
        _host.PointerDown(button.Rect.CanvasCenter);
        _host.Step(10);
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.True(button.VisualScale < 1);
        reset.ResetButton();
        Assert.NotEqual(ButtonState.Pressed, button.State);
        Assert.Equal(1, button.VisualScale);
    }

    [Fact]
    public void DebuggerExistsOnlyWhenEnabledAndColoursItsLine()
    {
        // A disabled debugger destroys itself on being added, so Instance stays null; an enabled
        // one sets Instance and clears it when destroyed.
        var off = Scene.Add(new VisualDebugger(enableDebug: false));
        Assert.True(off.IsDestroyed);
        Assert.Null(VisualDebugger.Instance);
        var on = Scene.Add(new VisualDebugger(enableDebug: true));
        Assert.Same(on, VisualDebugger.Instance);
        // Without arguments the call falls back to the text Error in the error colour.
        on.DisplayError();
        Assert.Equal("Error", on.debugText!.Text);
        Assert.Equal(on.errorColor, on.debugText.Style.Color);
        on.DisplayMessage("جاهز", MessageType.Success);
        Assert.Equal(on.successColor, on.debugText.Style.Color);
        on.Destroy();
        Assert.Null(VisualDebugger.Instance);
    }

    [Fact]
    public void ArrowMovesOverTheButtonKeepingItsHeight()
    {
        var arrow = Scene.Add(new Node("arrow"));
        arrow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(-400, -200));
        var button = Scene.Add(new Node("button"));
        button.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80), new Vector2(250, 300));
        // Both nodes share a centre anchor, so the button's x of 250 can be compared directly; the
        // arrow's own y of −200 stays.
        Scene.Add(new ArrowImageRepositionToButton(arrow, button));
        _host.Step(2);
        Assert.Equal(250, arrow.Rect.Position.X, 2);
        Assert.Equal(-200, arrow.Rect.Position.Y);
    }

    [Fact]
    public void RotaterSpinsOnlyWhileShown()
    {
        var spinner = Scene.Add(new Node("spinner"));
        spinner.Add(new SimpleRotater(new Vector3(0, 0, 90)));
        _host.Advance(1);
        Assert.InRange(spinner.Rect.Rotation, 88, 91);
        // Hidden for a second, the node must stay near 90 degrees; had it gone on, it would be
        // near 180.
        spinner.Visible = false;
        _host.Advance(1);
        Assert.InRange(spinner.Rect.Rotation, 88, 91);
    }

    [Fact]
    public void ShapeAdjusterLetsClicksOnTransparentCornersThrough()
    {
        // Added first and larger, it lies under the round button and collects what falls through.
        var behind = Scene.Add(new Button("خلف"));
        behind.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        var behindClicks = 0;
        behind.Clicked += () => behindClicks++;
        var round = Scene.Add(new RoundButton());
        round.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        round.Add(new ButtonShapeAdjuster());
        _host.Step(2);
        var c = round.Rect.CanvasCenter;
        _host.Click(c);
        // (−95, −95) is inside the 200 × 200 square but about 134 from the centre, beyond the
        // circle's radius of 100.
        _host.Click(c + new Vector2(-95, -95)); // the transparent corner of the circle
        Assert.Equal(1, round.Clicks);
        Assert.Equal(1, behindClicks);
    }

    /// <summary>
    /// An image that counts its clicks. Its circle touches the edges of the square picture, which
    /// leaves the four corners transparent.
    /// </summary>
    private sealed class RoundButton : Image, IPointerClickHandler
    {
        public RoundButton() : base("round") => Sprite = Murnavi.Engine.Graphics.SvgSprite.FromText(
            "<svg xmlns='http://www.w3.org/2000/svg' width='100' height='100'><circle cx='50' cy='50' r='50' fill='#FF6B5B'/></svg>");

        public int Clicks { get; private set; }
        public void OnPointerClick(PointerEvent e) => Clicks++;
    }
}
