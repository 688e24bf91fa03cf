/*
 * Plays the daily reward calendar and the gift box through the client's own windows, and checks
 * each claim against both the balance on the server and the client's saved day count. The long
 * test is built from helpers: Open waits for the server's calendar, ClaimAndSeeTheGift takes one
 * half of a day and leaves the calendar open, Close returns to the menu. Its steps depend on each
 * other, since each visit starts from the claims and clock moves before it. Balances are compared
 * with a value read just before, so earlier claims do not matter.
 */
using Murnavi.EndToEnd.Tests.RewardsSupport;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Rewards;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.EndToEnd.Tests;

/// <summary>The calendar, opened from the menu, against the real server whose test clock the tests move.</summary>
[Collection(RewardsCollection.Name)]
public sealed class DailyRewardTests(RewardsServer server)
{
    /// <summary>
    /// The canvas alone is not enough to wait for: on a later opening it can show the kept calendar
    /// while the server's answer is still awaited.
    /// </summary>
    static void Open(RewardsGame game)
    {
        game.Click(MainMenuFeatures.DailyRewardButton);
        game.Until(() => game.Daily.IsCanvasEnabled() && !game.Daily.AwaitingCalendar, "the calendar from the server");
        game.Settle();
    }

    static void Close(RewardsGame game)
    {
        game.Click(game.Daily.closeButton);
        // The menu under it gets its badge and top bar back once the window is gone.
        game.Until(() => !game.Daily.IsCanvasEnabled() && !game.Daily.IsShown, "the calendar to close");
    }

    /// <summary>
    /// Day numbers start at 1 and the list at 0, so day 1 is rewardDays[0].
    /// </summary>
    static RewardObject Day(RewardsGame game, int number) => game.Daily.rewardDays[number - 1];

    /// <summary>
    /// Needs the calendar open and the chosen half of the day claimable.
    /// </summary>
    void ClaimAndSeeTheGift(RewardsGame game, int dayNumber, bool extra)
    {
        var reward = game.Daily.rewardsList[dayNumber - 1];
        var (code, amount) = extra ? (reward.ExtraCode, reward.ExtraAmount) : (reward.RegularCode, reward.RegularAmount);
        int before = server.Balance(game.AccountId, code);
        var button = extra ? Day(game, dayNumber).rewardVIP : Day(game, dayNumber).rewardRegular;
        Assert.True(button.Claimable, $"day {dayNumber} {(extra ? "extra" : "regular")} claimable");
        game.Click(button.myButton);
        // The balance must match exactly: a grant of the wrong size, or one paid twice, keeps this
        // wait from ending well.
        game.Until(() => game.Gift.IsCanvasEnabled() && server.Balance(game.AccountId, code) == before + amount, "the gift and the grant");
        Assert.Equal("+ " + amount, game.Gift.giftAmount.Text);
        game.Host.Advance(0.6f);
        game.Save($"gift-box-day{dayNumber}{(extra ? "-extra" : "")}");
        game.Click(game.Gift.okButton);
        game.Until(() => !game.Gift.IsCanvasEnabled() && !game.Daily.loading.ActiveSelf, "the gift box to close");
        game.Settle();
    }

