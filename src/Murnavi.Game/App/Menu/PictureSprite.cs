using Murnavi.Engine.Graphics;
using SkiaSharp;

namespace Murnavi.Game.App;

/// <summary>
/// A downloaded picture drawn at the size it is shown: resampled once per pixel size and then
/// copied, since resampling a large picture every frame costs more than the rest of a frame.
/// </summary>
public sealed class PictureSprite(SKImage image) : ISprite
{
    static readonly SKSamplingOptions Resample = new(SKCubicResampler.Mitchell);
    SKImage? _scaled;

    public SKImage Image { get; } = image;
    public SKSize NaturalSize => new(Image.Width, Image.Height);

    public void Draw(SKCanvas canvas, SKRect dest, SKPaint? paint = null)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.ScaleX <= 0 || m.ScaleY <= 0)
        {
            canvas.DrawImage(Image, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
            return;
        }
        var pw = Math.Clamp((int)Math.Ceiling(dest.Width * m.ScaleX), 1, 4096);
        var ph = Math.Clamp((int)Math.Ceiling(dest.Height * m.ScaleY), 1, 4096);
        Prepare(pw, ph);
        canvas.DrawImage(_scaled, dest, new SKSamplingOptions(SKFilterMode.Nearest), paint);
    }

    /// <summary>
    /// Resamples the picture for drawing at this pixel size, unless it already is; a sprite not yet
    /// drawn may be prepared on a worker for the size it will be drawn at.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_scaled))]
    public void Prepare(int pixelWidth, int pixelHeight)
    {
        if (_scaled is not null && _scaled.Width == pixelWidth && _scaled.Height == pixelHeight) return;
        _scaled?.Dispose();
        using var surface = SKSurface.Create(new SKImageInfo(pixelWidth, pixelHeight, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.DrawImage(Image, new SKRect(0, 0, pixelWidth, pixelHeight), Resample);
        _scaled = surface.Snapshot();
    }
}
