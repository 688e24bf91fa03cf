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

    [Fact]
    public void FramesDrawnFromTheBackdropOfAFadingWindowShowWhatAFullRedrawShows()
    {
        using var host = new HeadlessHost(1280, 720);
        var root = host.Scenes.Root;
        root.Add(new Image("Back") { Gradient = new Gradient(SKColors.Navy, SKColors.Teal) }).Rect.Stretch();
        var box = root.Add(new Image("Box") { Color = SKColors.Yellow, CornerRadius = 20 });
        box.Rect.TopLeft(100, 100, 300, 200);
        var spare = root.Add(new Image("Spare") { Color = SKColors.Orange });
        spare.Rect.TopLeft(500, 700, 200, 200);
        spare.SetActive(false);
        var label = root.Add(new Label("كلمة", new TextStyle { FontSize = 90 }, "Word"));
        label.Rect.TopLeft(1200, 150, 500, 200);
        // A window: a dim over the screen that fades in, a panel on it, and a bar drawn after it.
        var window = root.Add(new Image("Window") { Color = new SKColor(0, 0, 0, 150), Opacity = 0 });
        window.Rect.Stretch();
        var panel = window.Add(new Image("Panel") { Color = SKColors.White, CornerRadius = 30 });
        panel.Rect.TopLeft(500, 250, 900, 600);
        var bar = root.Add(new Image("Bar") { Color = SKColors.Crimson });
        bar.Rect.TopLeft(0, 0, 1920, 120);
        host.Step(2);

        var checks = 0;
        void Fade(int frames, Action? change = null)
        {
            for (var i = 0; i < frames; i++)
            {
                window.Opacity = Math.Min(1, window.Opacity + 0.08f);
                if (i == 1) change?.Invoke();
                host.Step();
                using var shown = host.LastFrame();
                using var full = host.Snapshot();
                AssertNearlySame(full, shown, $"frame {checks}");
                checks++;
            }
        }
        Fade(3);
        Assert.Same(window, host.Ui.BackdropNode);
        // What is drawn after the window, and the window itself, redraw over the backdrop.
        Fade(3, () => (bar.Color, panel.Color) = (SKColors.Green, SKColors.Beige));
        Assert.Same(window, host.Ui.BackdropNode);
        // What is under it changes, comes, goes or moves: the backdrop goes.
        Fade(3, () => box.Color = SKColors.Purple);
        Fade(3, () => spare.SetActive(true));
        Fade(3, () => label.Text = "حرف");
        Fade(3, () => box.SetActive(false));
        Fade(3, () => spare.Rect.Position += new Vector2(40, 0));
        window.Opacity = 0;
        host.Step();
        Fade(6, () => window.Rect.Position += new Vector2(0, 1));
    }

    [Fact]
    public void AWindowThatDrawsNothingItselfFadesOverABackdropWhileItsPanelPopsAsAPicture()
    {
        using var host = new HeadlessHost(1280, 720);
        var root = host.Scenes.Root;
        root.Add(new Image("Back") { Gradient = new Gradient(SKColors.Navy, SKColors.Teal) }).Rect.Stretch();
        var box = root.Add(new Image("Box") { Color = SKColors.Yellow });
        box.Rect.TopLeft(100, 100, 300, 200);
        // The window is only a group: its panel, drawn as a picture while it scales, is all it shows.
        var window = root.Add(new Node("Window") { Opacity = 0 });
        window.Rect.Stretch();
        var panel = window.Add(new Image("Panel") { Color = SKColors.White, CornerRadius = 30, DrawnAsPictureWhileScaled = true });
        panel.Rect.TopLeft(40, 40, 1840, 1000);
        panel.Add(new Image("Part") { Color = SKColors.Crimson, CornerRadius = 10 }).Rect.TopLeft(100, 100, 400, 300);
        var bar = root.Add(new Image("Bar") { Color = SKColors.Green });
        bar.Rect.TopLeft(0, 0, 1920, 120);
        panel.Rect.Scale = new Vector2(0.3f);
        host.Step(2);

        for (var i = 1; i <= 16; i++)
        {
            window.Opacity = Math.Min(1, i / 8f);
            panel.Rect.Scale = new Vector2(Math.Min(1, 0.3f + i * 0.06f));
            if (i == 10) bar.Color = SKColors.Olive;
            host.Step();
            using var shown = host.LastFrame();
            using var full = host.Snapshot();
            AssertNearlySame(full, shown, $"frame {i}");
            // Once the panel is large the menu under it is kept, through the fade and after it.
            if (i >= 9) Assert.Same(window, host.Ui.BackdropNode);
        }
        box.Color = SKColors.Purple;
        host.Step();
        using (var shown = host.LastFrame())
        using (var full = host.Snapshot())
            AssertNearlySame(full, shown, "after a change under the window");
    }

    [Fact]
    public void AWindowClosesFromTheBackdropItOpenedOnWithItsPictureBroughtUpToDate()
    {
        using var host = new HeadlessHost(1280, 720);
        var root = host.Scenes.Root;
        root.Add(new Image("Back") { Gradient = new Gradient(SKColors.Navy, SKColors.Teal) }).Rect.Stretch();
        root.Add(new Image("Box") { Color = SKColors.Yellow }).Rect.TopLeft(100, 100, 300, 200);
        var window = root.Add(new Image("Window") { Color = new SKColor(0, 0, 0, 150), Opacity = 0 });
        window.Rect.Stretch();
        var panel = window.Add(new Image("Panel") { Color = SKColors.White, CornerRadius = 30, DrawnAsPictureWhileScaled = true });
        panel.Rect.TopLeft(200, 150, 1500, 800);
        var lamp = panel.Add(new Image("Lamp") { Color = SKColors.Crimson });
        lamp.Rect.TopLeft(100, 100, 200, 150);
        var other = panel.Add(new Image("Other") { Color = SKColors.Purple });
        other.Rect.TopLeft(900, 400, 300, 200);
        root.Add(new Image("Bar") { Color = SKColors.Green }).Rect.TopLeft(0, 0, 1920, 120);
        panel.Rect.Scale = new Vector2(0.3f);
        host.Step(2);

        var checks = 0;
        void Frame(float opacity, float scale, Action? change = null)
        {
            window.Opacity = opacity;
            panel.Rect.Scale = new Vector2(scale);
            change?.Invoke();
            host.Step();
            using var shown = host.LastFrame();
            using var full = host.Snapshot();
            AssertNearlySame(full, shown, $"frame {checks++}");
        }
        void Open()
        {
            for (var i = 1; i <= 12; i++) Frame(Math.Min(1, i / 6f), Math.Min(1, 0.3f + i * 0.07f));
            Frame(1, 1);
        }
        void Close(Action? change = null)
        {
            for (var i = 1; i <= 8; i++)
            {
                Frame(Math.Max(0, 1 - i / 4f), 1 - i * 0.08f, i == 1 ? change : null);
                if (window.Opacity > 0) Assert.Same(window, host.Ui.BackdropNode);
                if (i == 1) AssertPictureUpToDate();
            }
            window.Opacity = 0;
            host.Step();
        }

        // A full redraw scales the same picture: the picture is checked against one made afresh
        // over the same pixels.
        void AssertPictureUpToDate()
        {
            using var kept = SKBitmap.FromImage(panel.ScaledPicture!);
            (panel.ScaledPictureFrame, panel.ScaledPictureContent, panel.ScaledPictureStale) = (-2, 0, null);
            using (host.Snapshot()) { }
            using var fresh = SKBitmap.FromImage(panel.ScaledPicture!);
            AssertNearlySame(fresh, kept, $"the picture at frame {checks}");
        }

        // A part lights up at rest: the close shows it, from the screen kept under the window.
        Open();
        lamp.Color = SKColors.Lime;
        Frame(1, 1);
        Assert.NotEmpty(panel.ScaledPictureStale!);
        Close();
        // Opened again and changed on the very frame the close starts, and in another place.
        Open();
        lamp.Color = SKColors.Orange;
        Frame(1, 1);
        Close(() => other.Color = SKColors.Beige);
        // Changed while hidden: the next opening shows it too.
        lamp.Color = SKColors.Blue;
        Open();
        Close();
    }

    [Fact]
    public void APanelThatChangedWhileItPoppedHasItsPictureMadeAgainAheadAndClosesFromIt()
    {
        using var host = new HeadlessHost(1280, 720);
        var root = host.Scenes.Root;
        root.Add(new Image("Back") { Color = SKColors.Navy }).Rect.Stretch();
        var panel = root.Add(new Image("Panel") { Color = SKColors.White, CornerRadius = 30, DrawnAsPictureWhileScaled = true });
        panel.Rect.TopLeft(400, 200, 1000, 600);
        var part = panel.Add(new Image("Part") { Color = SKColors.Crimson });
        part.Rect.TopLeft(100, 100, 800, 400);
        panel.Rect.Scale = new Vector2(0.5f);
        host.Step();
        var popped = panel.ScaledPicture;
        // Its content changes while it pops (a page filled in), then it comes to rest.
        part.Color = SKColors.Lime;
        panel.Rect.Scale = new Vector2(0.8f);
        host.Step();
        panel.Rect.Scale = Vector2.One;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (ReferenceEquals(panel.ScaledPicture, popped))
        {
            Assert.True(DateTime.UtcNow < deadline, "the picture was not made again");
            host.Step();
            Thread.Sleep(1);
        }
        var remade = panel.ScaledPicture!;
        using var kept = SKBitmap.FromImage(remade);

        // The close pops from it, as it shows now.
        panel.Rect.Scale = new Vector2(0.9f);
        host.Step();
        Assert.Same(remade, panel.ScaledPicture);
        using (var shown = host.LastFrame())
        using (var full = host.Snapshot()) AssertNearlySame(full, shown, "the close's first frame");
        var middle = panel.Rect.ToCanvas.MapPoint(500, 300);
        Assert.Equal(SKColors.Lime, At(host, (int)(middle.X * host.Ui.ScaleFactor), (int)(middle.Y * host.Ui.ScaleFactor)));
        // The same pixels as a picture made afresh there.
        (panel.ScaledPictureFrame, panel.ScaledPictureContent, panel.ScaledPictureStale) = (-2, 0, null);
        using (host.Snapshot()) { }
        Assert.NotSame(remade, panel.ScaledPicture);
        using var fresh = SKBitmap.FromImage(panel.ScaledPicture!);
        AssertNearlySame(fresh, kept, "the picture made ahead");
    }

    [Fact]
    public void AWindowPopsAgainFromItsPictureOnlyWhileNothingInItChanged()
    {
        using var host = new HeadlessHost(1280, 720);
        var root = host.Scenes.Root;
        root.Add(new Image("Back") { Color = SKColors.Navy }).Rect.Stretch();
        var panel = root.Add(new Image("Panel") { Color = SKColors.White, DrawnAsPictureWhileScaled = true });
        panel.Rect.TopLeft(400, 200, 1000, 600);
        var part = panel.Add(new Image("Part") { Color = SKColors.Crimson });
        part.Rect.TopLeft(0, 0, 1000, 600);
        void Pop()
        {
            panel.SetActive(true);
            panel.Rect.Scale = new Vector2(0.8f);
            host.Step();
            panel.Rect.Scale = Vector2.One;
            host.Step(2);
            panel.SetActive(false);
            host.Step(2);
        }
        Pop();
        var first = panel.ScaledPicture;
        Pop();
        Assert.Same(first, panel.ScaledPicture);

        // Changed while hidden: the next pop shows the change, from a picture made afresh.
        part.Color = SKColors.Lime;
        panel.SetActive(true);
        panel.Rect.Scale = new Vector2(0.8f);
        host.Step();
        var middle = panel.Rect.ToCanvas.MapPoint(500, 300);
        var (x, y) = ((int)(middle.X * host.Ui.ScaleFactor), (int)(middle.Y * host.Ui.ScaleFactor));
        Assert.Equal(SKColors.Lime, At(host, x, y));
        Assert.NotSame(first, panel.ScaledPicture);
    }

    // Under the clip of a partial redraw Skia smooths some edges (a rounded corner in a faded
    // group) a few levels differently from a full redraw; a stale part of the picture differs by
    // far more, or in far more pixels.
    private static void AssertNearlySame(SKBitmap expected, SKBitmap actual, string when)
    {
        var a = expected.GetPixelSpan();
        var b = actual.GetPixelSpan();
        var (off, worst, at) = (0, 0, 0);
        for (var i = 0; i < a.Length; i++)
        {
            var d = Math.Abs(a[i] - b[i]);
            if (d == 0) continue;
            if (d > 8) off++;
            if (d > worst) (worst, at) = (d, i / 4);
        }
        Assert.True(worst <= 64, $"{when}: ({at % expected.Width}, {at / expected.Width}) is {actual.GetPixel(at % expected.Width, at / expected.Width)}, a full redraw gives {expected.GetPixel(at % expected.Width, at / expected.Width)}");
        Assert.True(off <= 256, $"{when}: {off} colour values differ from a full redraw by more than 8");
    }
}
