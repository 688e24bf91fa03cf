using SkiaSharp;
using Svg.Skia;

namespace Murnavi.Engine.Graphics;

/// <summary>A picture that can be drawn into any rectangle.</summary>
public interface ISprite
{
    /// <summary>Size the picture was authored at.</summary>
    SKSize NaturalSize { get; }

    /// <summary>Draws the picture stretched to <paramref name="dest"/>; <paramref name="paint"/> may tint or fade it.</summary>
    void Draw(SKCanvas canvas, SKRect dest, SKPaint? paint = null);

    /// <summary>Opacity (0..1) at a point given as fractions of the picture's width and height.</summary>
    float AlphaAt(float u, float v) => 1;
}

/// <summary>A raster picture (PNG and the other formats Skia decodes).</summary>
public sealed class BitmapSprite(SKImage image) : ISprite
{
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    public SKImage Image { get; } = image;
    public SKSize NaturalSize => new(Image.Width, Image.Height);

    public static BitmapSprite Load(string path)
    {
        using var data = SKData.Create(path) ?? throw new FileNotFoundException("image not found", path);
        var image = SKImage.FromEncodedData(data) ?? throw new InvalidDataException($"not a readable image: {path}");
        return new BitmapSprite(image);
    }

    public void Draw(SKCanvas canvas, SKRect dest, SKPaint? paint = null) =>
        canvas.DrawImage(Image, dest, Sampling, paint);

    private SKBitmap? _readable;

    public float AlphaAt(float u, float v)
    {
        _readable ??= SKBitmap.FromImage(Image);
        return SampleAlpha(_readable, u, v);
    }

    internal static float SampleAlpha(SKBitmap bitmap, float u, float v)
    {
        if (u < 0 || v < 0 || u > 1 || v > 1) return 0;
        var x = Math.Clamp((int)(u * bitmap.Width), 0, bitmap.Width - 1);
        var y = Math.Clamp((int)(v * bitmap.Height), 0, bitmap.Height - 1);
        return bitmap.GetPixel(x, y).Alpha / 255f;
    }
}

/// <summary>
/// A vector picture from an SVG file. Drawn at an axis-aligned scale it is rasterised once per
/// pixel size and reused, so icons cost a bitmap blit per frame rather than a path replay.
/// </summary>
public sealed class SvgSprite : ISprite
{
    private readonly SKPicture _picture;
    private readonly Dictionary<(int, int), SKImage> _rasters = [];

    public SvgSprite(SKPicture picture)
    {
        _picture = picture;
        var b = picture.CullRect;
        NaturalSize = new SKSize(Math.Max(1, b.Width), Math.Max(1, b.Height));
    }

    public SKSize NaturalSize { get; }

