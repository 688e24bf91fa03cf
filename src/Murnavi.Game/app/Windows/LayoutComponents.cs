using System.Globalization;
using System.Numerics;
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using SkiaSharp;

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
/// transparent, so an irregular button reacts only on its visible shape. The pointer's hit
/// test asks <see cref="IsOnShape"/> before counting a hit on the picture.
/// </summary>
public sealed class ButtonShapeAdjuster : Node
{
    public const float AlphaThreshold = 0.1f;
    private SKBitmap? _mask;

    public ButtonShapeAdjuster() : base("ButtonShapeAdjuster") => Rect.Size = default;

    /// <summary>Whether a canvas point lies on a visible pixel of the parent's picture.</summary>
    public bool IsOnShape(Vector2 canvasPoint)
    {
        if (Parent is not Image { Sprite: { } sprite } image) return true;
        var local = image.Rect.ToLocal(canvasPoint);
        var w = image.Rect.Width;
        var h = image.Rect.Height;
        if (float.IsNaN(local.X) || local.X < 0 || local.Y < 0 || local.X >= w || local.Y >= h) return false;
        _mask ??= Rasterize(sprite, (int)Math.Ceiling(w), (int)Math.Ceiling(h));
        var px = Math.Clamp((int)(local.X / w * _mask.Width), 0, _mask.Width - 1);
        var py = Math.Clamp((int)(local.Y / h * _mask.Height), 0, _mask.Height - 1);
        return _mask.GetPixel(px, py).Alpha >= AlphaThreshold * 255;
    }

    protected override void OnDestroy() => _mask?.Dispose();

    private static SKBitmap Rasterize(ISprite sprite, int w, int h)
    {
        var bitmap = new SKBitmap(Math.Max(1, w), Math.Max(1, h));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        sprite.Draw(canvas, SKRect.Create(0, 0, w, h));
        return bitmap;
    }
}
