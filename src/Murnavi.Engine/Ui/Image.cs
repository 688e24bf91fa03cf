using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using SkiaSharp;

namespace Murnavi.Engine.Ui;

/// <summary>
/// Compared by value inside the cache keys, so assigning an equal gradient causes no rebuild.
/// </summary>
public readonly record struct Gradient(SKColor From, SKColor To, bool Vertical = true);

/// <summary>A soft shadow under a shape, in layout units.</summary>
public readonly record struct Shadow(float OffsetX, float OffsetY, float Blur, SKColor Color);

/// <summary>
/// A filled shape or a picture: a solid, rounded or fully rounded (pill) rectangle, a gradient,
/// or a sprite (SVG or PNG) tinted by <see cref="Color"/>. Catches the pointer by default; a
/// transparent image is an invisible hit area.
/// </summary>
public class Image : Node
{
    private readonly SKPaint _fill = new() { IsAntialias = true };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint _shadowPaint = new() { IsAntialias = true };
    private readonly SKPaint _spritePaint = new();
    /// <summary>
    /// Size and gradient that _shader was built for; the size matters because the end point lies on
    /// the far edge.
    /// </summary>
    private (float w, float h, Gradient g) _shaderKey;
    private SKShader? _shader;
    /// <summary>
    /// Starts as a fully transparent colour, which DrawShape skips, so the first shadow drawn
    /// differs from it and sets up the paint.
    /// </summary>
    private (SKColor c, float blur) _shadowKey;
    private SKColor _tint;

    public Image(string? name = null) : base(name) => HitTarget = true;

    /// <summary>
    /// Solid fill colour, or the tint multiplied into a sprite. With a gradient only its alpha is
    /// used when drawing.
    /// </summary>
    public SKColor Color { get; set; } = SKColors.White;
    public float CornerRadius { get; set; }
    /// <summary>Fully rounded ends (radius = half the shorter side).</summary>
    public bool Pill { get; set; }
    public Gradient? Gradient { get; set; }
    /// <summary>
    /// When set, the shape properties (gradient, shadow, border and radius) are not drawn.
    /// </summary>
    public ISprite? Sprite { get; set; }
    /// <summary>Fit the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; } = true;
    public SKColor BorderColor { get; set; } = SKColors.Transparent;
    public float BorderWidth { get; set; }
    public Shadow? Shadow { get; set; }

    /// <summary>
    /// Points whose opacity is below this (0..1) let the pointer through, so a shaped button
    /// reacts only on its visible shape. 0: the whole rectangle catches the pointer.
    /// </summary>
    public float AlphaHitThreshold { get; set; }

    protected internal override bool HitsLocal(System.Numerics.Vector2 local)
    {
        if (AlphaHitThreshold <= 0) return true;
        var rect = new SKRect(0, 0, Rect.Width, Rect.Height);
        if (Sprite != null)
        {
            var dest = SpriteRect(rect);
            // An empty destination contains no point, so the divisions below never see a zero
            // width or height.
            if (!dest.Contains(local.X, local.Y)) return false;
            // The point becomes a 0..1 fraction of the drawn sprite. A 50x50 sprite in a 200x100
            // rectangle is drawn 100x100 from x = 50, so local (100, 50) samples (0.5, 0.5).
            var alpha = Sprite.AlphaAt((local.X - dest.Left) / dest.Width, (local.Y - dest.Top) / dest.Height);
            // Tint alpha counts too: a sprite alpha of 0.8 under a tint alpha of 128 gives about
            // 0.4, which a threshold of 0.5 lets through to what lies beneath.
            return alpha * Color.Alpha / 255f >= AlphaHitThreshold;
        }
        if (Color.Alpha / 255f < AlphaHitThreshold && Gradient == null) return false;
        var radius = Math.Min(EffectiveRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (radius <= 0) return true;
        using var rr = new SKRoundRect(rect, radius);
        // SKRoundRect tests rectangles, not points, so the point is passed as a square 0.01 units
        // wide.
        return rr.Contains(new SKRect(local.X, local.Y, local.X + 0.01f, local.Y + 0.01f));
    }

    /// <summary>Loads the sprite from the content folder (through the sprite cache).</summary>
    public Image WithSprite(string contentPath)
    {
        Sprite = SpriteCache.Get(contentPath);
        return this;
    }

    protected internal override float ContentPreferredWidth() => Sprite?.NaturalSize.Width ?? Rect.Size.X;
    /// <summary>
    /// Keeps the picture's proportions at the offered width: a 64x32 sprite at width 100 asks for
    /// height 50.
    /// </summary>
    protected internal override float ContentPreferredHeight(float width) =>
        Sprite is { } s && PreserveAspect ? width * s.NaturalSize.Height / s.NaturalSize.Width : Rect.Size.Y;

    /// <summary>
    /// CornerRadius is returned unclamped; drawing and hit testing both limit it to half the
    /// shorter side.
    /// </summary>
    public float EffectiveRadius => Pill ? Math.Min(Rect.Width, Rect.Height) / 2 : CornerRadius;

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(Color);
        state.Add(CornerRadius);
        state.Add(Pill);
        state.Add(Gradient);
        state.Add(Sprite);
        state.Add(PreserveAspect);
        state.Add(BorderColor);
        state.Add(BorderWidth);
        state.Add(Shadow);
        if (Sprite is SvgSprite)
        {
            NoteResizing();
            state.Add(_resizing);
        }
    }

