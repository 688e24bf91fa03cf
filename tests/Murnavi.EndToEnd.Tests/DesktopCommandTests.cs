/*
 * Runs the desktop program from the command line and judges it by exit code, printed lines,
 * pictures and engine.log. The simple tests do one run in a temporary data folder. The link test
 * plays the running window itself, inside the test process, and lets real launches hand links to
 * it. The window tests run under a virtual display where xvfb-run is there, two of them through a
 * bash script that starts the game in the background and acts on it while it runs.
 */
using SkiaSharp;

namespace Murnavi.EndToEnd.Tests;

public class DesktopCommandTests
{
    [Fact]
    public void ScreenshotWritesAPngOfTheSceneAndTheLogGoesToTheDataFolder()
    {
        using var run = new DesktopProcess();
        // The test makes no "shots" folder, so the run has to create it.
        var png = Path.Combine(run.DataDir, "shots", "showcase.png");
        var (code, stdout, stderr) = run.Run("--screenshot", "Showcase", png);
        Assert.True(code == 0, stderr);
        Assert.Contains("screenshot of Showcase", stdout);
        using var bitmap = SKBitmap.Decode(png);
        Assert.Equal(1280, bitmap.Width);
        Assert.Equal(720, bitmap.Height);
        // Not a blank frame: the indigo background and lighter cards are both there.
        var colours = new HashSet<SKColor>();
        // One pixel in every 40 each way gives 32 x 18 = 576 samples, enough to tell a drawn scene
        // from a flat one without reading the whole picture.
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
        // The pattern covers the whole last line and wants a point between the digits, so a
        // decimal comma from the system's culture would fail too.
        Assert.Matches(@"^p99_ms=\d+\.\d+$", lines[^1]);
    }

