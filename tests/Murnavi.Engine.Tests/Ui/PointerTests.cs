/*
 * Checks which node the pointer reaches and which events it then gets, in what order. Target nodes
 * write their name and the event into a shared list, and the tests compare that list with the
 * exact sequence expected, clearing it between steps. Most tests start from the same overlapping
 * pair of targets, while the popup test builds its own tree across the persistent, scene and
 * overlay roots and also checks pixels. The screen is 1920×1080, so a canvas unit is one pixel.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using System.Numerics;

namespace Murnavi.Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>
    /// Handles the pointer events under test by logging them, so a line in the log proves both that
    /// this node was chosen and when it was called. Targets in one test share the list, which keeps
    /// the order across nodes.
    /// </summary>
    private sealed class Target(string name, List<string> log) : Image(name),
        IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public void OnPointerClick(PointerEvent e) => log.Add($"{Name}.click");
        public void OnPointerDown(PointerEvent e) => log.Add($"{Name}.down");
        public void OnPointerUp(PointerEvent e) => log.Add($"{Name}.up");
        public void OnBeginDrag(PointerEvent e) => log.Add($"{Name}.begin");
        public void OnDrag(PointerEvent e) => log.Add($"{Name}.drag");
        public void OnEndDrag(PointerEvent e) => log.Add($"{Name}.end");
        public void OnScroll(PointerEvent e) => log.Add($"{Name}.scroll:{e.Scroll.Y}");
    }

    private static readonly Vector2 Center = new(960, 540);

    /// <summary>
    /// Builds two centred targets, 400×400 below and 200×200 above, with the upper one inside a
    /// full-screen group whose flags the tests change. Both contain Center, so the log tells which
    /// one won. Step runs before returning because hits need computed rectangles. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Target under, Node group, Target over, List<string> log) Setup()
    {
        var host = new HeadlessHost(1920, 1080);
        var log = new List<string>();
        var under = host.Scenes.Root.Add(new Target("under", log));
        under.Rect.Place(new Vector2(0.5f), new Vector2(400, 400));
        var group = host.Scenes.Root.Add(new Node("group"));
        group.Rect.Stretch();
        var over = group.Add(new Target("over", log));
        over.Rect.Place(new Vector2(0.5f), new Vector2(200, 200));
        host.Step();
        return (host, under, group, over, log);
    }

    [Fact]
    public void TheTopmostNodeGetsTheClickAndGroupFlagsDecideWhoThatIs()
    {
        var (host, _, group, over, log) = Setup();
        using var _h = host;
        host.Click(Center);
        Assert.Equal(["over.down", "over.up", "over.click"], log);

        // Invisible by opacity still catches the pointer, as a faded-out panel that blocks does.
        log.Clear();
        group.Opacity = 0;
        host.Click(Center);
        Assert.Equal(["over.down", "over.up", "over.click"], log);

        // Not interactable: the hit stops there and nobody reacts.
        log.Clear();
        group.Opacity = 1;
        group.Interactable = false;
        host.Click(Center);
        Assert.Empty(log);
        // The upper target is still what the pointer is over, which shows that the hit was stopped
        // there rather than missed; the lower target got nothing either.
        Assert.Same(over, host.Ui.Pointer.Over);

        // Not blocking: the pointer passes through to what lies beneath.
        group.Interactable = true;
        // Interactable is put back first, so this flag alone decides the result. The log needs no
        // clearing, as it was just found empty.
        group.BlocksInput = false;
        host.Click(Center);
        Assert.Equal(["under.down", "under.up", "under.click"], log);

        // A child group that ignores its parents blocks again.
        log.Clear();
        over.IgnoreParentGroups = true;
        host.Click(Center);
        Assert.Equal(["over.down", "over.up", "over.click"], log);

        // Drawing off or input off hides the subtree from the pointer.
        log.Clear();
        // The earlier flags go back to their defaults, so that only ReceivesInput can send the
        // click to the lower target.
        over.IgnoreParentGroups = false;
        group.BlocksInput = true;
        group.ReceivesInput = false;
        host.Click(Center);
        Assert.Equal(["under.down", "under.up", "under.click"], log);
        log.Clear();
        group.ReceivesInput = true;
        group.Visible = false;
        host.Click(Center);
        Assert.Equal(["under.down", "under.up", "under.click"], log);
    }

    [Fact]
    public void MasksClipHitsAndEventsBubbleToTheNearestHandler()
    {
        var (host, _, group, over, log) = Setup();
        using var _h = host;
        // Added after the upper target, so the mask's subtree lies over it. The mask covers 935 to
        // 985 across, while its child would reach from 810 to 1110 if it were not clipped.
        var mask = group.Add(new Node("mask"));
        mask.Rect.Place(new Vector2(0.5f), new Vector2(50, 50));
        mask.ClipChildren = true;
        var inner = mask.Add(new Image("inner-no-handler"));
        inner.Rect.Place(new Vector2(0.5f), new Vector2(300, 300));
        host.Step();
        // Inside the mask the plain image is hit; with no handler of its own nothing reacts,
        // since its handler-less parents are not 'over'.
        host.Click(Center);
        Assert.Empty(log);
        // Outside the mask but inside the clipped child's rectangle, the child is not hit.
        host.Click(Center + new Vector2(80, 0));
        // At x 1040 the point is 80 from the centre: past the mask's 25, but within the upper
        // target's 100.
        Assert.Equal(["over.down", "over.up", "over.click"], log);

        log.Clear();
        // Now the plain image is a child of a handler, so a hit on it climbs to that parent. Step
        // lays it out in its new place before the click.
        inner.SetParent(over);
        host.Step();
        host.Click(Center + new Vector2(0, 0));
        Assert.Equal(["over.down", "over.up", "over.click"], log);
    }

    [Fact]
    public void ADragPastTheThresholdCancelsTheClickAndWheelGoesToTheScrollHandler()
    {
        var (host, _, _, _, log) = Setup();
        using var _h = host;
        host.Drag(Center, Center + new Vector2(60, 0), moves: 3);
        // The three moves give three drag events, the first right after begin. The release still
        // reports up, then end, and the click is gone.
        Assert.Equal(["over.down", "over.begin", "over.drag", "over.drag", "over.drag", "over.up", "over.end"], log);

        log.Clear();
        host.Drag(Center, Center + new Vector2(4, 0), moves: 2); // under the threshold: a click
        Assert.Equal(["over.down", "over.up", "over.click"], log);

        log.Clear();
        host.PointerDown(Center);
        // No move comes between press and release, so the release itself must start the drag and
        // report it once. The events stay with the pressed target although x 1460 lies outside
        // both targets.
        host.PointerUp(Center + new Vector2(500, 0)); // released elsewhere: no click
        host.Step();
        Assert.Equal(["over.down", "over.begin", "over.drag", "over.up", "over.end"], log);

        log.Clear();
        host.Wheel(Center, 2);
        host.Step();
        Assert.Equal(["over.scroll:2"], log);
    }

    [Fact]
    public void APopupCoveringThePersistentRootIsDrawnAndHitOverWhatGoesUnderItAndUnderWhatFollowsIt()
    {
        using var host = new HeadlessHost(1920, 1080);
        var log = new List<string>();
        // This flag and the popup's CoversPersistentRoot work as a pair: together they put the
        // scene's popup above a bar that belongs to the persistent root.
        var bar = host.Runtime.PersistentRoot.Add(new Target("bar", log) { Color = SkiaSharp.SKColors.Red, UnderCoveringPopups = true });
        bar.Rect.TopLeft(0, 0, 1920, 200);
        var popup = host.Scenes.Root.Add(new Node("popup") { CoversPersistentRoot = true });
        popup.Rect.Stretch();
        var dim = popup.Add(new Target("dim", log) { Color = SkiaSharp.SKColors.Blue });
        dim.Rect.Stretch();
        var keyboard = host.Runtime.OverlayRoot.Add(new Target("keyboard", log) { Color = SkiaSharp.SKColors.Lime });
        keyboard.Rect.TopLeft(0, 0, 300, 100);
        // A scene's layer after the popup (a tutorial's bubble) stays over it.
        var bubble = host.Scenes.Root.Add(new Target("bubble", log) { Color = SkiaSharp.SKColors.Yellow });
        bubble.Rect.TopLeft(1600, 0, 300, 100);
        host.Step();
        // Checks the pixel both in the frame as stepped and in a full redraw, so the two ways of
        // drawing must agree on the order of layers.
        void Shows(int x, int y, SkiaSharp.SKColor colour)
        {
            using var shown = host.LastFrame();
            using var full = host.Snapshot();
            Assert.Equal(colour, shown.GetPixel(x, y));
            Assert.Equal(colour, full.GetPixel(x, y));
        }
        // The three points tell the layers apart. The bar and the dim cover them all, the keyboard
        // only the second and the bubble only the third, so the colour names the top layer. The
        // clicks below use the same points, to prove that hits follow the drawing order.
        Shows(960, 100, SkiaSharp.SKColors.Blue);
        Shows(100, 50, SkiaSharp.SKColors.Lime);
        Shows(1700, 50, SkiaSharp.SKColors.Yellow);
        host.Click(new Vector2(960, 100));
        host.Click(new Vector2(100, 50));
        host.Click(new Vector2(1700, 50));
        Assert.Equal(["dim.down", "dim.up", "dim.click", "keyboard.down", "keyboard.up", "keyboard.click", "bubble.down", "bubble.up", "bubble.click"], log);

        // Shut, the bar shows and takes clicks again.
        popup.Visible = false;
        // The last frame still shows the popup until a step draws the change.
        host.Step();
        Shows(960, 100, SkiaSharp.SKColors.Red);
        log.Clear();
        host.Click(new Vector2(960, 100));
        Assert.Equal(["bar.down", "bar.up", "bar.click"], log);
    }
}
