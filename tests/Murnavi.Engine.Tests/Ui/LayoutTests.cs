/*
 * Checks how the canvas is sized from the screen and how nodes are placed on it by anchors,
 * stretching, rotation and the vertical, horizontal and grid groups. A test builds a small tree
 * under the scene root of a headless host, calls Step so the layout is computed, then compares
 * corners and sizes with sums worked out by hand. The tree tests run at 1920×1080, where the
 * canvas has the same size, so their numbers are canvas units with y growing downwards.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using System.Numerics;

namespace Murnavi.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The longer side over the shorter picks the match. At 1.33 and 1.6 the width is fixed at
    /// 1920, so 1600×1200 gives a height of 1200 × 1920 / 1600 = 1440. At 1.78 and 2.22 the height
    /// is fixed at 1080, so 1080×2400 gives a width of 1080 × 1080 / 2400 = 486.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, ScaleMatch.Height, 2400, 1080)]
    [InlineData(1600, 1200, ScaleMatch.Width, 1920, 1440)]
    [InlineData(1600, 1000, ScaleMatch.Width, 1920, 1200)] // exactly 1.6
    [InlineData(1280, 720, ScaleMatch.Height, 1920, 1080)]
    [InlineData(1080, 2400, ScaleMatch.Height, 486, 1080)] // portrait uses the longer side too
    public void ScalingRule(int w, int h, ScaleMatch match, float canvasW, float canvasH)
    {
        Assert.Equal(match, UiCanvas.ChooseMatch(w, h));
        using var host = new HeadlessHost(w, h);
        Assert.Equal(match, host.Ui.Match);
        Assert.Equal(canvasW, host.Ui.Size.X, 0);
        Assert.Equal(canvasH, host.Ui.Size.Y, 0);
    }

    [Fact]
    public void AnchorsPivotPositionSizeScaleAndRotation()
    {
        using var host = new HeadlessHost(1920, 1080);
        var root = host.Scenes.Root;
        var panel = root.Add(new Node("panel"));
        // The pivot follows the anchor, so the panel's own top-right corner sits 48 in from the
        // edges: its left is 1920 - 48 - 400 = 1472.
        panel.Rect.Place(new Vector2(1, 0), new Vector2(400, 200), new Vector2(-48, 48)); // top-right corner
        var fill = panel.Add(new Node("fill"));
        // Margins run left, top, right, bottom: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140
        // high.
        fill.Rect.Stretch(10, 20, 30, 40);
        var half = panel.Add(new Node("half"));
        half.Rect.AnchorMin = new Vector2(0.5f, 0);
        half.Rect.AnchorMax = new Vector2(1, 1);
        // Size is added to the span between the anchors, so zero leaves exactly the right half:
        // 200 wide, starting at 1472 + 200.
        half.Rect.Size = Vector2.Zero;
        var spun = root.Add(new Node("spun"));
        spun.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50));
        spun.Rect.Rotation = 90;
        spun.Rect.Scale = new Vector2(2, 2);
        host.Step();

        Assert.Equal(new Vector2(1472, 48), Corner(panel));
        Assert.Equal(new Vector2(400, 200), panel.Rect.ComputedSize);
        Assert.Equal(new Vector2(1482, 68), Corner(fill));
        Assert.Equal(new Vector2(360, 140), fill.Rect.ComputedSize);
        Assert.Equal(new Vector2(1672, 48), Corner(half));
        Assert.Equal(new Vector2(200, 200), half.Rect.ComputedSize);
        // 100×50 turned a quarter and doubled covers 100 wide and 200 high around the centre.
        Assert.True(spun.Rect.Contains(new Vector2(960 + 45, 540 + 95)));
        // Without the turn the doubled box would reach 100 to either side and hold this point;
        // turned, it reaches only 50.
        Assert.False(spun.Rect.Contains(new Vector2(960 + 60, 540)));
        Assert.Equal(960, spun.Rect.CanvasCenter.X, 2);
    }

    /// <summary>
    /// Maps the node's local origin, its top-left when unrotated, to the canvas, rounded so float
    /// error can't fail an exact comparison.
    /// </summary>
    private static Vector2 Corner(Node n)
    {
        var p = n.Rect.ToCanvas.MapPoint(0, 0);
        return new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
    }

    private static Node Box(Node parent, string name, float w, float h)
    {
        var n = parent.Add(new Node(name));
        n.Rect.Size = new Vector2(w, h);
        return n;
    }

    [Fact]
    public void VerticalGroupStacksWithPaddingSpacingAndFitsItsContent()
    {
        using var host = new HeadlessHost(1920, 1080);
        var list = host.Scenes.Root.Add(new Node("list"));
        list.Rect.TopLeft(100, 100, 300, 0);
        list.Layout = new VerticalLayout { Padding = new Padding(10, 20, 10, 5), Spacing = 8, ControlCrossSize = true, ExpandCross = true };
        list.Fit = ContentFit.Height;
        var a = Box(list, "a", 50, 40);
        var hidden = Box(list, "hidden", 50, 999);
        // An inactive child must take neither height nor spacing; 999 would show at once in the
        // list's height.
        hidden.SetActive(false);
        var b = Box(list, "b", 50, 60);
        var ignored = Box(list, "ignored", 10, 10);
        ignored.LayoutElement = new LayoutElement { IgnoreLayout = true };
        host.Step();

        Assert.Equal(20 + 40 + 8 + 60 + 5, list.Rect.Height);
        Assert.Equal(new Vector2(110, 120), Corner(a));
        Assert.Equal(280, a.Rect.Width);
        // 100 + 20 padding + 40 for the first box + 8 spacing = 168, as if the hidden box were not
        // there.
        Assert.Equal(new Vector2(110, 168), Corner(b));
    }

    [Fact]
    public void HorizontalGroupAlignsReversesAndSharesFlexibleSpace()
    {
        using var host = new HeadlessHost(1920, 1080);
        var row = host.Scenes.Root.Add(new Node("row"));
        row.Rect.TopLeft(0, 0, 500, 100);
        var layout = new HorizontalLayout { Spacing = 10, ChildAlignment = Alignment.Center, ControlCrossSize = false };
        row.Layout = layout;
        var a = Box(row, "a", 100, 40);
        var b = Box(row, "b", 100, 60);
        host.Step();
        // Centred block of 210 in 500: starts at 145; children centred vertically.
        Assert.Equal(new Vector2(145, 30), Corner(a));
        Assert.Equal(new Vector2(255, 20), Corner(b));

        layout.Reverse = true; // right to left: the first child is on the right
        layout.ChildAlignment = Alignment.Right;
        host.Step();
        Assert.Equal(400, Corner(a).X);
        // The first child ends at the right edge, 500 - 100 = 400, and the second lies a gap and
        // its own width further left: 400 - 10 - 100.
        Assert.Equal(290, Corner(b).X);

        layout.ChildAlignment = Alignment.Left;
        layout.Reverse = false;
        // The only flexible child takes all the width left by the first box and the gap, in place
        // of its own 100.
        b.LayoutElement = new LayoutElement { FlexibleWidth = 1 };
        host.Step();
        Assert.Equal(500 - 110, b.Rect.Width);
    }

    [Fact]
    public void GridFillsRowsFromTheStartCorner()
    {
        using var host = new HeadlessHost(1920, 1080);
        var grid = host.Scenes.Root.Add(new Node("grid"));
        grid.Rect.TopLeft(0, 0, 0, 0);
        grid.Layout = new GridLayout { CellSize = new Vector2(100, 50), CellSpacing = new Vector2(10, 5), Columns = 2, StartFromRight = true, Padding = Padding.All(4) };
        grid.Fit = ContentFit.Both;
        var cells = Enumerable.Range(0, 5).Select(i => Box(grid, $"c{i}", 1, 1)).ToArray();
        host.Step();
        // Five cells in two columns need three rows, with two gaps of 5 between them; the boxes'
        // own 1×1 size plays no part.
        Assert.Equal(new Vector2(4 + 210 + 4, 4 + 50 * 3 + 10 + 4), grid.Rect.ComputedSize);
        Assert.Equal(new Vector2(114, 4), Corner(cells[0]));
        Assert.Equal(new Vector2(4, 4), Corner(cells[1]));
        Assert.Equal(new Vector2(114, 59), Corner(cells[2]));
        Assert.Equal(new Vector2(100, 50), cells[4].Rect.ComputedSize);
    }
}
