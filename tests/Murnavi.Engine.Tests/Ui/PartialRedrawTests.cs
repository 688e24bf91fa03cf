using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Engine.Tests.Ui;

public class PartialRedrawTests
{
    /// <summary>Draws a colour it keeps to itself and declares nothing: it must still show every change.</summary>
    private sealed class Undeclared : Node
    {
        public SKColor Fill = SKColors.Red;
        protected internal override void OnDraw(SKCanvas canvas)
        {
            using var p = new SKPaint { Color = Fill };
            canvas.DrawRect(0, 0, Rect.Width, Rect.Height, p);
        }
    }

    private static SKColor At(HeadlessHost host, int x, int y)
    {
        using var frame = host.LastFrame();
        return frame.GetPixel(x, y);
    }

    [Fact]
    public void OnlyChangesAreRedrawnAndWhatWentOrMovedLeavesNothingBehind()
    {
        using var host = new HeadlessHost(1920, 1080); // one layout unit a pixel
        var root = host.Scenes.Root;
        var back = root.Add(new Image("back") { Color = SKColors.Navy });
        back.Rect.Stretch();
        var box = root.Add(new Image("box") { Color = SKColors.Yellow });
        box.Rect.TopLeft(100, 100, 200, 200);
        var group = root.Add(new Node("group") { Opacity = 0.5f, ClipChildren = true });
        group.Rect.TopLeft(1000, 100, 300, 300);
        var inner = group.Add(new Image("inner") { Color = SKColors.White });
        inner.Rect.TopLeft(-100, 0, 300, 300); // partly outside the clip
        var label = root.Add(new Label("أ", new TextStyle { FontSize = 80 }));
        label.Rect.TopLeft(1500, 600, 200, 200);
        var undeclared = root.Add(new Undeclared());
        undeclared.Rect.TopLeft(100, 800, 100, 100);
        undeclared.SetActive(false);
        host.Step();
        Assert.Equal(1920, host.LastChanged.Width);

        host.Step();
        Assert.Equal(SKRectI.Empty, host.LastChanged);

        // A moved box is drawn at its new place, and its old place shows the background again.
        box.Rect.Position += new Vector2(400, 0);
        host.Step();
        Assert.True(host.LastChanged.Width < 1000);
        Assert.Equal(SKColors.Navy, At(host, 150, 150));
        Assert.Equal(SKColors.Yellow, At(host, 550, 150));

        // A change inside a faded, clipping group stays faded and clipped.
        inner.Color = SKColors.Red;
        host.Step();
        using (var shown = host.LastFrame())
        using (var full = host.Snapshot())
            Assert.Equal(full.GetPixel(1100, 150), shown.GetPixel(1100, 150));
        Assert.Equal(SKColors.Navy, At(host, 950, 150));

        // A hidden node's place is cleared, new text is drawn, and a node that declares nothing
        // is redrawn whenever it is drawn.
        box.Visible = false;
        label.Text = "ب";
        undeclared.SetActive(true);
        undeclared.Fill = SKColors.Green;
        host.Step();
        Assert.Equal(SKColors.Navy, At(host, 550, 150));
        Assert.Equal(SKColors.Green, At(host, 150, 850));
        undeclared.Fill = SKColors.Lime;
        host.Step();
        Assert.Equal(SKColors.Lime, At(host, 150, 850));
        using (var shown = host.LastFrame())
        using (var full = host.Snapshot())
            Assert.Equal(full.Pixels, shown.Pixels);
    }
}