    [Fact]
    public async Task Day_one_then_refused_the_same_day_then_day_two_a_day_later_and_day_one_again_after_a_missed_day()
    {
        await using var game = RewardsGame.Start(server);
        Assert.True(MainMenu.Instance!.dailyRewardNotif.ActiveSelf, "an unclaimed day shows the menu's badge");
        game.Save("menu-with-daily-badge");
        Open(game);
        game.Save("calendar-day1");
        Assert.False(Day(game, 1).lockCover.ActiveSelf);
        // Range takes a start and a count, so this covers days 2 to 7.
        Assert.All(Enumerable.Range(2, 6), n => Assert.True(Day(game, n).lockCover.ActiveSelf));
        Assert.Equal("اليوم 1", Day(game, 1).levelText.Text);
        Assert.Equal(DailyRewardsWindow.ClaimTodayText, game.Daily.statusText.Text);

        ClaimAndSeeTheGift(game, 1, extra: false);
        Assert.True(Day(game, 1).rewardRegular.disableImage.ActiveSelf);
        Assert.False(Day(game, 1).rewardRegular.Claimable);
        Assert.True(Day(game, 2).lockCover.ActiveSelf);
        // The seconds are left out, so the check holds while less than a minute of the 24 hours
        // has run since the claim.
        Assert.StartsWith(DailyRewardsWindow.NextRewardText + "23:59:", game.Daily.statusText.Text, StringComparison.Ordinal);
        game.Save("calendar-claimed");
        // The other half of day 1 is still there the same day, and does not move the calendar.
        ClaimAndSeeTheGift(game, 1, extra: true);
        Assert.Equal(1, SaveLoad.gameData.daysCollectedDailyReward);
        Close(game);
        Assert.False(MainMenu.Instance!.dailyRewardNotif.ActiveSelf, "claimed today: no badge");
        // The moment is passed in, so tomorrow is tried without moving a clock.
        Assert.True(DailyRewardsWindow.BadgeVisible(DateTime.Now.AddDays(1)), "a new local day shows the badge, whatever the calendar says");

        // A client whose clock says more than a day has passed opens day 2 on its own side: the server refuses it.
        Open(game);
        int coinsBefore = server.Balance(game.AccountId, CurrencyCodes.Coins), ticketsBefore = server.Balance(game.AccountId, CurrencyCodes.Tickets);
        // Only the client's idea of the server's time moves. Thirty hours after the claim is past
        // one day but short of two, so the client unlocks day 2 instead of starting again.
        game.Gateway.NoteServerTime(BackendJson.ParseDateOrMin(SaveLoad.gameData.lastDailyRewardClaimTime).AddHours(30));
        game.Daily.Setup();
        Assert.False(Day(game, 2).lockCover.ActiveSelf);
        game.Click(Day(game, 2).rewardRegular.myButton);
        game.Until(() => game.Daily.errorText.Text == DailyRewardsWindow.RefusedText, "the refusal");
        game.Until(() => Day(game, 2).lockCover.ActiveSelf, "the server's calendar shown again");
        game.Settle();
        // A claim that was refused in the window but still paid out would show here.
        Assert.Equal((coinsBefore, ticketsBefore), (server.Balance(game.AccountId, CurrencyCodes.Coins), server.Balance(game.AccountId, CurrencyCodes.Tickets)));
        Close(game);

        // Opened again, the calendar shown last pops in at once, no spinner, until the server's
        // answer (a day later: day 2 open) replaces it.
        server.MoveClock(TimeSpan.FromHours(25));
        // Clicked directly instead of through Open, because the checks below must run while the
        // answer is still awaited.
        game.Click(MainMenuFeatures.DailyRewardButton);
        game.Until(() =>
        {
            Assert.False(game.Daily.loading.ActiveSelf, "a spinner over the calendar kept from the last opening");
            // While the answer is awaited day 2 must stay locked; once it has come, this check
            // passes either way.
            Assert.True(!game.Daily.AwaitingCalendar || Day(game, 2).lockCover.ActiveSelf, "day 2 opened before the server said so");
            return game.Daily.IsCanvasEnabled() && !game.Daily.AwaitingCalendar;
        }, "the calendar from the server");
        game.Settle();
        Assert.False(Day(game, 2).lockCover.ActiveSelf);
        Assert.True(Day(game, 2).todayGlow.ActiveSelf);
        ClaimAndSeeTheGift(game, 2, extra: false);
        Assert.Equal(2, SaveLoad.gameData.daysCollectedDailyReward);
        Close(game);

        // Two full days without a claim: the calendar starts again at day 1.
        server.MoveClock(TimeSpan.FromHours(49));
        Open(game);
        // The 49 hours run from the claim of day 2, and the count falls from 2 to 0.
        Assert.Equal(0, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.True(Day(game, 2).lockCover.ActiveSelf);
        Assert.True(Day(game, 1).rewardRegular.Claimable && Day(game, 1).rewardVIP.Claimable);
        ClaimAndSeeTheGift(game, 1, extra: true);
        // Claimed first, the extra half counts as the day: 0 becomes 1. Earlier, claimed after the
        // regular half, it left the count at 1.
        Assert.Equal(1, SaveLoad.gameData.daysCollectedDailyReward);
    }

    [Fact]
    public async Task The_gift_box_shows_the_pile_for_the_amount_and_each_kind_its_picture()
    {
        await using var game = RewardsGame.Start(server);
        // The pairs test both sides of a limit: 1600 is still pile 1 and 1601 is pile 2; 65000 is
        // pile 5 and 65001 is pile 6. Piles are numbered from 1, hence the index pile - 1.
        foreach (var (amount, pile) in new[] { (1600, 1), (1601, 2), (4500, 2), (10000, 3), (23000, 4), (65000, 5), (65001, 6) })
        {
            Assert.Equal(pile, GiftBoxWindow.CoinPileFor(amount));
            game.Gift.ShowGiftBox(CurrencyType.Coins, amount);
            Assert.Same(game.Gift.coinPiles[pile - 1], game.Gift.ShownPicture);
        }
        game.Gift.ShowGiftBox(CurrencyType.Crown, 1);
        Assert.Same(game.Gift.crownImage, game.Gift.ShownPicture);
        game.Gift.ShowGiftBox(CurrencyType.Ball, 1);
        Assert.Same(game.Gift.staminaImage, game.Gift.ShownPicture);
        Assert.Equal("+ 1", game.Gift.giftAmount.Text);
    }
}
