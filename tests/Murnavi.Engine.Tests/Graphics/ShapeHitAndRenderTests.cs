/*
 * Covers two uses of a node's shape outside normal drawing: finding what lies under the pointer,
 * and rendering a single node with its children into an image. Both tests lay out a scene in a
 * headless host and step it once before asking the host's Ui for results.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Tests.Graphics;

public class ShapeHitAndRenderTests
{
    [Fact]
    public void AnAlphaThresholdLetsThePointerThroughTransparentParts()
    {
        using var host = new HeadlessHost(1920, 1080);
        var under = host.Scenes.Root.Add(new Image("under"));
        under.Rect.TopLeft(0, 0, 600, 600);
        var crown = host.Scenes.Root.Add(new Image("crown") { AlphaHitThreshold = 0.1f }.WithSprite("art/icons/crown.svg"));
        crown.Rect.TopLeft(0, 0, 256, 256);
        var pill = host.Scenes.Root.Add(new Image("pill") { Pill = true, Color = SKColors.Red, AlphaHitThreshold = 0.1f });
        pill.Rect.TopLeft(300, 0, 200, 100);
        host.Step();

        Assert.Same(crown, host.Ui.HitTest(new Vector2(128, 150))); // the crown's body
        Assert.Same(under, host.Ui.HitTest(new Vector2(4, 250)));   // transparent corner of its box
        Assert.Same(pill, host.Ui.HitTest(new Vector2(400, 50)));
        // The pill is 100 high, so its left end is a circle of radius 50 around (350, 50). This
        // point is about 66 away from that centre.
        Assert.Same(under, host.Ui.HitTest(new Vector2(303, 3)));    // outside the rounded end
        // With a threshold of 0 the whole box takes the pointer, transparent corner included, and
        // no further step is needed for the change to count.
        crown.AlphaHitThreshold = 0;
        Assert.Same(crown, host.Ui.HitTest(new Vector2(4, 250)));
    }

    [Fact]
    public void ANodeRendersAloneIntoAnImageOfAnySize()
    {
        using var host = new HeadlessHost(1280, 720);
        var frame = host.Scenes.Root.Add(new Image("frame") { Color = SKColors.Blue });
        frame.Rect.TopLeft(100, 100, 200, 200);
        var dot = frame.Add(new Image("dot") { Color = SKColors.Yellow });
        // The dot covers 100 to 200 in the frame's own units. At 512 pixels for 200 units that
        // becomes 256 to 512, so (400, 400) falls on it and (100, 100) does not.
        dot.Rect.Place(new Vector2(1, 1), new Vector2(100, 100)); // bottom-right quarter
        host.Step();
        using var image = host.Ui.RenderToImage(frame, 512, 512);
        using var bmp = SKBitmap.FromImage(image);
        Assert.Equal(512, bmp.Width);
        Assert.Equal(SKColors.Blue, bmp.GetPixel(100, 100));
        Assert.Equal(SKColors.Yellow, bmp.GetPixel(400, 400));
    }
}
