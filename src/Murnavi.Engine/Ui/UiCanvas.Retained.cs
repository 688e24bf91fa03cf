using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Engine.Ui;

// Redrawing only what changed. The frame surface keeps last frame's pixels; each frame a walk
// over the drawn nodes hashes what every node's pixels depend on (place, size, opacity, clip,
// draw order and the node's own paint state), and only the union of the places whose hash
// changed, or that a node left, is cleared and drawn again, clipped. Drawing inside an integer
// clip gives the same pixels as a full redraw, so what is shown does not depend on the history.
public sealed partial class UiCanvas
{
    private List<Node> _painted = [];
    private List<Node> _paintedNow = [];
    private SKCanvas? _retainedOn;
    private SKSizeI _retainedSize;
    private int _paintFrame;
    private bool _invalid = true;

    /// <summary>Makes the next <see cref="DrawChanged"/> redraw everything.</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>
    /// Brings <paramref name="canvas"/>, which must hold what the previous call drew (the same
    /// surface, untouched meanwhile), up to date by redrawing what changed over
    /// <paramref name="clear"/>. Returns the device rectangle redrawn; empty when nothing changed.
    /// </summary>
    public SKRectI DrawChanged(SKCanvas canvas, SKColor clear) => DrawChanged(canvas, null, clear);

    /// <summary>
    /// Like <see cref="DrawChanged(SKCanvas, SKColor)"/> on a raster surface: a large change is
    /// recorded once and played back in horizontal bands on several threads, each band clipped
    /// to its rows, which gives the same pixels as drawing it in one go.
    /// </summary>
    public SKRectI DrawChanged(SKSurface surface, SKColor clear) => DrawChanged(surface.Canvas, surface, clear);

    private SKRectI DrawChanged(SKCanvas canvas, SKSurface? surface, SKColor clear)
    {
        var full = new SKRectI(0, 0, (int)PixelSize.X, (int)PixelSize.Y);
        var size = new SKSizeI(full.Width, full.Height);
        var everything = _invalid || !ReferenceEquals(canvas, _retainedOn) || size != _retainedSize;
        _invalid = false;
        _retainedOn = canvas;
        _retainedSize = size;

        var frame = ++_paintFrame;
        var dirty = _dirty;
        dirty.Clear();
        var order = 0;
        var baseMatrix = SKMatrix.CreateScale(ScaleFactor, ScaleFactor);
        var screen = new SKRect(0, 0, full.Width, full.Height);
        foreach (var root in _runtime.Roots)
            Collect(root, baseMatrix, 1f, screen, 0, frame, ref order, dirty, ref everything);
        foreach (var gone in _painted)
            if (gone.PaintedFrame != frame && gone.PaintedBy == this) Add(dirty, gone.PaintedBounds);
        (_painted, _paintedNow) = (_paintedNow, _painted);
        _paintedNow.Clear();

        if (everything)
        {
            dirty.Clear();
            dirty.Add(full);
        }
        var area = SKRectI.Empty;
        _region.SetEmpty();
        foreach (var r in dirty)
        {
            var clipped = SKRectI.Intersect(r, full);
            if (clipped.IsEmpty) continue;
            _region.Op(clipped, SKRegionOperation.Union);
            area = area.IsEmpty ? clipped : SKRectI.Union(area, clipped);
        }
        if (area.IsEmpty) return SKRectI.Empty;
        if (surface is null || Area(area) < ParallelFromPixels || !DrawInBands(canvas, surface, area, clear))
        {
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRegion(_region);
            canvas.Clear(clear);
            Draw(canvas);
            canvas.Restore();
        }
        return area;
    }

    /// <summary>Below this many pixels to redraw, one thread is quicker than handing out bands.</summary>
    private const long ParallelFromPixels = 120_000;

    // Every core but one, up to four: on three cores two bands, which halves a large redraw (the
    // tutorial's board making room for the keyboard) and leaves a core to the rest of the game.
    private static readonly int BandCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    private bool DrawInBands(SKCanvas canvas, SKSurface surface, SKRectI area, SKColor clear)
    {
        if (BandCount < 2) return false;
        using var pixmap = surface.PeekPixels();
        if (pixmap is null) return false;
        canvas.Flush();
        using var recorder = new SKPictureRecorder();
        var recording = recorder.BeginRecording(new SKRect(0, 0, PixelSize.X, PixelSize.Y));
        Draw(recording);
        using var picture = recorder.EndRecording();

        var info = pixmap.Info;
        var address = pixmap.GetPixels();
        var rowBytes = pixmap.RowBytes;
        var region = _region;
        var rows = (area.Height + BandCount - 1) / BandCount;
        Parallel.For(0, BandCount, band =>
        {
            var top = area.Top + band * rows;
            var bottom = Math.Min(area.Bottom, top + rows);
            if (bottom <= top) return;
            // A surface over the band's rows of the frame's own pixels.
            var bandInfo = new SKImageInfo(info.Width, bottom - top, info.ColorType, info.AlphaType, info.ColorSpace);
            using var part = SKSurface.Create(bandInfo, address + top * rowBytes, rowBytes);
            if (part is null) return;
            // A region clip is in device units, which are the band's own here.
            using var clip = new SKRegion(region);
            clip.Translate(0, -top);
            var c = part.Canvas;
            c.ClipRegion(clip);
            c.Translate(0, -top);
            c.ClipRect(new SKRect(area.Left, top, area.Right, bottom), SKClipOperation.Intersect, antialias: false);
            c.Clear(clear);
            c.DrawPicture(picture);
            c.Flush();
        });
        return true;
    }

