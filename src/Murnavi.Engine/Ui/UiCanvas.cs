using Murnavi.Engine.Core;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Ui;

public enum ScaleMatch { Width, Height }

/// <summary>
/// The interface's canvas: the 1920×1080 reference layout scaled to the window by the scaling
/// rule, the layout pass, the drawing pass and hit testing, over the runtime's roots.
/// </summary>
public sealed partial class UiCanvas
{
    public static readonly Vector2 ReferenceSize = new(1920, 1080);

    /// <summary>Above this ratio of the longer to the shorter side the interface matches the height.</summary>
    public const float MatchHeightAbove = 1.6f;

    private readonly EngineRuntime _runtime;

    internal UiCanvas(EngineRuntime runtime)
    {
        _runtime = runtime;
        Pointer = new PointerDispatcher(this);
        Resize(1280, 720);
    }

    /// <summary>The scaling rule: match height when longer/shorter is above 1.6, else width.</summary>
    public static ScaleMatch ChooseMatch(float pixelWidth, float pixelHeight)
    {
        var longer = Math.Max(pixelWidth, pixelHeight);
        var shorter = Math.Max(1, Math.Min(pixelWidth, pixelHeight));
        return longer / shorter > MatchHeightAbove ? ScaleMatch.Height : ScaleMatch.Width;
    }

    public static float ScaleFor(float pixelWidth, float pixelHeight, ScaleMatch match) =>
        match == ScaleMatch.Height ? pixelHeight / ReferenceSize.Y : pixelWidth / ReferenceSize.X;

    /// <summary>Set to pin one match; null applies the rule every frame.</summary>
    public ScaleMatch? MatchOverride { get; set; }

    public ScaleMatch Match { get; private set; }
    public Vector2 PixelSize { get; private set; }
    /// <summary>Pixels per layout unit.</summary>
    public float ScaleFactor { get; private set; } = 1;
    /// <summary>The canvas in layout units: 1920 wide when matching width, 1080 high when matching height.</summary>
    public Vector2 Size { get; private set; }

    public PointerDispatcher Pointer { get; }

    public void Resize(int pixelWidth, int pixelHeight)
    {
        PixelSize = new Vector2(Math.Max(1, pixelWidth), Math.Max(1, pixelHeight));
        Match = MatchOverride ?? ChooseMatch(PixelSize.X, PixelSize.Y);
        ScaleFactor = ScaleFor(PixelSize.X, PixelSize.Y, Match);
        Size = PixelSize / ScaleFactor;
    }

    public Vector2 PixelsToCanvas(Vector2 pixels) => pixels / ScaleFactor;
    public Vector2 CanvasToPixels(Vector2 units) => units * ScaleFactor;

    /// <summary>Computes every active node's rectangle, applying fitters and layout groups top-down.</summary>
    public void Layout()
    {
        Resize((int)PixelSize.X, (int)PixelSize.Y);
        var identity = SKMatrix.Identity;
        foreach (var root in _runtime.Roots) LayoutNode(root, Size, identity);
    }

