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

    // The backdrop: the frame as drawn up to one node (a window popping in over a menu, its dim
    // fading), kept while nothing before that node changes, so frames after it start from a copy
    // of the backdrop and draw only that node and what comes after it.
    private SKImage? _backdrop;
    private Node? _backdropSplit;
    private int _backdropOrder;

    /// <summary>The node the kept backdrop ends before, if one is kept.</summary>
    internal Node? BackdropNode => _backdrop is null ? null : _backdropSplit;
    // Found by the frame's walk: the first drawing node, in drawing order, whose pixels changed
    // (or the place of the first one that left), and where the backdrop's node is now.
    private int _firstChanged;
    private Node? _firstChangedNode;
    private int _splitOrderNow;
    // Where each drawing node seen last frame painted then, with its place in this frame's order
    // (the end of the order for those that left).
    private readonly List<(int Order, SKRectI Bounds)> _lastPainted = [];
    // Panels drawn as a picture while they pop in whose window is shown but still transparent.
    private readonly List<Node> _coming = [];
    private readonly HashSet<Node> _comingBefore = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Node> _ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Asks for the picture at rest of a panel about to pop in (drawn as a picture while scaled,
    /// its window shown but still transparent) to be made on the quiet frame before it shows.
    /// </summary>
    public void PreparePictureAhead(Node panel)
    {
        if (panel.DrawnAsPictureWhileScaled) _ahead.Add(panel);
    }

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
        // The surface holds the last frame as drawn.
        var retained = !everything;
        if (everything) DropBackdrop();
        _invalid = false;
        _retainedOn = canvas;
        _retainedSize = size;

        var frame = ++_paintFrame;
        var dirty = _dirty;
        dirty.Clear();
        var order = 0;
        _firstChanged = int.MaxValue;
        _firstChangedNode = null;
        _splitOrderNow = -1;
        _lastPainted.Clear();
        _coming.Clear();
        var baseMatrix = SKMatrix.CreateScale(ScaleFactor, ScaleFactor);
        var screen = new SKRect(0, 0, full.Width, full.Height);
        _collectCover = FindCover();
        _collectLowered = false;
        foreach (var root in _runtime.Roots)
            Collect(root, baseMatrix, 1f, screen, 0, frame, ref order, dirty, ref everything);
        foreach (var gone in _painted)
            if (gone.PaintedFrame != frame && gone.PaintedBy == this)
            {
                Add(dirty, gone.PaintedBounds);
                if (!gone.PaintedBounds.IsEmpty) _lastPainted.Add((int.MaxValue, gone.PaintedBounds));
                if (gone.PaintedOrder < _firstChanged) (_firstChanged, _firstChangedNode) = (gone.PaintedOrder, null);
            }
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
        WatchPictures(frame, baseMatrix, dirty);
        if (_remakes.Count > 0) RemakePictures(frame, baseMatrix);
        // Made on a worker once the frames have been light for a while (at rest): not beside the
        // frames of a pop, which need the memory's bandwidth themselves, nor just before one.
        _lightFrames = Area(area) < ParallelFromPixels ? _lightFrames + 1 : 0;
        if (surface is not null && _lightFrames >= SpareAfterLightFrames) EnsureSpare(surface);
        // On the frame before it shows, which is a quiet one (the frame of the click that opened
        // the window has that click's work).
        // Only for a panel on its way in: one on its way out is transparent too, for its last frames.
        foreach (var c in _coming)
            if (_comingBefore.Contains(c) && _ahead.Remove(c)) PrepareScaledPicture(c);
        _comingBefore.Clear();
        _comingBefore.UnionWith(_coming);
        if (_ahead.Count > 0) _ahead.RemoveWhere(n => !_comingBefore.Contains(n) && n.PaintedFrame >= frame - 1);
        if (area.IsEmpty) return SKRectI.Empty;

        // The backdrop holds while its node is drawn at the same place in the order and nothing
        // before it changed; then the frame starts from it.
        var split = _backdrop is not null && _backdropSplit is { } s && _splitOrderNow == _backdropOrder
            && _firstChanged >= _backdropOrder && CanSplitAt(s) ? s : null;
        if (split is null) DropBackdrop();
        // A large redraw whose first change is not the first node, or a full one whose first
        // change comes later than the backdrop's node: the part before that change becomes the
        // backdrop of this frame and the frames after it. A change inside a group composed
        // whole (a fading window) starts the group's own subtree.
        if (surface is not null && retained && _firstChangedNode is { } changed && SplitBefore(changed) is { } first
            && (split is null ? first.OrderAtEntry > 0 && Area(area) * 2 >= Area(full) : first.OrderAtEntry > _backdropOrder && area == full))
        {
            MakeBackdrop(surface, split, first, clear);
            if (_backdrop is not null) split = first;
        }
        if (split is not null && _backdrop is { } backdrop)
        {
            // The backdrop covers the whole surface and replaces its pixels: no clearing first.
            DrawRegion(canvas, surface, area, c =>
            {
                c.DrawImage(backdrop, 0, 0, Nearest, CopyPaint);
                DrawStretch(c, split, null);
            }, clear: null);
            return area;
        }
        DrawRegion(canvas, surface, area, c => Draw(c, _collectCover), clear);
        return area;
    }

    // The part of the order before the frame's first change, over the whole screen. The surface
    // still holds the last frame, in which everything before that change drew as it does now: a
    // copy of it serves, with the places that later nodes (and nodes that left) painted drawn
    // again up to the change (from the old backdrop, when there is one).
    private void MakeBackdrop(SKSurface surface, Node? split, Node first, SKColor clear)
    {
        var full = new SKRectI(0, 0, (int)PixelSize.X, (int)PixelSize.Y);
        var redo = new List<SKRectI>();
        var from = first.OrderAtEntry;
        foreach (var (order, bounds) in _lastPainted)
            if (order >= from) Add(redo, bounds);
        surface.Canvas.Flush();
        using var last = surface.PeekPixels();
        // Its own pixels: the bands write to the frame's pixels directly, past any copy-on-write.
        var made = last is null ? null : TakeSpare(last.Info) ?? SKSurface.Create(last.Info);
        using var into = made?.PeekPixels();
        if (last is null || made is null || into is null || !last.ReadPixels(into))
        {
            made?.Dispose();
            return;
        }
        var c = made.Canvas;
        using var region = new SKRegion();
        foreach (var r in redo)
            if (SKRectI.Intersect(r, full) is { IsEmpty: false } clipped) region.Op(clipped, SKRegionOperation.Union);
        if (!region.IsEmpty)
        {
            c.Save();
            c.ClipRegion(region);
            c.Clear(clear);
            if (_backdrop is { } old) c.DrawImage(old, 0, 0, Nearest, CopyPaint);
            DrawStretch(c, split, first);
            c.Restore();
        }
        c.Flush();
        var image = made.Snapshot();
        DropBackdrop();
        (_backdrop, _backdropSurface, _backdropSplit, _backdropOrder) = (image, made, first, from);
    }

    // A backdrop's pixels are a full-screen raster of their own, and a fresh block that large
    // costs its page faults as it is first written (3 ms of the frame that first shows a window).
    // So one surface of the frame's size is kept spare: made and written once on a worker, then
    // the one a dropped backdrop used (its picture gone, so nothing else reads its pixels).
    private SKSurface? _backdropSurface;
    private int _lightFrames;
    private const int SpareAfterLightFrames = 30;
    private SKSurface? _spare;
    private Task<SKSurface?>? _spareMaking;

    private SKSurface? TakeSpare(SKImageInfo info)
    {
        if (_spareMaking is { IsCompleted: true } making)
        {
            _spareMaking = null;
            if (making.IsCompletedSuccessfully && making.Result is { } ready) KeepSpare(ready);
        }
        var spare = _spare;
        _spare = null;
        if (spare is not null)
        {
            using var pixels = spare.PeekPixels();
            if (pixels is not null && SameRaster(pixels.Info, info)) return spare;
        }
        spare?.Dispose();
        return null;
    }

    private static bool SameRaster(SKImageInfo a, SKImageInfo b) =>
        a.Width == b.Width && a.Height == b.Height && a.ColorType == b.ColorType && a.AlphaType == b.AlphaType;

    private void KeepSpare(SKSurface surface)
    {
        if (_spare is null) _spare = surface;
        else surface.Dispose();
    }

    // Asked for on light frames: a spare of this size on the way.
    private void EnsureSpare(SKSurface frame)
    {
        if (_spare is not null || _spareMaking is not null) return;
        using var pixels = frame.PeekPixels();
        if (pixels is null) return;
        var info = pixels.Info;
        using (ExecutionContext.SuppressFlow())
            _spareMaking = Task.Run(() =>
            {
                var made = SKSurface.Create(info);
                made?.Canvas.Clear(SKColors.Transparent);
                made?.Canvas.Flush();
                return made;
            });
    }

    // Panels that came to rest showing other content than their picture's (it changed while they
    // popped in): once that content has held still for a few frames, the picture is made again
    // ahead, recorded on this thread and rasterised on a worker, and taken only if the content is
    // still the same then; so the next pop (the window's first close) need not make it.
    private sealed class Remake(Node node)
    {
        public readonly Node Node = node;
        public int Content;
        public int Since;
        public Task<SKImage?>? Raster;
        public int Recorded;
        public SKMatrix Base;
        public SKPointI Origin;
    }

    private readonly List<Remake> _remakes = [];

    /// <summary>Frames a panel's content must hold still before its picture is made again ahead.</summary>
    private const int RemakeAfterFrames = 3;

    internal void RemakePictureWhenStill(Node n)
    {
        foreach (var r in _remakes)
            if (ReferenceEquals(r.Node, n)) return;
        _remakes.Add(new Remake(n) { Since = _paintFrame });
    }

    private void RemakePictures(int frame, in SKMatrix baseMatrix)
    {
        for (var i = _remakes.Count - 1; i >= 0; i--)
        {
            var r = _remakes[i];
            var n = r.Node;
            var restNode = baseMatrix.PreConcat(n.Rect.ToCanvas);
            // At rest in this frame's drawing, where it was when the remake began.
            if (n.IsDestroyed || !n.ActiveInHierarchy || !n.Visible || n.PictureSeenFrame != frame || n.Rect.Scale != System.Numerics.Vector2.One
                || n.Rect.Rotation != 0 || restNode.SkewX != 0 || restNode.SkewY != 0 || (r.Raster is not null && !Near(restNode, r.Base)))
            {
                _remakes.RemoveAt(i);
                r.Raster?.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
                continue;
            }
            var content = ContentHash(n);
            if (r.Raster is { } raster)
            {
                if (!raster.IsCompleted && content == r.Recorded) continue;
                _remakes.RemoveAt(i);
                if (!raster.IsCompleted)
                {
                    // Changed while it was being rasterised: the next pop makes it, as before.
                    raster.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
                    continue;
                }
                var image = raster.IsCompletedSuccessfully ? raster.Result : null;
                if (image is null || content != r.Recorded)
                {
                    image?.Dispose();
                    continue;
                }
                // Only this thread draws the node's picture, and not while it is at rest.
                n.ScaledPicture?.Dispose();
                n.ScaledPicture = image;
                n.ScaledPictureBase = r.Base;
                n.ScaledPictureOrigin = r.Origin;
                n.ScaledPictureContent = content;
                n.ScaledPictureStale = null;
                // From the next frame, what is redrawn over it is noted, as for a picture shown at rest.
                WatchPicture(n);
                continue;
            }
            if (content != r.Content)
            {
                (r.Content, r.Since) = (content, frame);
                continue;
            }
            if (frame - r.Since < RemakeAfterFrames) continue;
            var bounds = n.Rect.SubtreeBounds;
            bounds.Inflate(LayerMargin, LayerMargin);
            var rest = baseMatrix.MapRect(bounds);
            var device = new SKRectI((int)MathF.Floor(rest.Left), (int)MathF.Floor(rest.Top), (int)MathF.Ceiling(rest.Right), (int)MathF.Ceiling(rest.Bottom));
            if (device.Width <= 0 || device.Height <= 0 || device.Width > 4096 || device.Height > 4096)
            {
                _remakes.RemoveAt(i);
                continue;
            }
            var origin = SKMatrix.CreateTranslation(-device.Left, -device.Top).PreConcat(baseMatrix);
            using var recorder = new SKPictureRecorder();
            DrawSubtreeAtRest(recorder.BeginRecording(new SKRect(0, 0, device.Width, device.Height)), n, origin);
            var picture = recorder.EndRecording();
            var size = new SKImageInfo(device.Width, device.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
            (r.Recorded, r.Base, r.Origin) = (content, restNode, device.Location);
            using (ExecutionContext.SuppressFlow())
                r.Raster = Task.Run(() =>
                {
                    using (picture)
                    {
                        using var surface = SKSurface.Create(size);
                        if (surface is null) return null;
                        surface.Canvas.Clear(SKColors.Transparent);
                        surface.Canvas.DrawPicture(picture);
                        surface.Canvas.Flush();
                        return surface.Snapshot();
                    }
                });
        }
    }

    // Panels drawn at rest, after popping in, whose pictures are kept up to date as they change.
    private readonly List<Node> _watchedPictures = [];

    /// <summary>
    /// Starts noting, frame by frame, where a panel that popped in and now shows at rest from its
    /// picture changes, so the picture can be brought up to date in those places only for its next
    /// pop (a window closing after a button in it lit up). Only for a picture wholly on the
    /// surface: what changes off it is not seen.
    /// </summary>
    internal void WatchPicture(Node n)
    {
        var at = SKRectI.Create(n.ScaledPictureOrigin, new SKSizeI(n.ScaledPicture!.Width, n.ScaledPicture.Height));
        if (at.Left < 0 || at.Top < 0 || at.Right > (int)PixelSize.X || at.Bottom > (int)PixelSize.Y) return;
        n.ScaledPictureStale = [];
        n.ScaledPictureStaleContent = n.ScaledPictureContent;
        if (!_watchedPictures.Contains(n)) _watchedPictures.Add(n);
    }

    // Each frame a watched panel is drawn at rest where its picture was made, this frame's redrawn
    // places over the picture join those where it may be out of date. Once it is not (scaled,
    // moved, hidden) the watch ends with what was known on its last frame at rest: its next pop
    // uses that only if its content is still what it was then.
    private void WatchPictures(int frame, in SKMatrix baseMatrix, List<SKRectI> dirty)
    {
        for (var i = _watchedPictures.Count - 1; i >= 0; i--)
        {
            var n = _watchedPictures[i];
            var atRest = n.ScaledPicture is { } picture && n.ScaledPictureStale is { } stale && n.PictureSeenFrame == frame
                && n.Rect.Scale == System.Numerics.Vector2.One && Near(baseMatrix.PreConcat(n.Rect.ToCanvas), n.ScaledPictureBase);
            if (!atRest)
            {
                _watchedPictures.RemoveAt(i);
                continue;
            }
            if (dirty.Count == 0) continue;
            var bounds = SKRectI.Create(n.ScaledPictureOrigin, new SKSizeI(n.ScaledPicture!.Width, n.ScaledPicture.Height));
            foreach (var r in dirty)
                if (SKRectI.Intersect(r, bounds) is { IsEmpty: false } over) Add(n.ScaledPictureStale!, over);
            n.ScaledPictureStaleContent = ContentHash(n);
        }
    }

    private static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest);
    private static readonly SKPaint CopyPaint = new() { BlendMode = SKBlendMode.Src };

    private void DropBackdrop()
    {
        _backdrop?.Dispose();
        _backdrop = null;
        _backdropSplit = null;
        if (_backdropSurface is { } used) KeepSpare(used);
        _backdropSurface = null;
    }

    // The node the drawing can be cut before that starts a subtree holding this one: the node
    // itself, or the outermost group composed whole around it.
    private static Node? SplitBefore(Node node)
    {
        for (Node? n = node; n is not null; n = n.Parent)
            if (CanSplitAt(n)) return n;
        return null;
    }

    // Drawing can stop before a node, or start from it, when no group between it and its root is
    // composed as a whole (a faded group, a picture of a scaling window), which a cut would split.
    private static bool CanSplitAt(Node node)
    {
        for (var p = node.Parent; p is not null; p = p.Parent)
            if (p.Opacity < 1 || (p.DrawnAsPictureWhileScaled && p.Rect.Scale != System.Numerics.Vector2.One)) return false;
        return true;
    }

    // Clears the region (unless told not to) and draws into it, in bands on threads when it is large.
    private void DrawRegion(SKCanvas canvas, SKSurface? surface, SKRectI area, Action<SKCanvas> draw, SKColor? clear)
    {
        if (surface is null || Area(area) < ParallelFromPixels || !DrawInBands(canvas, surface, area, draw, clear))
        {
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRegion(_region);
            if (clear is { } c) canvas.Clear(c);
            draw(canvas);
            canvas.Restore();
        }
    }

    /// <summary>Below this many pixels to redraw, one thread is quicker than handing out bands.</summary>
    private const long ParallelFromPixels = 120_000;

    // Every core but one, up to four: on three cores two bands, which halves a large redraw (the
    // tutorial's board making room for the keyboard) and leaves a core to the rest of the game.
    private static readonly int BandCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    private bool DrawInBands(SKCanvas canvas, SKSurface surface, SKRectI area, Action<SKCanvas> draw, SKColor? clear)
    {
        canvas.Flush();
        return PlayInBands(surface, new SKRect(0, 0, PixelSize.X, PixelSize.Y), area, _region, clear, draw);
    }

    /// <summary>
    /// Draws into a fresh raster surface by recording the drawing once and playing it back in
    /// horizontal bands on several threads, as a large redraw is (a big window's picture at rest).
    /// False when there is a single band or no pixel access; nothing is drawn then.
    /// </summary>
    private static bool RasteriseInBands(SKSurface surface, SKSizeI size, Action<SKCanvas> draw) =>
        PlayInBands(surface, new SKRect(0, 0, size.Width, size.Height), new SKRectI(0, 0, size.Width, size.Height), null, null, draw);

    /// <summary>
    /// Records <paramref name="draw"/> once and plays it back over <paramref name="area"/> of the
    /// surface's own pixels in horizontal bands on several threads, each band clipped to its rows
    /// (and to <paramref name="region"/>, in device units), which gives the same pixels as drawing it
    /// in one go. False when there is a single band or no pixel access; nothing is drawn then.
    /// </summary>
    private static bool PlayInBands(SKSurface surface, SKRect recordBounds, SKRectI area, SKRegion? region, SKColor? clear, Action<SKCanvas> draw)
    {
        if (BandCount < 2) return false;
        using var pixmap = surface.PeekPixels();
        if (pixmap is null) return false;
        using var recorder = new SKPictureRecorder();
        draw(recorder.BeginRecording(recordBounds));
        using var picture = recorder.EndRecording();

        var info = pixmap.Info;
        var address = pixmap.GetPixels();
        var rowBytes = pixmap.RowBytes;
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
            var c = part.Canvas;
            if (region is not null)
            {
                // A region clip is in device units, which are the band's own here.
                using var clip = new SKRegion(region);
                clip.Translate(0, -top);
                c.ClipRegion(clip);
            }
            c.Translate(0, -top);
            c.ClipRect(new SKRect(area.Left, top, area.Right, bottom), SKClipOperation.Intersect, antialias: false);
            if (clear is { } colour) c.Clear(colour);
            c.DrawPicture(picture);
            c.Flush();
        });
        return true;
    }

    private readonly List<SKRectI> _dirty = [];
    private readonly SKRegion _region = new();

    /// <summary>At most this many separate rectangles are redrawn; more are merged.</summary>
    private const int MaxDirtyRects = 6;

    // The frame's first covering popup, and whether what goes under it was walked yet.
    private Node? _collectCover;
    private bool _collectLowered;

    private void Collect(Node n, in SKMatrix parentBase, float alpha, SKRect clip, int clipState, int frame,
        ref int order, List<SKRectI> dirty, ref bool everything)
    {
        if (!n.ActiveInHierarchy || !n.Visible) return;
        if (_collectCover is { } cover && n.Opacity > 0)
        {
            // In the drawing's order: what goes under a covering popup comes just before it.
            if (n.UnderCoveringPopups && _collectLowered) return;
            if (ReferenceEquals(n, cover) && !_collectLowered)
            {
                var lowered = new List<Node>();
                ForEachLowered(lowered.Add);
                foreach (var m in lowered)
                    Collect(m, parentBase, 1f, new SKRect(0, 0, PixelSize.X, PixelSize.Y), 0, frame, ref order, dirty, ref everything);
                _collectLowered = true;
            }
        }
        if (n.Opacity <= 0)
        {
            // A window shown this frame, still transparent: its panel pops in from the next.
            foreach (var c in n.Children)
                if (c.DrawnAsPictureWhileScaled) _coming.Add(c);
            return;
        }
        n.OrderAtEntry = order;
        if (n.DrawnAsPictureWhileScaled) n.PictureSeenFrame = frame;
        if (ReferenceEquals(n, _backdropSplit)) _splitOrderNow = order;
        alpha *= n.Opacity;
        var matrix = parentBase.PreConcat(n.Rect.ToCanvas);
        var kind = n.KindOfPaint;
        if (kind != Node.PaintKind.Nothing)
        {
            if (kind == Node.PaintKind.Untracked) everything = true;
            var at = order++;
            var state = new HashCode();
            state.Add(at);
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
            if (seenLastFrame && !n.PaintedBounds.IsEmpty) _lastPainted.Add((at, n.PaintedBounds));
            if (!seenLastFrame || n.PaintedHash != hash || kind == Node.PaintKind.Untracked)
            {
                Add(dirty, pixels);
                if (seenLastFrame) Add(dirty, n.PaintedBounds);
                if (at < _firstChanged) (_firstChanged, _firstChangedNode) = (at, n);
            }
            n.PaintedHash = hash;
            n.PaintedBounds = pixels;
            n.PaintedFrame = frame;
            n.PaintedBy = this;
            n.PaintedOrder = at;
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
