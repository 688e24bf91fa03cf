/*
 * Proves that the native Skia and HarfBuzz libraries load and work, by reading back a pixel from a
 * cleared surface and counting four UTF-16 units in a HarfBuzz buffer.
 */
using SkiaSharp;

namespace Murnavi.Engine.Tests;

public class NativeLibrariesTests
{
    [Fact]
    public void SkiaAndHarfBuzzLoadAndDraw()
    {
        using var surface = SKSurface.Create(new SKImageInfo(64, 32));
        surface.Canvas.Clear(SKColors.Red);
        using var img = surface.Snapshot();
        using var bmp = SKBitmap.FromImage(img);
        Assert.Equal(SKColors.Red, bmp.GetPixel(10, 10));
        using var blob = new HarfBuzzSharp.Buffer();
        blob.AddUtf16("سلام");
        Assert.Equal(4, blob.Length);
    }
}
