/*
 * Darkens the screen around a list of lifted nodes. Lift and Drop only edit that list; OnDraw
 * works out the windows afresh from the nodes' current rectangles. AddPaintState feeds the same
 * rectangles into the paint state, so a moved or resized node changes it even though this layer
 * itself did not.
 */
using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Game.App.Tutorial;

/// <summary>
/// The tutorial's dimming layer. Controls lifted above it show through rounded windows cut in
/// the dim, with a soft gold rim, as if they stood in front of it.
/// </summary>
public sealed class FtueDimLayer : Node
{
    private readonly List<Node> _lifted = new();
    private readonly SKPaint _dim = new() { IsAntialias = true, Color = new SKColor(0x10, 0x08, 0x30, 0xB4) };
    private readonly SKPaint _rim = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = new SKColor(0xFF, 0xC9, 0x3C, 0xE0) };

    public FtueDimLayer() : base("FtueDim") => Rect.Stretch();

    public IReadOnlyList<Node> Lifted => _lifted;

    public void Lift(Node o)
    {
        if (!_lifted.Contains(o))
            _lifted.Add(o);
    }

    public void Drop(Node o) => _lifted.Remove(o);

    // The holes follow the lifted nodes.
    protected override void AddPaintState(ref HashCode state)
    {
        foreach (var o in _lifted)
        {
            state.Add(o.IsShown);
            state.Add(o.Rect.ToCanvas.TransX);
            state.Add(o.Rect.ToCanvas.TransY);
            state.Add(o.Rect.ToCanvas.ScaleX);
            state.Add(o.Rect.ToCanvas.ScaleY);
            state.Add(o.Rect.ToCanvas.SkewX);
            state.Add(o.Rect.ToCanvas.SkewY);
            state.Add(o.Rect.Width);
            state.Add(o.Rect.Height);
        }
    }

    protected override void OnDraw(SKCanvas canvas)
    {
        var holes = new List<SKRoundRect>();
        // Without an inverse no node can be mapped into this layer, so the list stays empty and
        // the dim covers everything.
        if (Rect.ToCanvas.TryInvert(out var toLocal))
        {
            foreach (var o in _lifted)
            {
                if (!o.IsShown)
                    continue;
                var r = o.Rect;
                // Maps node space to canvas space, then into this layer. MapRect returns an
                // upright bounding box, so a rotated node gets an unrotated window around it. The
                // inflate then turns 200 by 100 into 228 by 128.
                var box = toLocal.PreConcat(r.ToCanvas).MapRect(new SKRect(0, 0, r.Width, r.Height));
                box.Inflate(14, 14);
                holes.Add(new SKRoundRect(box, 30));
            }
        }
        canvas.Save();
        foreach (var hole in holes)
            canvas.ClipRoundRect(hole, SKClipOperation.Difference, antialias: true);
        canvas.DrawRect(new SKRect(0, 0, Rect.Width, Rect.Height), _dim);
        canvas.Restore();
        // Drawn after Restore, because the clip would cut away the inner half of each 6-wide
        // stroke.
        foreach (var hole in holes)
            canvas.DrawRoundRect(hole, _rim);
    }

    protected override void OnDestroy()
    {
        _dim.Dispose();
        _rim.Dispose();
    }
}
