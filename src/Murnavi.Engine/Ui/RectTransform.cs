using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Ui;

/// <summary>
/// A node's rectangle in layout units. Coordinates run right and down from the parent's top-left
/// corner. Anchors are fractions of the parent's rectangle; <see cref="Position"/> is the pivot's
/// offset from the anchor point; <see cref="Size"/> is the size when both anchors coincide and is
/// added to the anchors' span when they do not (so (0, 0) with stretched anchors fills the parent).
/// </summary>
public sealed class RectTransform
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;
    /// <summary>Degrees, clockwise on screen, about the pivot.</summary>
    public float Rotation { get; set; }

    /// <summary>Width and height computed by the last layout pass.</summary>
    public Vector2 ComputedSize { get; internal set; }

    /// <summary>Top-left corner in the parent's space computed by the last layout pass (before rotation and scale).</summary>
    public Vector2 ComputedOffset { get; internal set; }

    /// <summary>Maps this node's local space (0..width, 0..height) to the reference canvas.</summary>
    public SKMatrix ToCanvas { get; internal set; } = SKMatrix.Identity;

    /// <summary>Reference-canvas box around this node and its active subtree, from the last layout pass.</summary>
    public SKRect SubtreeBounds { get; internal set; }

    public float Width => ComputedSize.X;
    public float Height => ComputedSize.Y;

    /// <summary>Fills the parent, with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each) with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchorAndPivot, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        Size = size;
        Position = offset;
        return this;
    }

    /// <summary>Places the rectangle at (x, y) from the parent's top-left corner.</summary>
    public RectTransform TopLeft(float x, float y, float width, float height) =>
        Place(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));

    /// <summary>Computes the rectangle within a parent of <paramref name="parentSize"/>.</summary>
    public void Compute(Vector2 parentSize, in SKMatrix parentToCanvas)
    {
        var refMin = parentSize * AnchorMin;
        var refMax = parentSize * AnchorMax;
        var size = refMax - refMin + Size;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPos = refMin + (refMax - refMin) * Pivot + Position;
        var offset = pivotPos - size * Pivot;
        ComputedSize = size;
        ComputedOffset = offset;

        var local = SKMatrix.CreateTranslation(pivotPos.X, pivotPos.Y);
        if (Rotation != 0) local = local.PreConcat(SKMatrix.CreateRotationDegrees(Rotation));
        if (Scale != Vector2.One) local = local.PreConcat(SKMatrix.CreateScale(Scale.X, Scale.Y));
        local = local.PreConcat(SKMatrix.CreateTranslation(-size.X * Pivot.X, -size.Y * Pivot.Y));
        ToCanvas = parentToCanvas.PreConcat(local);
    }

    /// <summary>Whether a reference-canvas point lies inside this rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!ToCanvas.TryInvert(out var inverse)) return false;
        var p = inverse.MapPoint(canvasPoint.X, canvasPoint.Y);
        return p.X >= 0 && p.Y >= 0 && p.X <= ComputedSize.X && p.Y <= ComputedSize.Y;
    }

    /// <summary>A reference-canvas point in this node's local space.</summary>
    public Vector2 ToLocal(Vector2 canvasPoint)
    {
        if (!ToCanvas.TryInvert(out var inverse)) return new Vector2(float.NaN);
        var p = inverse.MapPoint(canvasPoint.X, canvasPoint.Y);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Centre of the rectangle on the reference canvas.</summary>
    public Vector2 CanvasCenter
    {
        get
        {
            var p = ToCanvas.MapPoint(ComputedSize.X / 2, ComputedSize.Y / 2);
            return new Vector2(p.X, p.Y);
        }
    }
}
