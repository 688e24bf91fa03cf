/*
 * Checks what image nodes draw by building a small scene in a headless host, stepping it and
 * reading pixels back from a snapshot. Nodes have to be in the tree before the step, and the
 * snapshot comes after it because it shows what the step drew. A recording sprite stands in for
 * artwork where the size asked of a picture matters rather than its pixels. Currency sprites are
 * exercised without a host, by drawing straight onto a Skia surface.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Tests.Graphics;

public class ImageTests
{
    /// <summary>
    /// The image joins its parent and gets its rectangle before setup runs, so a setup action works
    /// on a node that is already placed in the tree.
    /// </summary>
    private static Image Put(Node parent, float x, float y, float w, float h, Action<Image> setup)
    {
        var img = parent.Add(new Image());
        img.Rect.TopLeft(x, y, w, h);
        setup(img);
        return img;
    }

    [Fact]
    public void ShapesGradientsSpritesAndGroupOpacityReachThePixels()
    {
        using var host = new HeadlessHost(1920, 1080);
        var root = host.Scenes.Root;
        Put(root, 0, 0, 100, 100, i => i.Color = SKColors.Red);
        Put(root, 200, 0, 100, 100, i => { i.Color = SKColors.Lime; i.CornerRadius = 40; });
        Put(root, 400, 0, 100, 200, i => i.Gradient = new Gradient(SKColors.Black, SKColors.White));
        Put(root, 600, 0, 128, 128, i => i.WithSprite("art/icons/coin.svg"));
        var faded = root.Add(new Node("faded") { Opacity = 0.5f });
        faded.Rect.Stretch();
        Put(faded, 800, 0, 100, 100, i => i.Color = SKColors.White);

        // A fresh GUID in the name keeps parallel runs from writing or deleting each other's file.
        var pngPath = Path.Combine(Path.GetTempPath(), $"murnavi-{Guid.NewGuid():N}.png");
        using (var bmp = new SKBitmap(4, 4))
        {
            bmp.Erase(SKColors.Blue);
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(pngPath, data.ToArray());
        }
        // Loading, drawing and the assertions all sit inside the try, so the file stays available
        // while the sprite may need it and is deleted even when an assertion throws.
        try
        {
            Put(root, 1000, 0, 100, 100, i => i.Sprite = BitmapSprite.Load(pngPath));
            host.Step();
            using var shot = host.Snapshot();
            Assert.Equal(SKColors.Red, shot.GetPixel(50, 50));
            Assert.Equal(SKColors.Lime, shot.GetPixel(250, 50));
            // The box starts at x 200 with radius 40, so the corner's circle is centred at (240,
            // 40). This pixel lies about 53 units from that centre, outside the curve, and shows
            // the black behind.
            Assert.Equal(SKColors.Black, shot.GetPixel(202, 2)); // the rounded corner is cut
            Assert.True(shot.GetPixel(450, 20).Red < shot.GetPixel(450, 180).Red);
            var coin = shot.GetPixel(664, 108); // the gold face below the star
            Assert.True(coin.Red > 200 && coin.Green > 150 && coin.Blue < 120, $"coin face {coin}");
            // White at opacity 0.5 over black gives about 127; the range leaves room for rounding.
            // The opacity is set on the parent, so this also proves it reaches the child.
            Assert.InRange(shot.GetPixel(850, 50).Red, 120, 135);
            Assert.Equal(SKColors.Blue, shot.GetPixel(1050, 50));
        }
        finally { File.Delete(pngPath); }
    }

    // Notes the pixel size each drawing asks of it, as a picture resampled per size would.
    private sealed class SizeNoting(SKSize natural) : ISprite
    {
        public SKSizeI Drawn;
        public SKSize NaturalSize => natural;

        public void Draw(SKCanvas canvas, SKRect dest, SKPaint? paint = null)
        {
            var m = canvas.TotalMatrix;
            // The canvas matrix carries the scale of the ancestors, so multiplying by it turns
            // layout units into device pixels. Rounding up gives a partly covered pixel a whole
            // one.
            Drawn = new SKSizeI((int)Math.Ceiling(dest.Width * m.ScaleX), (int)Math.Ceiling(dest.Height * m.ScaleY));
        }
    }

    // The size an image reports for a picture is the one its drawing asks for: at rest, under a
    // scaled ancestor, and inside a panel popping in (drawn from its picture at rest), from the
    // pop's very start at scale 0.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(1.5f, 0.25f)]
    public void The_pixel_size_an_image_reports_is_the_one_it_is_drawn_at(float groupScale, float popScale)
    {
        using var host = new HeadlessHost(1280, 720);
        var group = host.Scenes.Root.Add(new Node("group"));
        group.Rect.Stretch();
        group.Rect.Scale = new Vector2(groupScale, groupScale);
        var panel = group.Add(new Node("panel") { DrawnAsPictureWhileScaled = true });
        panel.Rect.TopLeft(100, 100, 900, 700);
        var sprite = new SizeNoting(new SKSize(300, 200));
        var image = Put(panel, 50, 40, 610, 333, i => i.Sprite = sprite);
        host.Step();
        var atRest = image.PixelSizeFor(sprite);
        Assert.Equal(sprite.Drawn, atRest);

        panel.Rect.Scale = new Vector2(popScale, popScale);
        // Clearing the recorded size stops the value from the first step from satisfying the check
        // after the second.
        sprite.Drawn = default;
        host.Step();
        Assert.Equal(atRest, image.PixelSizeFor(sprite));
        // Drawn from the picture at rest, at the same size (nothing is drawn at scale 0, nor again
        // when nothing changed).
        if (popScale is > 0 and < 1) Assert.Equal(atRest, sprite.Drawn);
    }

    [Fact]
    public void AMissingSpriteIsNullAndCurrencySpritesDrawOnlyKnownIndices()
    {
        Assert.Null(SpriteCache.Get("art/icons/does-not-exist.svg"));
        for (var i = 0; i < 3; i++) Assert.NotNull(CurrencySprites.Instance.Get(i));
        Assert.Null(CurrencySprites.Instance.Get(3));

        using var surface = SKSurface.Create(new SKImageInfo(64, 64));
        surface.Canvas.Clear(SKColors.Transparent);
        // Nothing here catches an exception, so drawing index 7 must return normally before index
        // 2 is drawn onto the same surface.
        CurrencySprites.Instance.DrawSprite(surface.Canvas, 7, new SKRect(0, 0, 64, 64));
        CurrencySprites.Instance.DrawSprite(surface.Canvas, 2, new SKRect(0, 0, 64, 64));
        using var img = surface.Snapshot();
        using var bmp = SKBitmap.FromImage(img);
        Assert.True(bmp.GetPixel(32, 40).Alpha > 0);
    }
}
