/*
 * Draws sample texts onto one sheet and saves it as a PNG. Render lays out all samples first,
 * because the sheet's height depends on theirs, then draws each below the last inside a thin
 * frame. DiscSprites stands in for the icons and records every call, so other tests can also ask
 * where icons were placed.
 */
using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Tests.Text;

/// <summary>Icons for tests: a filled disc per index (0 ticket orange-red, 1 coin gold, 2 crown yellow), recording each call.</summary>
internal sealed class DiscSprites : IInlineSpriteSource
{
    public List<(int Index, SKRect Rect)> Drawn { get; } = [];

    public void DrawSprite(SKCanvas canvas, int index, SKRect rect)
    {
        Drawn.Add((index, rect));
        using var paint = new SKPaint { IsAntialias = true, Color = index switch { 0 => new SKColor(0xFF, 0x5A, 0x36), 1 => new SKColor(0xFF, 0xC9, 0x3C), _ => new SKColor(0xFF, 0xEE, 0x55) } };
        canvas.DrawCircle(rect.MidX, rect.MidY, rect.Width / 2, paint);
    }
}

/// <summary>Renders sample texts into a PNG, each in a framed box, so a person can check joining and order.</summary>
internal static class SampleSheet
{
    /// <summary>
    /// An infinite BoxHeight means that the box takes the height of its layout.
    /// </summary>
    public record Sample(string Text, TextStyle Style, float BoxWidth, float BoxHeight = float.PositiveInfinity);

    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it.
    /// </summary>
    public static SKBitmap Render(IReadOnlyList<Sample> samples, FontSet fonts, int width = 1000)
    {
        var layouts = samples.Select(s => TextLayout.Create(s.Text, s.Style, s.BoxWidth, s.BoxHeight, fonts)).ToList();
        // Each sample takes its box height plus a gap of 30, with 20 added at the end for the top
        // margin. Two boxes of 50 give 2 × 80 + 20 = 180.
        var height = (int)layouts.Zip(samples).Sum(p => (float.IsPositiveInfinity(p.Second.BoxHeight) ? p.First.Height : p.Second.BoxHeight) + 30) + 20;
        var bitmap = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0x2B, 0x1E, 0x6B));
        using var frame = new SKPaint { Color = new SKColor(255, 255, 255, 90), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        var sprites = new DiscSprites();
        var y = 20f;
        for (var i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            var boxHeight = float.IsPositiveInfinity(s.BoxHeight) ? layouts[i].Height : s.BoxHeight;
            // Boxes end 20 units before the right edge, so on a sheet 1000 wide a box of 900
            // starts at 80. One wider than 980 would run off the left side.
            var x = width - 20 - s.BoxWidth;
            canvas.DrawRect(x, y, s.BoxWidth, boxHeight, frame);
            layouts[i].Draw(canvas, x, y, s.BoxWidth, sprites);
            y += boxHeight + 30;
        }
        return bitmap;
    }

    /// <summary>
    /// A file of the same name from an earlier run is overwritten.
    /// </summary>
    public static string Save(SKBitmap bitmap, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "text-samples");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
