using SkiaSharp;

namespace Murnavi.Engine.Graphics;

/// <summary>
/// Soft shadows of rounded rectangles drawn from a blurred nine-patch made once per corner
/// radius, blur and colour: the corners come from the patch as they are, the edges and the middle
/// are stretched. Blurring the shape itself each time it is drawn costs far more, most of all
/// under the clip of a partial redraw, where Skia blurs the whole shape afresh.
/// </summary>
public static class ShadowPatch
{
    private static readonly Dictionary<(int Radius, int Sigma, SKColor Color, int Width, int Height), SKImage> Patches = [];
    private static readonly SKPaint Blit = new();

    /// <summary>Drawn shadows are at most this far off the blurred shape, in quarter pixels of radius and blur.</summary>
    private const float Quantum = 4;

    /// <summary>
    /// Draws <paramref name="rect"/> with corner <paramref name="radius"/>, blurred by
    /// <paramref name="sigma"/> (both in the canvas's units), in <paramref name="color"/>.
    /// False, having drawn nothing, when the canvas is turned or the shape too small for a patch.
    /// </summary>
    public static bool Draw(SKCanvas canvas, SKRect rect, float radius, float sigma, SKColor color)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.Persp0 != 0 || m.Persp1 != 0 || m.ScaleX <= 0 || Math.Abs(m.ScaleX - m.ScaleY) > 1e-4f) return false;
        var r = MathF.Round(radius * m.ScaleX * Quantum) / Quantum;
        var s = MathF.Round(sigma * m.ScaleX * Quantum) / Quantum;
        if (s <= 0) return false;
        // The blur reaches three sigmas out; a straight edge is straight from three sigmas past the corner.
        var pad = (int)MathF.Ceiling(3 * s);
        var side = pad + (int)MathF.Ceiling(r) + pad;
        var shape = m.MapRect(rect);
        if (shape.Width <= 0 || shape.Height <= 0) return true;
        if (side > 512) return false;
        // Along an axis long enough the patch's middle pixel is stretched; along a short one the
        // patch has the shape's own length and is not stretched.
        var w = Axis(shape.Width, side, pad);
        var h = Axis(shape.Height, side, pad);
        if (w.Length > 2048 || h.Length > 2048) return false;

        var image = Patch(r, s, color, pad, w, h);
        var center = new SKRectI(w.Stretched ? side : 0, h.Stretched ? side : 0, w.Stretched ? side + 1 : w.Length, h.Stretched ? side + 1 : h.Length);
        var dest = new SKRect(shape.Left - pad, shape.Top - pad,
            w.Stretched ? shape.Right + pad : shape.Left - pad + w.Length,
            h.Stretched ? shape.Bottom + pad : shape.Top - pad + h.Length);
        var saved = canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImageNinePatch(image, center, dest, SKFilterMode.Linear, Blit);
        canvas.RestoreToCount(saved);
        return true;
    }

    private readonly record struct PatchAxis(bool Stretched, int Length, float Shape);

    private static PatchAxis Axis(float shape, int side, int pad)
    {
        if (shape + 2 * pad >= 2 * side + 1) return new PatchAxis(true, 2 * side + 1, 2 * side + 1 - 2 * pad);
        var quantized = MathF.Round(shape * Quantum) / Quantum;
        return new PatchAxis(false, (int)MathF.Ceiling(quantized + 2 * pad), quantized);
    }

    // Shadows are drawn by every game of the process (tests run several on their own threads).
    private static SKImage Patch(float radius, float sigma, SKColor color, int pad, PatchAxis w, PatchAxis h)
    {
        var key = ((int)(radius * Quantum), (int)(sigma * Quantum), color, (int)(w.Shape * Quantum), (int)(h.Shape * Quantum));
        lock (Patches)
        {
            if (Patches.TryGetValue(key, out var image)) return image;
            // Pills change radius with their size; an animated one must not grow the cache for ever.
            // A dropped patch is left to the collector: another game may be drawing it now.
            if (Patches.Count >= 96) Patches.Clear();
            using var surface = SKSurface.Create(new SKImageInfo(w.Length, h.Length, SKImageInfo.PlatformColorType, SKAlphaType.Premul))
                ?? throw new InvalidOperationException("could not create a shadow surface");
            surface.Canvas.Clear(SKColors.Transparent);
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
            using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = blur };
            var shape = SKRect.Create(pad, pad, w.Shape, h.Shape);
            var corner = Math.Min(radius, Math.Min(w.Shape, h.Shape) / 2);
            if (corner > 0) surface.Canvas.DrawRoundRect(shape, corner, corner, paint);
            else surface.Canvas.DrawRect(shape, paint);
            image = surface.Snapshot();
            Patches[key] = image;
            return image;
        }
    }
}
