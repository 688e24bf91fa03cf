/*
 * Runs the score card's sharing features end to end, a real game instance against a real server.
 * The weekly reward test drives two times at once: a movable clock handed to the server, and the
 * game's own frames, which pass through waits. Each share goes through ShareAndLeave, which takes
 * the focus away and gives it back, because the claim is made on the return and depends on how
 * long the player was gone. The screenshot test uses the same card to write pictures into the
 * game's data folder and reads them back from disk.
 */
using Murnavi.EndToEnd.Tests.ProfileSupport;
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Leaderboards;
using SkiaSharp;
using static Murnavi.EndToEnd.Tests.ProfileSupport.MenuSteps;

namespace Murnavi.EndToEnd.Tests;

[Collection(nameof(ShareTests))]
public sealed class ShareTests
{
    /// <summary>
    /// Waits for the board to finish loading before pressing its share button, then returns the
    /// card that the board owns. The game must already be on the main menu.
    /// </summary>
    static ShareScoreWindow OpenScoreCard(GameInstance game)
    {
        game.Click("LeaderboardButton");
        var board = game.Get<LeaderboardWindow>("LeaderboardWindow");
        game.StepUntil(() => !board.IsLoading, "the board");
        ClickWhenReady(game, board.shareButton);
        return board.shareScoreWindow;
    }

    /// <summary>Shares the weekly position, leaves the game for a while and comes back.</summary>
    static void ShareAndLeave(GameInstance game, ShareScoreWindow card, MovableClock clock, float secondsAway)
    {
        ClickWhenReady(game, card.shareTextButton);
        game.StepUntil(() => card.screenshot.startedSharingLeaderboard, "the share");
        Settle(game); // the server has heard of the share
        // The order matters: focus is lost first, then the server's clock and the game's frames
        // both move by the same amount, and only then does focus return. Advancing just one of
        // them would leave the two sides disagreeing about the length of the absence.
        game.Runtime.SetFocused(false);
        clock.Advance(TimeSpan.FromSeconds(secondsAway));
        game.Wait(secondsAway);
        game.Runtime.SetFocused(true);
        Settle(game);
    }

    [Fact]
    public async Task The_weekly_share_reward_is_granted_once_a_week_for_a_share_the_player_left_the_game_for()
    {
        var clock = new MovableClock();
        await using var server = await ServerFixture.StartAsync(ForAMovedClock, clock);
        await using var game = GameInstance.Start(server);
        EnterAsGuest(game, NewName());
        var card = OpenScoreCard(game);
        game.StepUntil(() => card.ticketsImage.ActiveSelf, "the open reward's badge");
        Assert.Equal("0 نقطة", card.pointsText.Text);
        Shot(game, "share-score-card");

        // Back too soon: no reward, and the next focus change without a share is ignored.
        ShareAndLeave(game, card, clock, 1);
        var gateway = game.Root!.backendManager;
        Assert.Equal(TakeScreenshot.LeaderboardMessage(gateway.Rank, card.screenshot.downloadLink), game.Runtime.Input.Clipboard.GetText());
        // One second away is too short for a claim, while the five seconds used further down are
        // enough, so the limit lies between the two.
        Assert.Null(card.weeklyShare.LastClaim);
        game.Runtime.SetFocused(false);
        game.Wait(5);
        game.Runtime.SetFocused(true);
        Settle(game);
        Assert.Null(card.weeklyShare.LastClaim);

        ShareAndLeave(game, card, clock, 5);
        game.StepUntil(() => card.weeklyShare.LastClaim is not null, "the claim");
        Assert.True(card.weeklyShare.LastClaim!.Granted);
        // The starting 500 tickets plus the reward of 300 make 800.
        game.StepUntil(() => Ticket(game) == "800", "the reward in the top panel");
        Assert.False(card.ticketsImage.ActiveSelf);
        var gift = game.Get<GiftPopup>("GiftPopup");
        Assert.Equal(["+ 300"], gift.Lines);
        // This total counts the 300 earned here and leaves out the starting 500.
        Assert.Equal(300, PlayerStatisticsHandler.playerStatistics.NumberOfTotalTicketsOwned);
        Shot(game, "share-reward");
        gift.Hide();

        // A second share in the same week earns nothing.
        ShareAndLeave(game, card, clock, 5);
        // LastClaim still holds the granted claim from before, so the wait has to look for a
        // refused one; waiting for a non-null value would end at once.
        game.StepUntil(() => card.weeklyShare.LastClaim is { Granted: false }, "the second claim");
        Assert.Equal(WeeklyShareReasons.AlreadyClaimed, card.weeklyShare.LastClaim!.Reason);
        Assert.Equal(800, gateway.Tickets);

        // The next week opens it again.
        clock.Advance(TimeSpan.FromDays(7));
        // Moving the clock does not run the reset by itself here, so the test runs the due work
        // directly and then has the open card ask for its status again.
        await server.Service<WeeklyResetService>().RunDueAsync();
        card.weeklyShare.CheckWeeklyShareStatus();
        game.StepUntil(() => card.ticketsImage.ActiveSelf, "the reward open again");
        ShareAndLeave(game, card, clock, 5);
        game.StepUntil(() => card.weeklyShare.LastClaim is { Granted: true }, "the next week's claim");
        // 800 plus another 300; the refused share in between added nothing.
        game.StepUntil(() => Ticket(game) == "1100", "the second week's reward");
    }

    [Fact]
    public async Task A_screenshot_of_the_game_frame_is_saved_as_png_to_the_pictures_folder_with_its_popup()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var game = GameInstance.Start(server);
        EnterAsGuest(game, NewName());
        var card = OpenScoreCard(game);
        var pictures = Path.Combine(game.DataFolder, "Pictures");
        ClickWhenReady(game, card.saveButton);
        game.StepUntil(() => card.screenshot.LastPicturePath is not null, "the saved picture");
        var path = card.screenshot.LastPicturePath!;
        Assert.Equal(pictures, Path.GetDirectoryName(path));
        Assert.Matches(@"Screenshot_\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.png$", path);
        using (var picture = SKBitmap.Decode(path))
        {
            // The samples run down the middle column of the 1280 wide picture, x = 640, from y =
            // 150 to y = 548 in steps of two; a single gold pixel is enough.
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // The score card's gold frame is in the picture: the game's frame, not a blank one.
            Assert.Contains(Enumerable.Range(0, 200).Select(i => picture.GetPixel(640, 150 + i * 2)), c => c.Red > 200 && c.Green > 150 && c.Blue < 120);
        }
        Assert.True(card.toast.IsShowing);
        Assert.Equal(TakeScreenshot.SavedText, card.toast.message.Text);
        Shot(game, "share-saved");
        game.Wait(2.5f);
        Assert.False(card.toast.IsShowing);

        // A desktop without a share sheet keeps a shared picture in the pictures folder and copies the text.
        game.Click(card.shareImageButton);
        // A shared picture has a fixed name, unlike the dated name of a saved one, so the test can
        // wait for that exact path.
        game.StepUntil(() => File.Exists(Path.Combine(pictures, "shared img.png")), "the shared picture");
        Assert.Contains("#مورنافي", game.Runtime.Input.Clipboard.GetText());
    }
}
