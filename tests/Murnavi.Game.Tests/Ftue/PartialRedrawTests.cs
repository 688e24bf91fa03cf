using Murnavi.Engine.Hosting;
using SkiaSharp;

namespace Murnavi.Game.Tests.Ftue;

/// <summary>
/// Frames redraw only what changed; what they leave on the surface must be, pixel for pixel,
/// what drawing the whole screen afresh gives, through every kind of change the tutorial makes
/// (bubbles popping up, the keyboard, typing, cards turning, confetti, the clock).
/// </summary>
public sealed class PartialRedrawTests
{
    [Fact]
    public void EveryFrameOfTheTutorialShowsWhatAFullRedrawShows()
    {
        using var h = new FtueGameHarness(draw: true);
        var host = h.Host;
        var frames = 0;
        void Check(string when)
        {
            using var shown = host.LastFrame();
            using var full = host.Snapshot();
            AssertSamePixels(full, shown, when);
            frames++;
        }
        // A stale patch stays until something redraws it, so a look every third frame finds it.
        void StepChecking(int count, string when)
        {
            for (var i = 1; i <= count; i++)
            {
                host.Step();
                if (i % 3 == 0 || i == count) Check($"{when}, frame {i}");
            }
        }

        StepChecking(20, "the welcome bubble");
        h.Next();
        StepChecking(10, "the second step");
        h.Next();
        Check("the answer step");
        host.TypeText("برت");
        StepChecking(3, "typing");
        h.Type("قال");
        StepChecking(40, "the first card turning");
        host.PointerMove(h.Screen.giveHintButton.Rect.CanvasCenter);
        StepChecking(10, "hovering the hint button");
        h.Next();
        StepChecking(30, "the hint step");
        h.HandOver();
        StepChecking(70, "the handed-over round with its clock");
        Assert.True(frames > 60);
    }

    [Fact]
    public void AWindowThatPoppedInOrOutLeavesWhatAFullRedrawShows()
    {
        using var host = new HeadlessHost(1280, 720);
        var root = host.Scenes.Root;
        root.Add(new Engine.Ui.Image("Backdrop") { Gradient = new Engine.Ui.Gradient(Murnavi.Game.Round.Screens.GameStyle.Violet, Murnavi.Game.Round.Screens.GameStyle.Indigo) }).Rect.Stretch();
        var window = new Murnavi.Game.App.Profile.ModalPanel("Window", "الجوائز اليومية", new System.Numerics.Vector2(1100, 600));
        root.Add(window);
        var card = window.panel.Add(new Engine.Ui.Image("Card") { Gradient = new Engine.Ui.Gradient(Murnavi.Game.Round.Screens.GameStyle.Gold, Murnavi.Game.Round.Screens.GameStyle.Indigo), CornerRadius = 30, Shadow = Murnavi.Game.Round.Screens.GameStyle.SoftShadow });
        card.Rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(500, 220));
        card.Add(new Engine.Ui.Widgets.Button("اليوم 1", name: "Day") { Icon = Engine.Graphics.SpriteCache.Get("art/game/star.svg") }).Rect.Stretch(30, 30, 30, 30);
        host.Step(2);
        // A window's animation moves at the end of a frame, after the frame's drawing, so what the
        // frames leave is compared once it has come to rest: the picture drawn while it scaled, and
        // everything it covered, must leave no trace.
        void Settled(string when)
        {
            host.Step(45);
            using var shown = host.LastFrame();
            using var full = host.Snapshot();
            AssertSamePixels(full, shown, when);
        }
        window.Show();
        host.Step(8);
        Settled("popped in");
        window.Hide();
        Settled("popped out");
        window.Show();
        Settled("popped in again");
    }

    [Fact]
    public void EveryDrawingTypeDeclaresWhatItsPixelsDependOn()
    {
        // One undeclared type anywhere on screen makes every frame a full repaint.
        var undeclared = new[] { typeof(Engine.Core.Node).Assembly, typeof(Murnavi.Game.App.DDOL).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Engine.Core.Node).IsAssignableFrom(t) && !t.IsAbstract && Engine.Core.Node.DrawsUndeclared(t))
            .Select(t => t.FullName)
            .Order()
            .ToList();
        Assert.True(undeclared.Count == 0, "repainted in full every frame: " + string.Join(", ", undeclared));
    }

    /// <summary>
    /// Under a clip Skia may draw a soft shadow's blur directly rather than from its cached
    /// nine-patch, which moves a few pixels along shadowed edges by some levels. A stale part of
    /// the picture (a caret, a key, a card's edge) differs by more, or in more pixels.
    /// </summary>
    private const int MaxDifference = 64;
    private const int MaxPixelsOffByMoreThanEight = 256;

    internal static void AssertSamePixels(SKBitmap expected, SKBitmap actual, string when)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        var a = expected.GetPixelSpan();
        var b = actual.GetPixelSpan();
        if (a.SequenceEqual(b)) return;
        var bpp = expected.BytesPerPixel;
        var off = 0;
        for (var i = 0; i < a.Length; i += bpp)
        {
            if (a.Slice(i, bpp).SequenceEqual(b.Slice(i, bpp))) continue;
            var worst = 0;
            for (var k = 0; k < bpp; k++) worst = Math.Max(worst, Math.Abs(a[i + k] - b[i + k]));
            if (worst > 8) off++;
            if (worst <= MaxDifference) continue;
            var px = i / bpp;
            Assert.Fail($"{when}: the partly redrawn frame differs from a full redraw at ({px % expected.Width}, {px / expected.Width}) by {worst}");
        }
        Assert.True(off <= MaxPixelsOffByMoreThanEight, $"{when}: {off} pixels differ from a full redraw");
    }
}
