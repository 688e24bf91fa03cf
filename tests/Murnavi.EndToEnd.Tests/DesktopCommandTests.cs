/*
 * Runs the built desktop program by command line and checks its exit code, its output, engine.log
 * and the PNG files it writes. Each test makes its own DesktopProcess, whose temporary data folder
 * holds those files and is deleted on dispose, so they have to be read before the test ends.
 * NeedsDisplayFactAttribute decides whether the window test runs at all.
 */
using SkiaSharp;

namespace Murnavi.EndToEnd.Tests;

public class DesktopCommandTests
{
    [Fact]
    public void ScreenshotWritesAPngOfTheSceneAndTheLogGoesToTheDataFolder()
    {
        using var run = new DesktopProcess();
        var png = Path.Combine(run.DataDir, "shots", "showcase.png");
        var (code, stdout, stderr) = run.Run("--screenshot", "Showcase", png);
        // Passing stderr as the message makes a failed run report the program's own error.
        Assert.True(code == 0, stderr);
        Assert.Contains("screenshot of Showcase", stdout);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        // Not a blank frame: the indigo background and lighter cards are both there.
        var colours = new HashSet<SKColor>();
        // A 40-pixel grid takes 18 rows of 32 points, 576 in all; a flat frame would give a single
        // colour.
        for (var y = 0; y < 720; y += 40)
            for (var x = 0; x < 1280; x += 40) colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
        Assert.Contains("scene loaded: Showcase", File.ReadAllText(Path.Combine(run.DataDir, "engine.log")));
    }

    [Fact]
    public void FramesPrintsPercentilesWithP99Last()
    {
        using var run = new DesktopProcess();
        var (code, stdout, stderr) = run.Run("--frames", "20", "--size", "640x360");
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("p50_ms="));
        // Empty entries are dropped, so the newline at the end of the output does not become the
        // last line.
        Assert.Matches(@"^p99_ms=\d+\.\d+$", lines[^1]);
    }

    [Theory]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--frames", "zero")]
    [InlineData("--bogus")]
    public void BadArgumentsFailWithAMessage(params string[] args)
    {
        using var run = new DesktopProcess();
        var (code, _, stderr) = run.Run(args);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(stderr));
    }

    [NeedsDisplayFact]
    public void TheWindowOpensAtItsDefaultSize()
    {
        // Null when only DISPLAY is set; RunWith then starts dotnet directly on that display.
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        using var run = new DesktopProcess();
        var shown = Path.Combine(run.DataDir, "window.png");
        var (code, stdout, stderr) = run.RunWith(xvfb, "--scene", "Showcase", "--quit-after", "30", "--window-capture", shown);
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains("window opened 1280x720", File.ReadAllText(Path.Combine(run.DataDir, "engine.log")));

        // What the window showed is the frame the headless host draws, colours in the right order.
        var headless = Path.Combine(run.DataDir, "headless.png");
        Assert.Equal(0, run.Run("--screenshot", "Showcase", headless).code);
        using var a = SKBitmap.Decode(shown);
        using var b = SKBitmap.Decode(headless);
        Assert.Equal(b.Width, a.Width);
        foreach (var (x, y) in new[] { (5, 5), (640, 700), (1150, 150), (1150, 230) })
        {
            SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
            // The three channel differences are summed, which tolerates slight rounding. Swapping
            // red and blue adds twice their difference, so a pixel where they differ by 12 or more
            // would reach 24 and fail.
            Assert.True(Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) < 24, $"({x},{y}) window {p} headless {q}");
        }
    }
}

/// <summary>Skips when neither a display nor xvfb-run is available.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        // Either one is enough to open a window, so the test is skipped only when both are
        // missing.
        if (DesktopProcess.FindOnPath("xvfb-run") == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display and no xvfb-run (Debian package xvfb): the window cannot open here";
    }
}
