/*
 * Plays the tutorial through a drawing harness and saves a numbered PNG at each stage, then does
 * the same for the countdown and the rewarded results, which it opens directly on the game screen.
 * Within a test the shots share one running game, so each depends on the steps and waits before
 * it, and moving a line changes the later pictures. Both tests hand their harness to one helper
 * that writes the file and checks its size.
 */
using Murnavi.Game.App.Tutorial;

namespace Murnavi.Game.Tests.Ftue;

/// <summary>
/// Photographs of the tutorial game at its key moments, written only when MURNAVI_SHOTS names a
/// folder. The pictures are for people to look at; each also checks the frame is not blank.
/// </summary>
public sealed class FtueScreenshots
{
    /// <summary>
    /// Read once, when the class is first used, so the variable has to be set before the test
    /// process starts.
    /// </summary>
    private static readonly string? Folder = Environment.GetEnvironmentVariable("MURNAVI_SHOTS");

    [Fact]
    public void KeyMomentsOfTheTutorialGame()
    {
        // Without a folder the test returns early and counts as passed, not as skipped.
        if (string.IsNullOrEmpty(Folder))
            return;
        using var h = new FtueGameHarness(draw: true);
        h.Host.Advance(2);
        Save(h, "1-welcome");
        h.Next();
        Save(h, "2-question");
        h.Next();
        h.Type("برتقال");
        h.Host.Advance(1.2f);
        Save(h, "3-found");
        h.Next();
        h.Host.Click(h.Screen.giveHintButton);
        h.Host.Advance(0.5f);
        Save(h, "4-hinted-card");
        h.Next();
        Save(h, "5-timer");
        h.Next();
        h.Type("تفاح");
        h.Host.Advance(1);
        Save(h, "6-playing");
        h.Screen.mascotLayer.SetActive(true);
        h.Host.Advance(0.6f);
        Save(h, "7-mascot");
        h.Screen.mascotLayer.SetActive(false);
        // These follow the two answers typed above. The round ends on a clock tick after the last
        // card is found, so the three seconds below cover that tick as well as the results
        // appearing.
        foreach (var a in new[] { "منجا", "ليمون", "عنب", "فراولة" })
            h.Type(a);
        h.Host.Advance(3);
        Save(h, "8-results-step");
        h.Next();
        h.Host.Advance(0.5f);
        Save(h, "9-results");
    }

    [Fact]
    public void ResultsWithRewardsAndTheCountdown()
    {
        if (string.IsNullOrEmpty(Folder))
            return;
        using var h = new FtueGameHarness(draw: true);
        h.HandOver();
        h.Gateway.Ratio = 0.6f;
        h.Gateway.Rank = "12";
        h.Screen.countdownWindow.number.Text = "3";
        h.Screen.countdownWindow.Show();
        h.Host.Advance(1);
        Save(h, "10-countdown");
        h.Screen.countdownWindow.Hide();
        // The harness's player stands second of three, and rewards are not skipped, so the picture
        // includes the reward part that the tutorial's own results leave out.
        h.Screen.finishWindow.SetupAndShow(
        [
            new Murnavi.Game.Round.PlayerRank { name = "علي#77", score = 80 },
            new Murnavi.Game.Round.PlayerRank { name = FtueGameHarness.PlayerName, score = 57 },
            new Murnavi.Game.Round.PlayerRank { name = "منى", score = 20 },
        ], () => { }, skipReward: false);
        h.Screen.HideKeyboard(); // as the end of a game closes it
        h.Host.Advance(1.5f);
        Save(h, "11-results-rewards");
    }

    private static void Save(FtueGameHarness h, string name)
    {
        var path = Path.Combine(Folder!, name + ".png");
        h.Host.SaveSnapshot(path);
        // File size stands in for content, because a frame of one flat colour compresses to a very
        // small PNG. The check runs after saving, so a picture that fails it is still on disk to
        // look at.
        Assert.True(new FileInfo(path).Length > 10_000, name + " looks blank");
    }
}