    private readonly List<SKRectI> _dirty = [];
    private readonly SKRegion _region = new();

    /// <summary>At most this many separate rectangles are redrawn; more are merged.</summary>
    private const int MaxDirtyRects = 6;

    private void Collect(Node n, in SKMatrix parentBase, float alpha, SKRect clip, int clipState, int frame,
        ref int order, List<SKRectI> dirty, ref bool everything)
    {
        if (!n.ActiveInHierarchy || !n.Visible || n.Opacity <= 0) return;
        alpha *= n.Opacity;
        var matrix = parentBase.PreConcat(n.Rect.ToCanvas);
        var kind = n.KindOfPaint;
        if (kind != Node.PaintKind.Nothing)
        {
            if (kind == Node.PaintKind.Untracked) everything = true;
            var state = new HashCode();
            state.Add(order++);
            state.Add(n.GetType());
            AddMatrix(ref state, matrix);
            state.Add(n.Rect.Width);
            state.Add(n.Rect.Height);
            state.Add(alpha);
            state.Add(clipState);
            n.AddPaintState(ref state);
            var hash = state.ToHashCode();

            var bounds = matrix.MapRect(n.PaintArea());
            bounds.Inflate(2, 2); // antialiased edges
            bounds.Intersect(clip);
            var pixels = bounds.IsEmpty ? SKRectI.Empty : SKRectI.Ceiling(bounds);
            var seenLastFrame = n.PaintedBy == this && n.PaintedFrame == frame - 1;
            if (!seenLastFrame || n.PaintedHash != hash)
            {
                Add(dirty, pixels);
                if (seenLastFrame) Add(dirty, n.PaintedBounds);
            }
            n.PaintedHash = hash;
            n.PaintedBounds = pixels;
            n.PaintedFrame = frame;
            n.PaintedBy = this;
            _paintedNow.Add(n);
        }

        var children = n.Children;
        if (children.Count == 0) return;
        if (n.ClipChildren)
        {
            var box = matrix.MapRect(new SKRect(0, 0, n.Rect.Width, n.Rect.Height));
            clip.Intersect(box);
            var c = new HashCode();
            c.Add(clipState);
            c.Add(box);
            c.Add(n.ClipRadius);
            clipState = c.ToHashCode();
        }
        for (var i = 0; i < children.Count; i++)
            Collect(children[i], parentBase, alpha, clip, clipState, frame, ref order, dirty, ref everything);
    }

    // Keeps the dirty rectangles few: one that touches or overlaps another merges with it, and
    // past the limit the pair whose union wastes least merges.
    private static void Add(List<SKRectI> dirty, SKRectI pixels)
    {
        if (pixels.IsEmpty) return;
        for (var i = 0; i < dirty.Count; i++)
        {
            var d = dirty[i];
            if (d.Contains(pixels)) return;
            if (d.IntersectsWithInclusive(pixels))
            {
                dirty.RemoveAt(i);
                Add(dirty, SKRectI.Union(d, pixels));
                return;
            }
        }
        dirty.Add(pixels);
        while (dirty.Count > MaxDirtyRects)
        {
            var (bi, bj, waste) = (0, 1, long.MaxValue);
            for (var i = 0; i < dirty.Count; i++)
                for (var j = i + 1; j < dirty.Count; j++)
                {
                    var u = SKRectI.Union(dirty[i], dirty[j]);
                    var w = Area(u) - Area(dirty[i]) - Area(dirty[j]);
                    if (w < waste) (bi, bj, waste) = (i, j, w);
                }
            var merged = SKRectI.Union(dirty[bi], dirty[bj]);
            dirty.RemoveAt(bj);
            dirty.RemoveAt(bi);
            Add(dirty, merged);
        }
    }

    private static long Area(SKRectI r) => (long)r.Width * r.Height;

    private static void AddMatrix(ref HashCode h, in SKMatrix m)
    {
        h.Add(m.ScaleX);
        h.Add(m.SkewX);
        h.Add(m.TransX);
        h.Add(m.SkewY);
        h.Add(m.ScaleY);
        h.Add(m.TransY);
        h.Add(m.Persp0);
        h.Add(m.Persp1);
        h.Add(m.Persp2);
    }
}
