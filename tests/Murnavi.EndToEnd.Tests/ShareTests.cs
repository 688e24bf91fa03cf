using Murnavi.EndToEnd.Tests.ProfileSupport;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Leaderboards;
using SkiaSharp;

namespace Murnavi.EndToEnd.Tests;

[Collection(ProfileCollection.Name)]
public sealed class ShareTests(ProfileServer server) : IClassFixture<ProfileServer>, IDisposable
{
    readonly DeviceFolder _device = new();

    public void Dispose() => _device.Dispose();

    static ShareScoreWindow OpenScoreCard(GameOnDevice game)
    {
        var board = LeaderboardWindow.Open(game.Root);
        game.Until(() => !board.IsLoading, "the board");
        game.Click(board.shareButton);
        return board.shareScoreWindow;
    }

    /// <summary>Shares the weekly position, leaves the game for a while and comes back.</summary>
    static void ShareAndLeave(GameOnDevice game, ShareScoreWindow card, ProfileServer server, float secondsAway)
    {
        game.Click(card.shareTextButton);
        game.Until(() => card.screenshot.startedSharingLeaderboard, "the share");
        game.Settle(200); // the server has heard of the share
        game.Host.Runtime.SetFocused(false);
        server.Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        game.Host.Advance(secondsAway);
        game.Host.Runtime.SetFocused(true);
        game.Settle(200);
    }

    [Fact]
    public async Task The_weekly_share_reward_is_granted_once_a_week_for_a_share_the_player_left_the_game_for()
    {
        using var game = new GameOnDevice(server, _device.Path);
        game.SignInAsGuest();
        var card = OpenScoreCard(game);
        game.Until(() => card.ticketsImage.ActiveSelf, "the open reward's badge");
        Assert.Equal(game.Gateway.Points + " نقطة", card.pointsText.Text);
        game.Shot("share-score-card");

        // Back too soon: no reward, and the next focus change is ignored.
        ShareAndLeave(game, card, server, 1);
        Assert.Equal(TakeScreenshot.LeaderboardMessage(game.Gateway.Rank, card.screenshot.downloadLink), game.Host.Input.Clipboard.GetText());
        Assert.StartsWith("حصلت على المركز ", game.Host.Input.Clipboard.GetText());
        Assert.Null(card.weeklyShare.LastClaim);
        Assert.False(card.screenshot.startedSharingLeaderboard);
        game.Host.Runtime.SetFocused(false);
        game.Host.Advance(5);
        game.Host.Runtime.SetFocused(true);
        game.Settle(200);
        Assert.Null(card.weeklyShare.LastClaim);

        ShareAndLeave(game, card, server, 5);
        game.Until(() => card.weeklyShare.LastClaim is not null, "the claim");
        Assert.True(card.weeklyShare.LastClaim!.Granted);
        Assert.Equal(800, game.Gateway.Tickets);
        Assert.False(card.ticketsImage.ActiveSelf);
        var gift = game.Root.Children.OfType<GiftPopup>().Single();
        Assert.True(gift.startedShowing);
        Assert.Equal(["+ 300"], gift.Lines);
        Assert.Equal(300, PlayerStatisticsHandler.playerStatistics.NumberOfTotalTicketsOwned);
        game.Shot("share-reward");
        gift.Hide();

        // A second share in the same week earns nothing.
        ShareAndLeave(game, card, server, 5);
        game.Until(() => card.weeklyShare.LastClaim is { Granted: false }, "the second claim");
        Assert.Equal(WeeklyShareReasons.AlreadyClaimed, card.weeklyShare.LastClaim!.Reason);
        Assert.Equal(800, game.Gateway.Tickets);

        // The next week opens it again.
        server.Clock.Advance(TimeSpan.FromDays(7));
        await server.Service<WeeklyResetService>().RunDueAsync();
        card.weeklyShare.CheckWeeklyShareStatus();
        game.Until(() => card.ticketsImage.ActiveSelf, "the reward open again");
        ShareAndLeave(game, card, server, 5);
        game.Until(() => card.weeklyShare.LastClaim is { Granted: true }, "the next week's claim");
        Assert.Equal(1100, game.Gateway.Tickets);
    }

    [Fact]
    public void A_screenshot_of_the_game_frame_is_saved_as_png_to_the_pictures_folder_with_its_popup()
    {
        using var game = new GameOnDevice(server, _device.Path);
        game.SignInAsGuest();
        var card = OpenScoreCard(game);
        game.Click(card.saveButton);
        game.Until(() => card.screenshot.LastPicturePath is not null, "the saved picture");
        var path = card.screenshot.LastPicturePath!;
        Assert.StartsWith(game.Share.PicturesFolder, path);
        Assert.Matches(@"Screenshot_\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.png$", path);
        using (var picture = SKBitmap.Decode(path))
        {
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // The score card's gold frame is in the picture: not a blank frame.
            Assert.Contains(Enumerable.Range(0, 200).Select(i => picture.GetPixel(640, 150 + i * 2)), c => c.Red > 200 && c.Green > 150 && c.Blue < 120);
        }
        Assert.True(card.toast.IsShowing);
        Assert.Equal(TakeScreenshot.SavedText, card.toast.message.Text);
        game.Shot("share-saved");
        game.Host.Advance(2.5f);
        Assert.False(card.toast.IsShowing);

        // Sharing the picture on a desktop without a share sheet keeps it in the pictures folder and copies the text.
        game.Click(card.shareImageButton);
        game.Until(() => File.Exists(Path.Combine(game.Share.PicturesFolder, "shared img.png")), "the shared picture");
        Assert.Contains("#مورنافي", game.Host.Input.Clipboard.GetText());
    }
}