    public static SvgSprite Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("SVG not found", path);
        var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException($"not a readable SVG: {path}");
        return new SvgSprite(picture);
    }

    public static SvgSprite FromText(string svgText)
    {
        var svg = new SKSvg();
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(svgText));
        var picture = svg.Load(stream) ?? throw new InvalidDataException("not a readable SVG");
        return new SvgSprite(picture);
    }

    public void Draw(SKCanvas canvas, SKRect dest, SKPaint? paint = null)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var m = canvas.TotalMatrix;
        if (m.SkewX == 0 && m.SkewY == 0 && m.ScaleX > 0 && m.ScaleY > 0
            && DrawFromRaster(canvas, dest, new SKSizeI((int)Math.Ceiling(dest.Width * m.ScaleX), (int)Math.Ceiling(dest.Height * m.ScaleY)), paint))
            return;
        DrawPicture(canvas, dest, paint);
    }

    /// <summary>
    /// Draws the picture under a scale or turn that is passing (a pop-in, a bounce, a spin):
    /// <paramref name="motion"/> is the part of the canvas's scale that the animation adds. The
    /// raster is the one of the size the picture has at rest, resampled, so an animation costs one
    /// rasterisation instead of one a frame, and the picture at rest stays the exact one.
    /// </summary>
    public void DrawInMotion(SKCanvas canvas, SKRect dest, SKSize motion, SKPaint? paint = null)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || motion.Width == 0 || motion.Height == 0) return;
        var m = canvas.TotalMatrix;
        if (m.Persp0 == 0 && m.Persp1 == 0)
        {
            // Device pixels per layout unit along each axis of the picture, turned or not.
            var sx = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY) / Math.Abs(motion.Width);
            var sy = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY) / Math.Abs(motion.Height);
            var pw = (int)Math.Ceiling(dest.Width * sx - 1e-3);
            var ph = (int)Math.Ceiling(dest.Height * sy - 1e-3);
            if (DrawFromRaster(canvas, dest, new SKSizeI(pw, ph), paint)) return;
        }
        DrawPicture(canvas, dest, paint);
    }

    /// <summary>Draws the raster of the given pixel size stretched to <paramref name="dest"/>; false when that size is not one to cache.</summary>
    public bool DrawFromRaster(SKCanvas canvas, SKRect dest, SKSizeI pixels, SKPaint? paint = null)
    {
        if (pixels.Width is <= 0 or > 2048 || pixels.Height is <= 0 or > 2048) return false;
        PixelBlit.Draw(canvas, Raster(pixels.Width, pixels.Height), dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
        return true;
    }

    /// <summary>
    /// Makes the raster of this pixel size now, as drawing at that size would the first time; for
    /// a picture about to be drawn large (a screen's background), on a worker ahead of its frame.
    /// </summary>
    public void PrepareRaster(SKSizeI pixels)
    {
        if (pixels.Width is <= 0 or > 2048 || pixels.Height is <= 0 or > 2048) return;
        _ = Raster(pixels.Width, pixels.Height);
    }

    private void DrawPicture(SKCanvas canvas, SKRect dest, SKPaint? paint)
    {
        var matrix = SKMatrix.CreateTranslation(dest.Left, dest.Top)
            .PreConcat(SKMatrix.CreateScale(dest.Width / NaturalSize.Width, dest.Height / NaturalSize.Height))
            .PreConcat(SKMatrix.CreateTranslation(-_picture.CullRect.Left, -_picture.CullRect.Top));
        canvas.DrawPicture(_picture, in matrix, paint);
    }

    private SKBitmap? _readable;

    public float AlphaAt(float u, float v)
    {
        if (_readable == null)
        {
            var w = (int)Math.Min(512, Math.Ceiling(NaturalSize.Width));
            var h = (int)Math.Min(512, Math.Ceiling(NaturalSize.Height));
            _readable = SKBitmap.FromImage(Raster(Math.Max(1, w), Math.Max(1, h)));
        }
        return BitmapSprite.SampleAlpha(_readable, u, v);
    }

    // Sprites are shared by every game of the process (several run side by side on their own
    // threads in tests), so the cache is guarded, and a raster dropped from it is left to the
    // collector: another game may be drawing it at this very moment.
    private SKImage Raster(int w, int h)
    {
        lock (_rasters)
        {
            if (_rasters.TryGetValue((w, h), out var img)) return img;
            if (_rasters.Count >= 8) _rasters.Clear();
            // The platform's own pixel order, the one the frame surface uses, so drawing the cached
            // raster needs no conversion each frame.
            using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
            surface.Canvas.Clear(SKColors.Transparent);
            DrawPicture(surface.Canvas, new SKRect(0, 0, w, h), null);
            img = surface.Snapshot();
            _rasters[(w, h)] = img;
            return img;
        }
    }
}

/// <summary>
/// Loads each content picture once. Paths are relative to the content folder ("art/icons/coin.svg").
/// A missing file is logged once and drawn as nothing, so a lost icon never stops a screen.
/// </summary>
public static class SpriteCache
{
    private static readonly Dictionary<string, ISprite?> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static ISprite? Get(string contentPath)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(contentPath, out var s)) return s;
            try
            {
                var full = ContentPaths.Resolve(contentPath);
                s = contentPath.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? SvgSprite.Load(full) : BitmapSprite.Load(full);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Xml.XmlException)
            {
                Core.Log.Warning($"sprite unavailable: {contentPath} ({e.Message})");
                s = null;
            }
            Cache[contentPath] = s;
            return s;
        }
    }
}