    // A vector picture whose rectangle changes from frame to frame (a board making room for the
    // keyboard) is drawn from the raster of its last size at rest until it holds still again,
    // instead of being rasterised anew each frame. Decided once a frame, when the canvas looks at
    // what changed, so every drawing of that frame (the frame's own, a snapshot) agrees.
    private bool _resizing;
    private long _sizeFrame = -2;
    private SKSize _size;
    private SKSizeI _restPixels;

    private void NoteResizing()
    {
        var frame = Runtime?.Time.FrameCount ?? 0;
        if (frame == _sizeFrame) return;
        var size = new SKSize(Rect.Width, Rect.Height);
        _resizing = _sizeFrame == frame - 1 && size != _size;
        _size = size;
        _sizeFrame = frame;
    }

    protected internal override SKRect PaintArea()
    {
        var area = base.PaintArea();
        if (Shadow is { } sh)
        {
            var s = new SKRect(0, 0, Rect.Width, Rect.Height);
            s.Offset(sh.OffsetX, sh.OffsetY);
            s.Inflate(sh.Blur * 2, sh.Blur * 2);
            area.Union(s);
        }
        return area;
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var rect = new SKRect(0, 0, Rect.Width, Rect.Height);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        if (Sprite != null) DrawSprite(canvas, rect);
        else DrawShape(canvas, rect);
    }

    private void DrawShape(SKCanvas canvas, SKRect rect)
    {
        var radius = Math.Min(EffectiveRadius, Math.Min(rect.Width, rect.Height) / 2);
        if (Shadow is { } sh && sh.Color.Alpha > 0)
        {
            if (_shadowKey != (sh.Color, sh.Blur))
            {
                _shadowKey = (sh.Color, sh.Blur);
                _shadowPaint.Color = sh.Color;
                _shadowPaint.MaskFilter?.Dispose();
                _shadowPaint.MaskFilter = sh.Blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sh.Blur / 2) : null;
            }
            var s = rect;
            s.Offset(sh.OffsetX, sh.OffsetY);
            if (sh.Blur <= 0 || !ShadowPatch.Draw(canvas, s, radius, sh.Blur / 2, sh.Color)) DrawRect(canvas, s, radius, _shadowPaint);
        }