    private static void LayoutNode(Node n, Vector2 parentSize, in SKMatrix parentToCanvas, bool detached = false)
    {
        if (detached ? !ShownDetached(n) : !n.ActiveInHierarchy) return;
        var r = n.Rect;
        if (n.Fit.Horizontal == FitMode.Preferred)
            r.Size = new Vector2(LayoutSizes.PreferredWidth(n), r.Size.Y);
        r.Compute(parentSize, parentToCanvas);
        if (n.Fit.Vertical == FitMode.Preferred)
        {
            r.Size = new Vector2(r.Size.X, LayoutSizes.PreferredHeight(n, r.ComputedSize.X));
            r.Compute(parentSize, parentToCanvas);
        }
        n.Layout?.Arrange(n, r.ComputedSize);
        var children = n.Children;
        var toCanvas = r.ToCanvas;
        var bounds = toCanvas.MapRect(new SKRect(0, 0, r.ComputedSize.X, r.ComputedSize.Y));
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            LayoutNode(c, r.ComputedSize, toCanvas, detached);
            if ((detached ? ShownDetached(c) : c.ActiveInHierarchy) && !n.ClipChildren) bounds.Union(c.Rect.SubtreeBounds);
        }
        r.SubtreeBounds = bounds;
    }

    /// <summary>Room for what shapes draw outside their rectangles (soft shadows, strokes).</summary>
    private const float LayerMargin = 48;

    /// <summary>Draws every shown node, children over parents, the persistent and overlay roots last.</summary>
    public void Draw(SKCanvas canvas) => Draw(canvas, FindCover());

    /// <param name="covering">The frame's first covering popup, when the caller found it already.</param>
    private void Draw(SKCanvas canvas, Node? covering)
    {
        var baseMatrix = SKMatrix.CreateScale(ScaleFactor, ScaleFactor);
        var (cover, lowered) = (_cover, _lowered);
        (_cover, _lowered) = (covering, false);
        try
        {
            foreach (var root in _runtime.Roots) DrawNode(canvas, root, baseMatrix);
        }
        finally { (_cover, _lowered) = (cover, lowered); }
    }

    // The first shown covering popup of this drawing and whether the nodes that go under it were
    // drawn yet, per thread.
    [ThreadStatic] private static Node? _cover;
    [ThreadStatic] private static bool _lowered;

    /// <summary>The first shown popup, in drawing order, that covers the persistent root; null when none.</summary>
    internal Node? FindCover()
    {
        foreach (var root in _runtime.Roots)
        {
            if (ReferenceEquals(root, _runtime.PersistentRoot) || ReferenceEquals(root, _runtime.OverlayRoot)) continue;
            if (FirstCover(root) is { } found) return found;
        }
        return null;
    }

    private static Node? FirstCover(Node n)
    {
        if (!n.ActiveInHierarchy || !n.Visible || n.Opacity <= 0) return null;
        if (n.CoversPersistentRoot) return n;
        foreach (var c in n.Children)
            if (FirstCover(c) is { } found) return found;
        return null;
    }

    /// <summary>The persistent nodes drawn under a covering popup, in their order.</summary>
    internal void ForEachLowered(Action<Node> act) => ForEachLowered(_runtime.PersistentRoot, act);

    private static void ForEachLowered(Node n, Action<Node> act)
    {
        if (!n.ActiveInHierarchy || !n.Visible) return;
        if (n.UnderCoveringPopups)
        {
            act(n);
            return;
        }
        foreach (var c in n.Children) ForEachLowered(c, act);
    }

    // A stretch of the drawing order (from a node, up to another), per thread: null ends are the
    // order's own ends.
    [ThreadStatic] private static bool _cut;
    [ThreadStatic] private static Node? _cutFrom;
    [ThreadStatic] private static Node? _cutBefore;
    [ThreadStatic] private static bool _fromReached;
    [ThreadStatic] private static bool _beforeReached;

    /// <summary>
    /// Draws the nodes from <paramref name="from"/> on and before <paramref name="before"/> (the
    /// first or last of the order when null), with the places, clips and order of a full drawing.
    /// </summary>
    private void DrawStretch(SKCanvas canvas, Node? from, Node? before)
    {
        (_cut, _cutFrom, _cutBefore, _fromReached, _beforeReached) = (true, from, before, from is null, false);
        try { Draw(canvas, _collectCover); }
        finally { (_cut, _cutFrom, _cutBefore) = (false, null, null); }
    }

    private static void DrawLowered(SKCanvas canvas, Node n, in SKMatrix baseMatrix)
    {
        _lowered = false;
        try { DrawNode(canvas, n, baseMatrix); }
        finally { _lowered = true; }
    }

    private static bool IsAncestorOf(Node n, Node of)
    {
        for (var p = of.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, n)) return true;
        return false;
    }

    // Set for each faded group; each thread drawing a game has its own.
    [ThreadStatic] private static SKPaint? _layerPaint;
    private static SKPaint LayerPaint => _layerPaint ??= new();

    private static void DrawNode(SKCanvas canvas, Node n, in SKMatrix baseMatrix, bool ownOpacity = true)
    {
        if (!n.ActiveInHierarchy || !n.Visible || n.Opacity <= 0) return;
        if (_cover is { } cover)
        {
            // Under a covering popup: what goes under it is drawn just before it, not in its place.
            if (n.UnderCoveringPopups && _lowered) return;
            if (ReferenceEquals(n, cover) && !_lowered)
            {
                _lowered = true;
                var at = baseMatrix;
                n.Runtime?.Ui.ForEachLowered(m => DrawLowered(canvas, m, at));
            }
        }
        // Outside a stretch of the order: nothing from its end on, and before its start only the
        // start's ancestors' places and clips.
        var skipOwn = false;
        if (_cut)
        {
            if (_beforeReached) return;
            if (ReferenceEquals(n, _cutBefore))
            {
                _beforeReached = true;
                return;
            }
            if (!_fromReached)
            {
                if (ReferenceEquals(n, _cutFrom)) _fromReached = true;
                else if (IsAncestorOf(n, _cutFrom!)) skipOwn = true;
                else return;
            }
        }
        if (ownOpacity && n.DrawnAsPictureWhileScaled
            && (n.Rect.Scale != Vector2.One ? DrawScaledPicture(canvas, n, baseMatrix) : n.ScaledPicture is not null && DrawPictureAtRest(canvas, n, baseMatrix))) return;
        var matrix = baseMatrix.PreConcat(n.Rect.ToCanvas);
        var saved = canvas.Save();
        if (ownOpacity && n.Opacity < 1)
        {
            // Group opacity composes the whole subtree at once, as a group should look; the layer
            // covers only the subtree so a faded button does not cost a full-screen layer.
            LayerPaint.Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Math.Clamp(n.Opacity, 0, 1)));
            var bounds = n.Rect.SubtreeBounds;
            bounds.Inflate(LayerMargin, LayerMargin);
            canvas.SetMatrix(baseMatrix);
            canvas.SaveLayer(bounds, LayerPaint);
        }
        canvas.SetMatrix(matrix);
        if (!skipOwn)
        {
            try { n.OnDraw(canvas); }
            catch (Exception e) { Log.Exception(e, $"{n.Name}.OnDraw"); }
        }
        var children = n.Children;
        if (children.Count > 0)
        {
            if (n.ClipChildren)
            {
                var rect = new SKRect(0, 0, n.Rect.Width, n.Rect.Height);
                if (n.ClipRadius > 0) canvas.ClipRoundRect(new SKRoundRect(rect, n.ClipRadius), antialias: true);
                else canvas.ClipRect(rect);
            }
            for (var i = 0; i < children.Count; i++) DrawNode(canvas, children[i], baseMatrix);
        }
        canvas.RestoreToCount(saved);
    }


    /// <summary>
    /// The node whose picture at rest this thread is drawing: its passing scale is undone on the
    /// canvas, so what it holds draws as at rest (a gradient or a vector picture at its size at
    /// rest, not that size over the scale).
    /// </summary>
    [ThreadStatic] internal static Node? DrawingAtRest;

    // Undoing each frame's scale gives the same matrix up to rounding.
    private static bool Near(in SKMatrix a, in SKMatrix b) =>
        Math.Abs(a.ScaleX - b.ScaleX) < 1e-3f && Math.Abs(a.ScaleY - b.ScaleY) < 1e-3f
        && Math.Abs(a.TransX - b.TransX) < 0.5f && Math.Abs(a.TransY - b.TransY) < 0.5f
        && a.SkewX == b.SkewX && a.SkewY == b.SkewY;

    /// <summary>
    /// Draws a node under a passing scale from a picture of its subtree at rest (made on the first
    /// frame of the scale, kept while it is drawn frame after frame). False when the scale cannot
    /// be undone (zero, or a turn between the node and the canvas).
    /// </summary>
    private static bool DrawScaledPicture(SKCanvas canvas, Node n, in SKMatrix baseMatrix)
    {
        var scale = n.Rect.Scale;
        if (scale.X <= 0 || scale.Y <= 0) return scale.X == 0 || scale.Y == 0; // nothing shows at zero
        if (!MakeScaledPicture(n, baseMatrix, out var pivot, out var restBase)) return false;
        var device = n.ScaledPictureOrigin;
        // Rest device pixels to this frame's: back to the canvas at rest, scaled about the pivot, to the device.
        var rescale = SKMatrix.CreateScale(scale.X, scale.Y, pivot.X, pivot.Y);
        var draw = baseMatrix.PreConcat(rescale).PreConcat(restBase.Invert()).PreConcat(SKMatrix.CreateTranslation(device.X, device.Y));
        DrawPicture(canvas, n, draw, SKFilterMode.Linear);
        return true;
    }

    /// <summary>
    /// Draws the node's picture with its top-left device pixel mapped by <paramref name="draw"/>, at
    /// the node's opacity, only where the subtree's own parts are known to paint (what the next
    /// frame clears).
    /// </summary>
    private static void DrawPicture(SKCanvas canvas, Node n, in SKMatrix draw, SKFilterMode filter)
    {
        var saved = canvas.Save();
        var painted = SKRectI.Empty;
        UnionPainted(n, ref painted);
        canvas.ResetMatrix();
        if (!painted.IsEmpty) canvas.ClipRect(painted);
        canvas.SetMatrix(draw);
        // A paint of its own: games on other threads draw at the same time.
        using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(255 * Math.Clamp(n.Opacity, 0, 1))) };
        canvas.DrawImage(n.ScaledPicture!, 0, 0, new SKSamplingOptions(filter), paint);
        canvas.RestoreToCount(saved);
    }

    /// <summary>
    /// Makes, or keeps from the last frame, the picture of a node's subtree at rest under its
    /// passing scale. False when the scale cannot be undone (zero, or a turn between the node and
    /// the canvas).
    /// </summary>
    private static bool MakeScaledPicture(Node n, in SKMatrix baseMatrix, out SKPoint pivot, out SKMatrix restBase)
    {
        var scale = n.Rect.Scale;
        pivot = default;
        restBase = default;
        if (scale.X <= 0 || scale.Y <= 0) return false;
        var toCanvas = n.Rect.ToCanvas;
        if (toCanvas.SkewX != 0 || toCanvas.SkewY != 0 || n.Rect.Rotation != 0) return false;
        // The scale acts about the pivot, which stays put on the canvas.
        var size = n.Rect.ComputedSize;
        pivot = toCanvas.MapPoint(size.X * n.Rect.Pivot.X, size.Y * n.Rect.Pivot.Y);
        var unscale = SKMatrix.CreateScale(1 / scale.X, 1 / scale.Y, pivot.X, pivot.Y);
        restBase = baseMatrix.PreConcat(unscale);
        // Where the node itself lands at rest: the same from frame to frame of one scale.
        var restNode = restBase.PreConcat(toCanvas);
        var bounds = n.Rect.SubtreeBounds;
        bounds.Inflate(LayerMargin, LayerMargin);
        var rest = restBase.MapRect(bounds);
        var device = new SKRectI((int)MathF.Floor(rest.Left), (int)MathF.Floor(rest.Top), (int)MathF.Ceiling(rest.Right), (int)MathF.Ceiling(rest.Bottom));
        if (device.Width <= 0 || device.Height <= 0 || device.Width > 4096 || device.Height > 4096) return false;
        if (n.ScaledPicture is { } made && Near(n.ScaledPictureBase, restNode)) device = SKRectI.Create(n.ScaledPictureOrigin, new SKSizeI(made.Width, made.Height));

        // Made again when the node moved, or when the scale starts anew (it was not drawn last
        // frame) and something in the subtree changed since the picture was made: a window that
        // closes as it opened, or opens again as it closed, pops from the same picture.
        var frame = n.Runtime?.Time.FrameCount ?? 0;
        var picture = n.ScaledPicture;
        var content = picture is not null && Near(n.ScaledPictureBase, restNode) && n.ScaledPictureFrame < frame - 1 ? ContentHash(n) : 0;
        if (picture is null || !Near(n.ScaledPictureBase, restNode)
            || (n.ScaledPictureFrame < frame - 1 && n.ScaledPictureContent != content))
        {
            var origin = SKMatrix.CreateTranslation(-device.Left, -device.Top).PreConcat(restBase);
            using var surface = SKSurface.Create(new SKImageInfo(device.Width, device.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            if (surface is null) return false;
            // Where the subtree was watched at rest since the picture last matched it and holds
            // what it held then, the picture is out of date only where the screen was redrawn:
            // those places are drawn again over a copy of it.
            using var stale = new SKRegion();
            if (picture is not null && n.ScaledPictureStale is { } places && Near(n.ScaledPictureBase, restNode) && n.ScaledPictureStaleContent == content)
                foreach (var r in places)
                    stale.Op(SKRectI.Create(r.Left - device.Left, r.Top - device.Top, r.Width, r.Height), SKRegionOperation.Union);
            var partial = picture is not null && !stale.IsEmpty;
            if (partial)
            {
                surface.Canvas.DrawImage(picture!, 0, 0, Nearest, CopyPaint);
                surface.Canvas.ClipRegion(stale);
            }
            surface.Canvas.Clear(SKColors.Transparent);
            void DrawAtRest(SKCanvas into) => DrawSubtreeAtRest(into, n, origin);
            if (partial || (long)device.Width * device.Height < ParallelFromPixels || !RasteriseInBands(surface, new SKSizeI(device.Width, device.Height), DrawAtRest))
                DrawAtRest(surface.Canvas);
            surface.Canvas.Flush();
            picture?.Dispose();
            n.ScaledPicture = surface.Snapshot();
            n.ScaledPictureBase = restNode;
            n.ScaledPictureOrigin = device.Location;
            n.ScaledPictureContent = ContentHash(n);
            // Up to date as a whole now; what is known of it starts again when it next shows at rest.
            n.ScaledPictureStale = null;
        }
        n.ScaledPictureFrame = frame;
        return true;
    }

    // A panel's subtree as its picture at rest holds it: whole and in place, whatever stretch of
    // the order this thread is drawing, its own scale undone.
    private static void DrawSubtreeAtRest(SKCanvas into, Node n, in SKMatrix origin)
    {
        var outer = DrawingAtRest;
        var cut = (_cut, _cutFrom, _cutBefore, _fromReached, _beforeReached);
        var cover = _cover;
        (DrawingAtRest, _cut, _cover) = (n, false, null);
        try { DrawNode(into, n, origin, ownOpacity: false); }
        finally { (DrawingAtRest, (_cut, _cutFrom, _cutBefore, _fromReached, _beforeReached), _cover) = (outer, cut, cover); }
    }

    /// <summary>
    /// The first frame a popped-in panel is at rest, it is drawn from the picture made at rest for
    /// its way in, when that lands on the same pixels and nothing in it changed since: the same
    /// pixels as drawing it afresh (up to rounding where its parts overlap), without drawing every
    /// part again. Later frames draw it as usual.
    /// </summary>
    private static bool DrawPictureAtRest(SKCanvas canvas, Node n, in SKMatrix baseMatrix)
    {
        var frame = n.Runtime?.Time.FrameCount ?? 0;
        var at = baseMatrix.PreConcat(n.Rect.ToCanvas);
        var made = n.ScaledPictureBase;
        if (n.ScaledPictureFrame != frame - 1 || Math.Abs(at.TransX - made.TransX) > 0.01f || Math.Abs(at.TransY - made.TransY) > 0.01f
            || Math.Abs(at.ScaleX - made.ScaleX) > 1e-4f || Math.Abs(at.ScaleY - made.ScaleY) > 1e-4f || at.SkewX != 0 || at.SkewY != 0) return false;
        if (n.ScaledPictureContent != ContentHash(n))
        {
            // What it shows changed while it popped: its picture is made again once that holds still.
            n.Runtime?.Ui.RemakePictureWhenStill(n);
            return false;
        }
        DrawPicture(canvas, n, SKMatrix.CreateTranslation(n.ScaledPictureOrigin.X, n.ScaledPictureOrigin.Y), SKFilterMode.Nearest);
        // The screen shows the picture here now: from the next frame, what is redrawn over it is noted.
        n.Runtime?.Ui.WatchPicture(n);
        return true;
    }

    // What a subtree's pixels depend on, bar its root's own scale and place: its parts' places
    // within it, sizes, opacities, clips and paint states. A part that declares nothing never matches.
    private static int ContentHash(Node root)
    {
        var h = new HashCode();
        AddContent(root, root, ref h);
        return h.ToHashCode();
    }

    private static void AddContent(Node n, Node root, ref HashCode h)
    {
        if (!n.ActiveInHierarchy || !n.Visible || n.Opacity <= 0)
        {
            h.Add(0);
            return;
        }
        h.Add(n.GetType());
        h.Add(n.Rect.ComputedSize);
        h.Add(n.Opacity);
        if (!ReferenceEquals(n, root))
        {
            h.Add(n.Rect.ComputedOffset);
            h.Add(n.Rect.Pivot);
            h.Add(n.Rect.Scale);
            h.Add(n.Rect.Rotation);
        }
        h.Add(n.ClipChildren);
        h.Add(n.ClipRadius);
        if (n.KindOfPaint == Node.PaintKind.Untracked) h.Add(Guid.NewGuid());
        else n.AddPaintState(ref h);
        foreach (var c in n.Children) AddContent(c, root, ref h);
    }

    /// <summary>
    /// Makes the picture at rest of a window's panel about to pop in (its window shown but not
    /// yet seen, on the frame before its first step), so the frame that first shows it does not
    /// draw the whole panel too.
    /// </summary>
    internal void PrepareScaledPicture(Node n)
    {
        if (!n.ActiveInHierarchy || !n.Visible || n.Rect.Scale == Vector2.One) return;
        var frame = n.Runtime?.Time.FrameCount ?? 0;
        if (n.ScaledPicture is not null && n.ScaledPictureFrame >= frame - 1) return;
        MakeScaledPicture(n, SKMatrix.CreateScale(ScaleFactor, ScaleFactor), out _, out _);
    }

    private static void UnionPainted(Node n, ref SKRectI area)
    {
        if (!n.ActiveInHierarchy || !n.Visible) return;
        if (n.PaintedFrame >= 0 && !n.PaintedBounds.IsEmpty) area = area.IsEmpty ? n.PaintedBounds : SKRectI.Union(area, n.PaintedBounds);
        foreach (var c in n.Children) UnionPainted(c, ref area);
    }

    /// <summary>
    /// The topmost node under a canvas point that catches the pointer: shown, its input switch
    /// on, blocking input, inside every clipping ancestor. Opacity does not matter.
    /// </summary>
    public Node? HitTest(Vector2 point)
    {
        var roots = _runtime.Roots;
        var cover = FindCover();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(roots[i], point, true, cover);
            if (hit != null) return hit;
        }
        return null;
    }

    // Under a covering popup the nodes that go under it are hit right after it (they are drawn
    // just before it), and not in their own place.
    private Node? HitNode(Node n, Vector2 point, bool blocks, Node? cover)
    {
        if (!n.ActiveInHierarchy || !n.Visible || !n.ReceivesInput) return null;
        if (cover is not null && n.UnderCoveringPopups) return null;
        blocks = (blocks || n.IgnoreParentGroups) && n.BlocksInput;
        if (n.ClipChildren && !n.Rect.Contains(point)) return null;
        var children = n.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], point, blocks, cover);
            if (hit != null) return hit;
            if (ReferenceEquals(children[i], cover))
            {
                var lowered = new List<Node>();
                ForEachLowered(lowered.Add);
                for (var j = lowered.Count - 1; j >= 0; j--)
                    if (HitNode(lowered[j], point, true, null) is { } under) return under;
            }
        }
        if (!blocks || !n.HitTarget || !n.Rect.Contains(point)) return null;
        return n.HitsLocal(n.Rect.ToLocal(point)) ? n : null;
    }

    /// <summary>
    /// Draws a shown node and its subtree into a new image of the given pixel size, its rectangle
    /// filling the image (an avatar snapshot, a share picture). Lays the subtree out first.
    /// </summary>
    public SKImage RenderToImage(Node node, int pixelWidth, int pixelHeight, SKColor? background = null)
    {
        var parentSize = node.Parent is { } p ? p.Rect.ComputedSize : Size;
        var parentMatrix = node.Parent is { } q ? q.Rect.ToCanvas : SKMatrix.Identity;
        LayoutNode(node, parentSize, parentMatrix);
        var size = node.Rect.ComputedSize;
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, pixelWidth), Math.Max(1, pixelHeight), SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("could not create a drawing surface");
        surface.Canvas.Clear(background ?? SKColors.Transparent);
        if (size.X > 0 && size.Y > 0 && node.Rect.ToCanvas.TryInvert(out var inverse))
        {
            var baseMatrix = SKMatrix.CreateScale(pixelWidth / size.X, pixelHeight / size.Y).PreConcat(inverse);
            DrawNode(surface.Canvas, node, baseMatrix);
        }
        surface.Canvas.Flush();
        return surface.Snapshot();
    }
}
