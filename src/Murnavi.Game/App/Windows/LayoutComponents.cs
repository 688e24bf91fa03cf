using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// Brings a subtree's fitted sizes and layout groups up to date at once rather than at the next
/// frame's layout, for code that measures right after changing content (the profile window
/// does this when its entry animation ends).
/// </summary>
public sealed class ContentFitterRefresh : Node
{
    public ContentFitterRefresh() : base("ContentFitterRefresh") => Rect.Size = default;

    protected override void OnStart() => RefreshContentFitters();

    /// <summary>
    /// The engine lays out the whole tree top-down in one pass, children after their fitted
    /// parents, so one pass is the refresh: it re-applies every fitter and layout group below.
    /// </summary>
    public void RefreshContentFitters() => Runtime?.Ui.Layout();
}

/// <summary>Sizes a grid's cells so its fixed number of columns fill a content width.</summary>
public sealed class GridLayoutStretch : Node
{
    private float _initialCellHeight;
    private float _ratio;

    public GridLayoutStretch(Node grid, Node contentWidth, float decreaseWidthBy = 0, bool ignoreCellSizeY = false) : base("GridLayoutStretch")
    {
        this.grid = grid;
        this.contentWidth = contentWidth;
        this.decreaseWidthBy = decreaseWidthBy;
        this.ignoreCellSizeY = ignoreCellSizeY;
        Rect.Size = default;
    }

    public Node grid;
    public Node contentWidth;
    public float decreaseWidthBy;
    public bool ignoreCellSizeY;

    private GridLayout? Grid => grid.Layout as GridLayout;

    protected override void OnCreate()
    {
        if (Grid is not { } g) return;
        _initialCellHeight = g.CellSize.Y;
        _ratio = g.CellSize.X == 0 ? 1 : g.CellSize.Y / g.CellSize.X;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "-- Old Cell Size -> x: {0} | y: {1} --", g.CellSize.X, g.CellSize.Y));
    }

    protected override void OnStart()
    {
        if (Grid is not { } g || g.Columns <= 0) return;
        WindowLayout.EnsureLaidOut(this, contentWidth);
        var width = (contentWidth.Rect.Width - g.CellSpacing.X - decreaseWidthBy) / g.Columns;
        var height = ignoreCellSizeY ? _initialCellHeight : width * _ratio;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "-- New cell size is x: {0} | y: {1} --", width, height));
        g.CellSize = new Vector2(width, height);
    }
}

/// <summary>
/// Lets its picture (the parent image) ignore the pointer where the picture is nearly
/// transparent, so an irregular button reacts only on its visible shape.
/// </summary>
public sealed class ButtonShapeAdjuster : Node
{
    public const float AlphaThreshold = 0.1f;

    public ButtonShapeAdjuster() : base("ButtonShapeAdjuster") => Rect.Size = default;

    protected override void OnStart()
    {
        if (Parent is Image image) image.AlphaHitThreshold = AlphaThreshold;
    }
}