        if (Gradient is { } g)
        {
            if (!TryDrawCachedGradient(canvas, rect, g, radius))
            {
                if (_shader == null || _shaderKey != (rect.Width, rect.Height, g))
                {
                    _shader?.Dispose();
                    _shaderKey = (rect.Width, rect.Height, g);
                    var end = g.Vertical ? new SKPoint(0, rect.Height) : new SKPoint(rect.Width, 0);
                    _shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), end, [g.From, g.To], SKShaderTileMode.Clamp);
                }
                _fill.Shader = _shader;
                _fill.Color = SKColors.White.WithAlpha(Color.Alpha);
                DrawRect(canvas, rect, radius, _fill);
            }
        }
        else if (Color.Alpha > 0)
        {
            _fill.Shader = null;
            _fill.Color = Color;
            DrawRect(canvas, rect, radius, _fill);
        }

        if (BorderWidth > 0 && BorderColor.Alpha > 0)
        {
            _stroke.Color = BorderColor;
            _stroke.StrokeWidth = BorderWidth;
            var inset = rect;
            inset.Inflate(-BorderWidth / 2, -BorderWidth / 2);
            DrawRect(canvas, inset, Math.Max(0, radius - BorderWidth / 2), _stroke);
        }
    }

    private SKImage? _gradientImage;
    private (int w, int h, Gradient g, byte a, float r, float fx, float fy) _gradientKey;

    /// <summary>
    /// Gradients are slow to fill in Skia's raster pipeline; an axis-aligned one is rendered once
    /// per pixel size and place within a pixel, and blitted at whole pixels, which is what makes a
    /// full-screen background and a window's panel cheap.
    /// </summary>
    private bool TryDrawCachedGradient(SKCanvas canvas, SKRect rect, Gradient g, float radius)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || m.ScaleY <= 0) return false;
        // Under a passing scale (a window popping in) the gradient at its size at rest is resampled,
        // rather than made again at each frame's size.
        var motion = ScaleInMotion();
        if (motion.Width <= 0 || motion.Height <= 0) return false;
        var still = motion.Width == 1 && motion.Height == 1;
        // At rest: the shape's place on the device, to a 64th of a pixel, and the whole pixels it covers.
        var device = m.MapRect(rect);
        var (ox, oy) = still ? (MathF.Floor(device.Left), MathF.Floor(device.Top)) : (0, 0);
        var (fx, fy) = still ? (MathF.Round((device.Left - ox) * 64) / 64, MathF.Round((device.Top - oy) * 64) / 64) : (0, 0);
        var (dw, dh) = (rect.Width * m.ScaleX / motion.Width, rect.Height * m.ScaleY / motion.Height);
        // Rounding must not flip a size between two pixel counts from one drawing to the next
        // (a window's panel drawn at rest into its picture and then in place), or the image is
        // made again each time.
        var pw = (int)Math.Ceiling(fx + dw - 1e-3f);
        var ph = (int)Math.Ceiling(fy + dh - 1e-3f);
        if (pw is <= 0 or > 4096 || ph is <= 0 or > 4096) return false;
        var key = (pw, ph, g, Color.Alpha, radius, fx, fy);
        if (_gradientImage == null || _gradientKey != key)
        {
            _gradientImage?.Dispose();
            // An opaque rectangle on whole pixels is made opaque, so drawing it is a plain copy.
            var whole = fx == 0 && fy == 0 && Math.Abs(pw - dw) < 1e-2f && Math.Abs(ph - dh) < 1e-2f;
            var opaque = whole && radius <= 0 && Color.Alpha == 255 && g.From.Alpha == 255 && g.To.Alpha == 255;
            using var surface = SKSurface.Create(new SKImageInfo(pw, ph, SKImageInfo.PlatformColorType, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul));
            // The colours change along one axis only: a strip one pixel across holds them and the
            // shape is filled with it stretched across, many times quicker than filling the shape
            // with the gradient itself (12 ms for a window's panel under load).
            using var strip = g.Vertical ? GradientStrip(g, ph, fy, fy + dh) : GradientStrip(g, pw, fx, fx + dw);
            using var shader = strip.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Nearest));
            using var paint = new SKPaint { Shader = shader, Color = SKColors.White.WithAlpha(Color.Alpha), IsAntialias = true };
            surface.Canvas.Clear(SKColors.Transparent);
            DrawRect(surface.Canvas, SKRect.Create(fx, fy, dw, dh), radius * dw / rect.Width, paint);
            _gradientImage = surface.Snapshot();
            _gradientKey = key;
        }
        if (!still)
        {
            PixelBlit.Draw(canvas, _gradientImage, rect, new SKSamplingOptions(SKFilterMode.Linear));
            return true;
        }
        canvas.Save();
        canvas.SetMatrix(SKMatrix.CreateTranslation(ox, oy));
        canvas.DrawImage(_gradientImage, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        canvas.Restore();
        return true;
    }

    // The gradient's colours along its axis, from start to end, dithered, in a raster one pixel across.
    private static SKImage GradientStrip(Gradient g, int length, float start, float end)
    {
        var (w, h) = g.Vertical ? (1, length) : (length, 1);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul))
            ?? throw new InvalidOperationException("could not create a gradient surface");
        var (from, to) = g.Vertical ? (new SKPoint(0, start), new SKPoint(0, end)) : (new SKPoint(start, 0), new SKPoint(end, 0));
        using var shader = SKShader.CreateLinearGradient(from, to, [g.From, g.To], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsDither = true };
        surface.Canvas.DrawRect(0, 0, w, h, paint);
        return surface.Snapshot();
    }

    private static void DrawRect(SKCanvas canvas, SKRect rect, float radius, SKPaint paint)
    {
        if (radius > 0) canvas.DrawRoundRect(rect, radius, radius, paint);
        else canvas.DrawRect(rect, paint);
    }

    /// <summary>
    /// The pixel size <paramref name="sprite"/> would be drawn at in this image's place, as it is
    /// laid out now and at rest (another screen's background of the same place, to rasterise
    /// ahead); empty before the image has a size on a canvas.
    /// </summary>
    public SKSizeI PixelSizeFor(ISprite sprite)
    {
        if (Runtime is not { } runtime || Rect.Width <= 0 || Rect.Height <= 0) return SKSizeI.Empty;
        // Pixels per unit along each axis: the canvas's scale and the scales on the way up, but
        // not that of a panel popping in, which is drawn from its picture at rest (also when it
        // starts from nothing).
        float sx = runtime.Ui.ScaleFactor, sy = sx;
        for (Node? n = this; n is not null; n = n.Parent)
        {
            if (n.Rect.Rotation != 0) return SKSizeI.Empty;
            if (n.DrawnAsPictureWhileScaled) continue;
            sx *= n.Rect.Scale.X;
            sy *= n.Rect.Scale.Y;
        }
        if (sx <= 0 || sy <= 0) return SKSizeI.Empty;
        var rect = new SKRect(0, 0, Rect.Width, Rect.Height);
        if (PreserveAspect)
        {
            var n = sprite.NaturalSize;
            var fit = Math.Min(rect.Width / n.Width, rect.Height / n.Height);
            rect = SKRect.Create(0, 0, n.Width * fit, n.Height * fit);
        }
        return new SKSizeI((int)Math.Ceiling(rect.Width * sx), (int)Math.Ceiling(rect.Height * sy));
    }

    private SKRect SpriteRect(SKRect rect)
    {
        if (!PreserveAspect) return rect;
        var n = Sprite!.NaturalSize;
        // The smaller ratio makes the whole picture fit; the space left on the other axis is split
        // evenly by centring.
        var scale = Math.Min(rect.Width / n.Width, rect.Height / n.Height);
        var w = n.Width * scale;
        var h = n.Height * scale;
        return SKRect.Create(rect.MidX - w / 2, rect.MidY - h / 2, w, h);
    }

    private void DrawSprite(SKCanvas canvas, SKRect rect)
    {
        var dest = SpriteRect(rect);
        SKPaint? paint = null;
        if (Color != SKColors.White)
        {
            // Multiply tint: white keeps the picture as drawn.
            if (_tint != Color || _spritePaint.ColorFilter == null)
            {
                _tint = Color;
                _spritePaint.ColorFilter?.Dispose();
                _spritePaint.ColorFilter = SKColorFilter.CreateBlendMode(Color, SKBlendMode.Modulate);
            }
            paint = _spritePaint;
        }
        if (Sprite is not SvgSprite svg)
        {
            Sprite!.Draw(canvas, dest, paint);
            return;
        }
        var motion = ScaleInMotion();
        if (_resizing && _restPixels != default) svg.DrawFromRaster(canvas, dest, _restPixels, paint);
        else if (motion.Width != 1 || motion.Height != 1 || Turned()) svg.DrawInMotion(canvas, dest, motion, paint);
        else
        {
            svg.Draw(canvas, dest, paint);
            var m = canvas.TotalMatrix;
            _restPixels = new SKSizeI((int)Math.Ceiling(dest.Width * m.ScaleX), (int)Math.Ceiling(dest.Height * m.ScaleY));
        }
    }

    // The scale this node and its ancestors add to the layout's own: popping windows, bouncing
    // icons. One (1, 1) at rest, and for the node whose picture at rest is being made, whose
    // scale the canvas has undone.
    private SKSize ScaleInMotion()
    {
        float x = 1, y = 1;
        var undone = UiCanvas.DrawingAtRest;
        for (Node? n = this; n is not null; n = n.Parent)
        {
            if (ReferenceEquals(n, undone)) continue;
            x *= n.Rect.Scale.X;
            y *= n.Rect.Scale.Y;
        }
        return new SKSize(x, y);
    }

    private bool Turned()
    {
        for (Node? n = this; n is not null; n = n.Parent)
            if (n.Rect.Rotation % 360 != 0) return true;
        return false;
    }
}
