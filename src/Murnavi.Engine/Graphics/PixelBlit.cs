using SkiaSharp;

namespace Murnavi.Engine.Graphics;

/// <summary>
/// Draws a raster made for the device size it lands at. When the canvas maps the destination
/// onto whole pixels at the raster's own size, the picture is copied pixel for pixel at an integer
/// offset (Skia's fast sprite path) instead of being resampled by a transform that is identity
/// only up to rounding; the pixels are the same either way.
/// </summary>
public static class PixelBlit
{
    private const float Tolerance = 0.01f;

    public static void Draw(SKCanvas canvas, SKImage image, SKRect dest, SKSamplingOptions sampling, SKPaint? paint = null)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX == 0 && m.SkewY == 0 && m.Persp0 == 0 && m.Persp1 == 0 && m.Persp2 == 1 && m.ScaleX > 0 && m.ScaleY > 0)
        {
            var device = m.MapRect(dest);
            var x = MathF.Round(device.Left);
            var y = MathF.Round(device.Top);
            if (Math.Abs(device.Left - x) < Tolerance && Math.Abs(device.Top - y) < Tolerance
                && Math.Abs(device.Width - image.Width) < Tolerance && Math.Abs(device.Height - image.Height) < Tolerance)
            {
                canvas.Save();
                canvas.SetMatrix(SKMatrix.CreateTranslation(x, y));
                canvas.DrawImage(image, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
                canvas.Restore();
                return;
            }
        }
        canvas.DrawImage(image, dest, sampling, paint);
    }
}