    [Fact]
    public void FramesWithoutADataFolderSignAThrowawayGuestIntoTheMenuAndOpenAWindow()
    {
        var capture = Path.Combine(Path.GetTempPath(), "murnavi-frames-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (code, stdout, stderr) = DesktopProcess.RunBare(new Dictionary<string, string?>(),
                "--frames", "10", "--scene", "MainMenu", "--press", "StoreButton", "--window-capture", capture);
            Assert.True(code == 0, stderr);
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The space after 10 matters: without it, frames=100 would match as well.
            Assert.Contains(lines, l => l.StartsWith("frames=10 ", StringComparison.Ordinal) && l.EndsWith("scene=MainMenu", StringComparison.Ordinal));
            Assert.Matches(@"^p99_ms=\d+\.\d+$", lines[^1]);
            using var shown = SkiaSharp.SKBitmap.Decode(capture);
            Assert.Equal((1280, 720), (shown.Width, shown.Height));
        }
        finally { File.Delete(capture); }
    }

    /// <summary>
    /// The rows are three different mistakes: an unknown name, a value that is not a number, and an
    /// option that does not exist.
    /// </summary>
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

    [Fact]
    public void TheRegisteredLinkHandlerNamesNoDataFolderAndItsLaunchHandsTheLinkToTheWindowUsedLast()
    {
        using var home = new DesktopProcess();
        var dataHome = Path.Combine(home.DataDir, "share");
        // Home, data, config and server folders all lie in the test's own folder, so registering
        // leaves the user's desktop settings alone. The same set goes to xdg-open later, so that
        // it finds the entry written here.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home.DataDir,
            ["XDG_DATA_HOME"] = dataHome,
            ["XDG_CONFIG_HOME"] = Path.Combine(home.DataDir, "config"),
            ["MURNAVI_SERVER_DATA"] = Path.Combine(home.DataDir, "machine-server"),
            ["MURNAVI_SERVER"] = null,
        };
        var entry = Path.Combine(dataHome, "applications", Murnavi.Platform.Device.Links.LinkRegistration.DesktopFileName);

        // Registered without --data, the handler leaves the choice to the launch; with it, it keeps that folder.
        var (code, stdout, stderr) = DesktopProcess.RunBare(env, "--register-links");
        // The exit code counts only where xdg-mime is installed, but the entry is read below
        // either way, so it must be written without that tool too.
        if (DesktopProcess.FindOnPath("xdg-mime") != null) Assert.True(code == 0, stdout + stderr);
        var exec = File.ReadLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal));
        Assert.DoesNotContain("--data", exec);
        // In a desktop entry %u stands for the link being opened, so it has to come right after
        // --link.
        Assert.EndsWith(" --link %u", exec);
        var pinned = Path.Combine(home.DataDir, "pinned");
        DesktopProcess.RunBare(env, "--register-links", "--data", pinned);
        Assert.Contains(" --data " + pinned + " --link %u", File.ReadAllText(entry));

        // A window running on folder B, the one used last: the handler's launch gives it the link and ends.
        var b = Directory.CreateDirectory(Path.Combine(home.DataDir, "B")).FullName;
        // Collects the window's work instead of running it: the test waits for each action, which
        // may arrive from another thread, and runs it itself before looking at the received links.
        var posted = new System.Collections.Concurrent.BlockingCollection<Action>();
        using var window = Murnavi.Platform.Device.Links.InstanceChannel.ClaimOrHandOff(b, "", posted.Add)!;
        var received = new List<string>();
        window.LinkOpened += received.Add;
        var list = Path.Combine(dataHome, "Murnavi", Murnavi.Platform.Device.Links.RecentInstances.FileName);
        // The order decides the result: B is noted after A and so counts as the one used last.
        Murnavi.Platform.Device.Links.RecentInstances.Note(list, Path.Combine(home.DataDir, "A"));
        Murnavi.Platform.Device.Links.RecentInstances.Note(list, b);
        (code, stdout, stderr) = DesktopProcess.RunBare(env, "--link", "murnavi://join?private_room=54321");
        Assert.True(code == 0, stdout + stderr);
        Assert.Contains(b, stdout);
        Assert.True(posted.TryTake(out var work, 5000));
        work();
        Assert.Equal(["murnavi://join?private_room=54321"], received);

        // The desktop's own opener runs the registered entry the same way (its generic form reads Exec word by word).
        if (DesktopProcess.FindOnPath("xdg-open") is not { } xdgOpen) return;
        // The last registration pinned a folder; without registering again, the link would go
        // there and not to the window on B.
        DesktopProcess.RunBare(env, "--register-links");
        var psi = new System.Diagnostics.ProcessStartInfo(xdgOpen, "murnavi://join?private_room=67890") { UseShellExecute = false, RedirectStandardError = true };
        // The child starts with a copy of this process's environment, so a null has to remove the
        // variable.
        foreach (var (name, value) in env)
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        // Any of these could make xdg-open pick a particular desktop's opener or a browser instead
        // of the registered entry.
        foreach (var name in new[] { "XDG_CURRENT_DESKTOP", "DESKTOP_SESSION", "BROWSER" }) psi.Environment.Remove(name);
        // The generic opener looks for a link's handler only in a graphical session. The handler hands
        // off without a window, so the display named need not exist (and no real one is touched).
        psi.Environment["DISPLAY"] = ":987";
        using (var opener = System.Diagnostics.Process.Start(psi)!)
        {
            // Reading starts before the wait, so a full pipe cannot block the opener.
            var error = opener.StandardError.ReadToEndAsync();
            Assert.True(opener.WaitForExit(TimeSpan.FromSeconds(60)), "xdg-open did not finish");
            Assert.True(opener.ExitCode == 0, error.Result);
        }
        Assert.True(posted.TryTake(out work, 5000), "the link did not come through xdg-open");
        work();
        Assert.Equal("murnavi://join?private_room=67890", received[^1]);
    }

    [NeedsDisplayFact]
    public void TheWindowOpensAtItsDefaultSize()
    {
        // Null where xvfb-run is not installed; the attribute then let the test run because
        // DISPLAY is set.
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
            // The differences of the three channels are added up, so small drift passes but
            // swapped red and blue do not: (30,30,90) against (90,30,30) gives 120, far over 24.
            SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
            Assert.True(Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) < 24, $"({x},{y}) window {p} headless {q}");
        }
    }

    [NeedsDisplayFact(needsClicks: true)]
    public void AClickPressedAndReleasedBetweenTwoFramesReachesTheButton()
    {
        using var run = new DesktopProcess();
        var shown = Path.Combine(run.DataDir, "window.png");
        // The script starts the game in the background, looks for its window up to 100 times with
        // 0.1 s between tries, gives it 2 s more and clicks. The final wait lasts until the game
        // closes itself through --quit-after, which is also when the capture can be relied on. In
        // the $$ string only double braces are filled in, so the shell keeps its own $ signs.
        var script = Path.Combine(run.DataDir, "click.sh");
        // xdotool's click sends the press and the release at once, as a touchpad tap does: the
        // toolkit sees both inside one poll.
        File.WriteAllText(script, $$"""
            dotnet "{{DesktopProcess.Executable}}" --scene FTUEGame --quit-after 300 --window-capture "{{shown}}" --data "{{run.DataDir}}" &
            for i in $(seq 100); do w=$(xdotool search --name Murnavi 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
            sleep 2
            xdotool mousemove --window "$w" 510 295 click --window "$w" 1
            wait
            """);
        var psi = new System.Diagnostics.ProcessStartInfo(DesktopProcess.FindOnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // -a lets xvfb-run choose a free display number, so runs side by side do not clash. Each
        // list entry arrives as one argument, so the -s value needs no quotes despite its spaces.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }) psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the window did not close");
            // Checked before decoding, so a failed run shows what the script printed.
            Assert.True(File.Exists(shown), output.Result + errors.Result);
        }
        // The welcome bubble's Next button took the click: the next step's bubble stands lower,
        // and where the welcome text was, the answer cards show through the dim.
        using var frame = SKBitmap.Decode(shown);
        // White adds up to 765 over the three channels; a sum under 600 means the bright bubble no
        // longer covers this point.
        var at = frame.GetPixel(600, 180);
        Assert.True(at.Red + at.Green + at.Blue < 600, $"the welcome bubble is still shown ({at})");
    }

    [NeedsDisplayFact]
    public void TheGameEndsOnSigtermAndASecondLaunchLeavesItsLogAlone()
    {
        using var run = new DesktopProcess();
        // The script waits up to about 30 s for a non-empty server.address, the sign that the
        // first game's server is up, and only then launches the second. After SIGTERM the first
        // game has about 15 s to end before kill -9. Its exit code tells how it ended: 0 if it
        // closed by itself, 143 if the signal simply ended it, 137 after kill -9.
        var script = Path.Combine(run.DataDir, "term.sh");
        var server = Path.Combine(run.DataDir, "machine-server");
        // The game hosts the machine's server in its process (whose web host would take SIGTERM for
        // itself); a second launch on the same folder hands over and ends; then the first is asked to end.
        File.WriteAllText(script, $$"""
            export MURNAVI_SERVER_DATA="{{server}}"
            dotnet "{{DesktopProcess.Executable}}" --data "{{run.DataDir}}" &
            game=$!
            for i in $(seq 300); do [ -s "{{server}}/server.address" ] && break; sleep 0.1; done
            sleep 1
            dotnet "{{DesktopProcess.Executable}}" --data "{{run.DataDir}}"
            echo "second=$?"
            # The running game notes the hand-over on its next frames.
            sleep 1
            kill -TERM $game
            for i in $(seq 150); do kill -0 $game 2>/dev/null || break; sleep 0.1; done
            if kill -0 $game 2>/dev/null; then echo "still-running"; kill -9 $game; fi
            wait $game
            echo "first=$?"
            """);
        var psi = new System.Diagnostics.ProcessStartInfo(DesktopProcess.FindOnPath("xvfb-run")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", script }) psi.ArgumentList.Add(a);
        // An inherited value could send the game to another server, and the address file the
        // script waits for might then not appear.
        psi.Environment.Remove("MURNAVI_SERVER");
        string output;
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // The limit leaves room for the script's own waits, about 47 s at their longest,
            // besides the launches.
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "the script did not end");
            output = stdout.Result + stderr.Result;
        }
        Assert.Contains("second=0", output);
        Assert.DoesNotContain("still-running", output);
        Assert.Contains("first=0", output);
        var log = File.ReadAllText(Path.Combine(run.DataDir, "engine.log"));
        // If the second launch emptied the log while the first still wrote at its old position,
        // the gap would be filled with zero bytes.
        Assert.DoesNotContain('\0', log);
        Assert.Contains("[Embedded", log);
        // Written by the first game, so the hand-over is proved from the receiving side as well as
        // by the second launch's exit code.
        Assert.Contains("Another launch on this data folder", log);
        Assert.Contains("SIGTERM: closing", log);
    }
}

/// <summary>Skips when neither a display nor xvfb-run is available.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// needsClicks asks for xvfb-run even where a real display exists, because the click script
    /// runs under it, and for xdotool, which sends the click.
    /// </summary>
    public NeedsDisplayFactAttribute(bool needsClicks = false)
    {
        if (DesktopProcess.FindOnPath("xvfb-run") == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display and no xvfb-run (Debian package xvfb): the window cannot open here";
        else if (needsClicks && (DesktopProcess.FindOnPath("xvfb-run") == null || DesktopProcess.FindOnPath("xdotool") == null))
            Skip = "clicking in the window needs xvfb-run and xdotool (Debian packages xvfb, xdotool)";
    }
}
