/*
 * Plays rewarded adverts in a running game client against a test server and checks what the server
 * pays. Store adverts are opened from the store, watched to the end and compared with the server's
 * balance; one is closed early and must pay nothing. Tickets are then presented directly, to try
 * an early, an inflated, a due and a repeated claim. Time runs on two clocks, the client host's
 * and the server's, and both have to move before a watched advert is finished and payable. The
 * last test covers hashing and the impression's parameters without starting a game.
 */
using Murnavi.EndToEnd.Tests.RewardsSupport;
using Murnavi.Game.Ads;
using Murnavi.Game.Platform;
using Murnavi.Game.Rewards;
using Murnavi.Platform.Adverts;
using Murnavi.Protocol.Backend;

namespace Murnavi.EndToEnd.Tests;

/// <summary>House adverts shown in the game and paid only by the server, against their one-time tickets.</summary>
[Collection(RewardsCollection.Name)]
public sealed class AdvertTests(RewardsServer server)
{
    /// <summary>Lets the advert run its length on screen and on the server's clock.</summary>
    void WatchToTheEnd(RewardsGame game, HouseAdvertView view)
    {
        // The length comes from the label itself: its third space-separated word must be a whole
        // number of seconds. Read it before time moves, because the label changes to the earned
        // text at the end.
        int length = int.Parse(view.countdownText.Text.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        // The server's clock goes first, so the ticket is already due when the client finishes and
        // claims the reward. A claim made before the length has passed is refused.
        server.MoveClock(TimeSpan.FromSeconds(length));
        // The extra 0.2 seconds carries the client past the end rather than exactly onto it.
        game.Host.Advance(length + 0.2f);
        Assert.True(view.Finished);
        Assert.Equal(HouseAdvertView.EarnedText, view.countdownText.Text);
    }

    [Theory]
    [InlineData(RewardAdType.CoinsStore, CurrencyCodes.Coins, 10, "mv_store_coinsRewardedAd")]
    [InlineData(RewardAdType.TicketsStore, CurrencyCodes.Tickets, 100, "mv_store_ticketsRewardedAd")]
    [InlineData(RewardAdType.StaminaStore, CurrencyCodes.Stamina, 1, "mv_menu_staminaRewardedAd")]
    public async Task A_store_advert_watched_to_its_end_grows_the_server_balance_by_its_reward(RewardAdType type, string code, int amount, string earnedEvent)
    {
        await using var game = RewardsGame.Start(server);
        game.Click(Murnavi.Game.App.MainMenuFeatures.StoreButton);
        game.Settle();
        // Taken before the advert, so the check is on growth and doesn't depend on what a new
        // account starts with.
        int before = server.Balance(game.AccountId, code);
        // The tickets offer needs its tab toggled first. The stamina case calls the store's
        // handler directly instead of clicking a button.
        if (type == RewardAdType.CoinsStore) game.Click(game.Store.coinsRewardButton);
        else if (type == RewardAdType.TicketsStore) { game.Click(game.Store.ticketsToggle); game.Click(game.Store.ticketsRewardButton); }
        else game.Store.OnStaminaRewardAdClick();
        var view = game.AdvertView();
        Assert.True(game.Ads.ConsentAsked, "the consent question came first and its answer is kept");
        WatchToTheEnd(game, view);
        game.Save("advert-earned-" + type);
        // The grant arrives some time after the view finishes, so this polls. Equality also
        // catches overpayment: a balance of 5 with a reward of 10 must become 15.
        game.Until(() => server.Balance(game.AccountId, code) == before + amount, "the server's grant");
        game.Until(() => game.Gift.IsCanvasEnabled(), "the gift box");
        Assert.Equal("+ " + amount, game.Gift.giftAmount.Text);
        game.Click(view.closeButton);
        game.Until(() => view.IsDestroyed, "the advert to close");
        // The analytics reached the server: the kind's event and the impression's revenue report.
        game.Until(() => server.Events(game.AccountId).Any(e => e.Name == earnedEvent) && server.Events(game.AccountId).Any(e => e.Name == "ad_impression"), "the advert's analytics at the server");
        // Single also fails if the same impression was reported twice.
        var impression = server.Events(game.AccountId).Single(e => e.Name == "ad_impression").Parameters;
        Assert.Contains(HouseAdvertising.AdapterName, impression, StringComparison.Ordinal);
        Assert.Contains("rewarded", impression, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Closed_early_earns_nothing_and_a_replayed_or_early_completion_is_refused()
    {
        await using var game = RewardsGame.Start(server);
        game.Click(Murnavi.Game.App.MainMenuFeatures.StoreButton);
        game.Settle();
        int coins = server.Balance(game.AccountId, CurrencyCodes.Coins);
        game.Click(game.Store.coinsRewardButton);
        // The offer is disabled while its advert runs, and must come back after the early close.
        Assert.False(game.Store.coinsRewardButton.Enabled);
        var view = game.AdvertView();
        game.Host.Advance(2);
        game.Save("advert-playing");
        game.Click(view.closeButton);
        // Closing before the end asks for confirmation first; the advert is abandoned by the
        // second click, on the close-anyway button.
        Assert.True(view.confirm.ActiveSelf);
        game.Save("advert-close-asked");
        Assert.False(view.Finished);
        game.Click(view.closeAnywayButton);
        game.Until(() => game.Store.errorText.Text == StoreWindow.ClosedEarlyText, "the early-close message");
        game.Until(() => game.Store.coinsRewardButton.Enabled, "the offer back");
        // Time passing on the server must not turn the abandoned advert into a payment.
        server.MoveClock(TimeSpan.FromSeconds(30));
        game.Settle();
        Assert.Equal(coins, server.Balance(game.AccountId, CurrencyCodes.Coins));

        // A client that reports the end at once, then the same ticket again once it is due.
        var started = game.StartAdvertDirectly(AdvertKinds.CoinsStore, out _);
        // The server's clock hasn't been moved since this advert started, so the ticket isn't due
        // yet. The refusal must leave it usable, as the later grant shows.
        Assert.False(game.GrantWithTicket(started.Ticket, CurrencyCodes.Coins, 10));
        server.MoveClock(TimeSpan.FromSeconds(started.LengthSeconds));
        // Now the ticket is due, but 1000 is not its reward of 10. This refusal doesn't use it up
        // either.
        Assert.False(game.GrantWithTicket(started.Ticket, CurrencyCodes.Coins, 1000));
        Assert.True(game.GrantWithTicket(started.Ticket, CurrencyCodes.Coins, 10));
        // The successful grant spent the ticket, so an identical claim fails and the balance below
        // rises by 10 once, not 20.
        Assert.False(game.GrantWithTicket(started.Ticket, CurrencyCodes.Coins, 10));
        Assert.Equal(coins + 10, server.Balance(game.AccountId, CurrencyCodes.Coins));
    }

    [Fact]
    public async Task The_double_tickets_advert_hands_its_ticket_to_the_results_screen()
    {
        await using var game = RewardsGame.Start(server);
        AdReward? earned = null;
        // The second callback fails the test if no advert can be shown; the first keeps the reward
        // for the checks below.
        game.Ads.ShowReward(RewardAdType.DoubleTickets, (reward, type) => earned = reward, () => Assert.Fail("no advert"));
        var view = game.AdvertView();
        WatchToTheEnd(game, view);
        game.Until(() => earned is not null, "the earned reward");
        Assert.Equal(AdvertKinds.DoubleTickets, earned!.Type);
        // The ticket reaches the caller as 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{32}$", earned.VerificationToken);
        // Its reward is the game's own tickets, granted with the result; as a store grant it is refused.
        Assert.False(game.GrantWithTicket(earned.VerificationToken!, CurrencyCodes.Tickets, 100));
        game.Until(() => server.Events(game.AccountId).Any(e => e.Name == "mv_game_doubleTicketsRewardedAd"), "the advert's analytics at the server");
    }

    [Fact]
    public void The_device_id_hashes_as_the_sdk_lists_test_devices()
    {
        Assert.Equal("D495655882F9D46F63A4F23FEACB0C09", AdsUtility.GetTestDeviceId(""));
        // A character outside ASCII is hashed as a question mark, so these two texts give the same
        // hash.
        Assert.Equal(AdsUtility.CalculateMD5Hash("a?b"), AdsUtility.CalculateMD5Hash("aéb"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", AdsUtility.CalculateMD5Hash("abc"));
        var value = RewardAdManager.ImpressionParameters(new AdResponseInfo("net", "unit-7", ""), new AdValue(2_500_000, "EUR"));
        // The advert value is in millionths of the currency unit: 2,500,000 becomes 2.5.
        Assert.Equal((2.5f, "EUR", "unit-7"), ((float)value["value"], (string)value["currency"], (string)value["ad_unit_name"]));
    }
}
