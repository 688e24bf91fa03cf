/*
 * Exercises the store's advert offers, their cooldown, the stamina popup and the store's tabs in a
 * running game against the shared rewards server. Time is moved through the server's test clock,
 * and the cooldown test makes the store read that same clock. Most checks step the game until a
 * balance or window changes, because the answers arrive from the server over several frames. The
 * tests share one server whose clock they only move forwards, so they must measure from the
 * current time and never from a fixed date.
 */
using Murnavi.EndToEnd.Tests.RewardsSupport;
using Murnavi.Game.Rewards;
using Murnavi.Protocol.Backend;

namespace Murnavi.EndToEnd.Tests;

/// <summary>The store's offers and cooldowns, and the stamina popup, against the real server.</summary>
[Collection(RewardsCollection.Name)]
public sealed class StoreTests(RewardsServer server)
{
    /// <summary>
    /// Plays one coin advert through to its reward and leaves the gift popup confirmed. The
    /// server's clock is moved by seven seconds as well, because the game's own frames do not move
    /// it through the test endpoint. The view must be closed before the gift is waited for.
    /// </summary>
    static void WatchCoins(RewardsGame game, RewardsServer server)
    {
        game.Click(game.Store.coinsRewardButton);
        var view = game.AdvertView();
        server.MoveClock(TimeSpan.FromSeconds(7));
        game.Until(() => view.Finished, "the end of the advert");
        game.Click(view.closeButton);
        game.Until(() => view.IsDestroyed && game.Gift.IsCanvasEnabled(), "the reward");
        game.Click(game.Gift.okButton);
        game.Settle();
    }

    [Fact]
    public async Task Exhausting_the_allowance_shows_the_cooldown_clock_until_the_period_has_passed()
    {
        await using var game = RewardsGame.Start(server);
        // Each read asks the server for its time by moving the clock by zero. Without this the
        // store would count by the device's time and not notice the jump of 18 hours.
        game.Store.DeviceUtcNow = () => server.Now.UtcDateTime;
        game.Click(Murnavi.Game.App.MainMenuFeatures.StoreButton);
        game.Settle();
        Assert.Equal("10 قرش", game.Store.coins.rewardText.Text);
        game.Host.Advance(0.6f);
        game.Save("store-coins");
        Assert.True(game.Store.coinsRewardButton.Enabled);
        Assert.False(game.Store.coins.cooldownImage.ActiveSelf);

        WatchCoins(game, server);
        // The allowance is one advert per 18 hours: the offer now waits, its clock counting down.
        game.Until(() => game.Store.coins.cooldownImage.ActiveSelf, "the cooldown");
        Assert.False(game.Store.coinsRewardButton.Enabled);
        // Less than a minute of the 18 hours has passed since the reward, hence 17:59 and any
        // number of seconds.
        Assert.Matches("^17:59:[0-5][0-9]$", game.Store.coins.cooldownText.Text);
        game.Save("store-cooldown");
        Assert.Equal(1, Murnavi.Game.Storage.SaveLoad.gameData.coinAdCount);
        Assert.True(game.Store.ticketsRewardButton.Enabled, "the tickets offer has its own allowance");
        // The server keeps the same allowance: a second coin advert cannot even start.
        game.StartAdvertDirectly(AdvertKinds.CoinsStore, out var refused);
        // If the advert were allowed to start there would be no error, the code would be null and
        // the comparison would fail.
        Assert.Equal((int)BackendErrorCode.GrantRefused, refused?.Code);

        server.MoveClock(TimeSpan.FromHours(18));
        game.Until(() => game.Store.coinsRewardButton.Enabled, "the offer back at the end of the period");
        Assert.False(game.Store.coins.cooldownImage.ActiveSelf);
        // The count of watched adverts starts again along with the offer.
        Assert.Equal(0, Murnavi.Game.Storage.SaveLoad.gameData.coinAdCount);

        // A time already past shows as zero rather than negative, and hours go on beyond a day: 26
        // hours stay 26 and do not become 02.
        Assert.Equal("00:00:00", StoreWindow.ClockText(TimeSpan.FromSeconds(-3)));
        Assert.Equal("12:00:05", StoreWindow.ClockText(TimeSpan.FromHours(12) + TimeSpan.FromSeconds(5)));
        Assert.Equal("26:01:00", StoreWindow.ClockText(TimeSpan.FromHours(26) + TimeSpan.FromMinutes(1)));
    }

    [Fact]
    public async Task A_game_started_without_stamina_opens_the_popup_and_coins_refill_it()
    {
        await using var game = RewardsGame.Start(server);
        var g = game.Gateway;
        // The callback copies the balance in the server's answer into the gateway, so the game and
        // the server agree before play is pressed. The starting 100 coins plus 150 give 250.
        g.SubtractUserVirtualCurrency(10, CurrencyCodes.Stamina, r => g.RedBalls = r.Balance);
        g.AddCoins(150);
        game.Until(() => g.RedBalls == 0 && g.Coins == 250, "no stamina and 250 coins");

        // The player presses play without stamina: the stamina popup opens in place of a game.
        game.Click(Murnavi.Game.App.MainMenuFeatures.PlayButton);
        game.Until(() => game.Stamina.IsCanvasEnabled(), "the stamina popup");
        Assert.Equal(Murnavi.Game.App.MainMenuScene.Name, game.Game.Scene);
        Assert.False(game.Game.IsShown("WaitingWindow"));
        Assert.Equal(StaminaDescription.MissingText + "10 كرات بسعر 200 قروش", game.Game.Label("StaminaPopup/Description"));
        Assert.Equal("200 <sprite=1>", game.Stamina.priceText.Text);
        game.Host.Advance(0.6f);
        game.Save("stamina-popup");
        Assert.True(game.Stamina.refillButton.Enabled);

        game.Click(game.Stamina.refillButton);
        // Ten points at 20 coins each cost 200, which leaves 50 of the 250. The server is checked
        // first and the game's own copy after it.
        game.Until(() => server.Balance(game.AccountId, CurrencyCodes.Stamina) == 10 && server.Balance(game.AccountId, CurrencyCodes.Coins) == 50, "the refill at the server");
        game.Until(() => g.RedBalls == 10 && g.Coins == 50, "the balances in the game");
        Assert.False(game.Stamina.IsCanvasEnabled());
        Assert.True(StaminaPopup.CheckBeforeGame());

        // Full: the text offers the maximum, and the refill button is off.
        game.Stamina.Refresh();
        Assert.Equal(StaminaDescription.FullText + "10 كرات بسعر 200 قروش", StaminaDescription.Compose());
        // Guards the Arabic tanwin mark in the text, which is easily lost when the string is
        // edited.
        Assert.Contains('\u064B', StaminaDescription.FullText);
        Assert.False(game.Stamina.refillButton.Enabled);

        // 7 of 10 costs 60 coins: 59 are not enough.
        g.SubtractUserVirtualCurrency(3, CurrencyCodes.Stamina, r => g.RedBalls = r.Balance);
        game.Until(() => g.RedBalls == 7, "stamina 7");
        // Set only in the game, while the server still holds 50. That is enough here, because the
        // test looks at the price and the button and does not press refill. Three missing points
        // at 20 coins make 60, so 59 and 60 are the two sides of the limit.
        g.Coins = 59;
        game.Stamina.Refresh();
        Assert.Equal("60 <sprite=1>", game.Stamina.priceText.Text);
        Assert.False(game.Stamina.refillButton.Enabled);
        g.Coins = 60;
        game.Stamina.Refresh();
        Assert.True(game.Stamina.refillButton.Enabled);
    }

    [Fact]
    public async Task The_stamina_popup_advert_grants_one_point_through_the_store()
    {
        await using var game = RewardsGame.Start(server);
        var g = game.Gateway;
        g.SubtractUserVirtualCurrency(10, CurrencyCodes.Stamina, r => g.RedBalls = r.Balance);
        game.Until(() => g.RedBalls == 0, "no stamina");
        game.Click(Murnavi.Game.App.MainMenuFeatures.PlayButton);
        game.Until(() => game.Stamina.IsCanvasEnabled(), "the popup");
        game.Click(game.Stamina.adButton);
        var view = game.AdvertView();
        server.MoveClock(TimeSpan.FromSeconds(7));
        game.Until(() => view.Finished, "the advert's end");
        // Unlike the coin offer, the point is awaited without closing the advert view, and it must
        // appear both on the server and in the game.
        game.Until(() => server.Balance(game.AccountId, CurrencyCodes.Stamina) == 1 && g.RedBalls == 1, "one stamina point");
        // The database is read again on each step, since the analytics may reach the server later
        // than the reward.
        game.Until(() => server.Events(game.AccountId).Any(e => e.Name == "mv_menu_staminaRewardedAd"), "the advert's analytics at the server");
    }

    [Fact]
    public async Task The_top_panels_plus_opens_the_store_on_its_tab_and_the_information_buttons_explain_each_currency()
    {
        await using var game = RewardsGame.Start(server);
        game.Click("TicketsPlusButton");
        game.Until(() => game.Store.IsCanvasEnabled() && game.Store.ticketsWindow.ActiveSelf, "the store on its tickets tab");
        Assert.False(game.Store.coinsWindow.ActiveSelf);
        Assert.True(game.Store.ticketsToggle.IsOn);
        game.Click(game.Store.tickets.infoButton);
        game.Until(() => game.Store.infoPopup.IsCanvasEnabled(), "the tickets information");
        Assert.Equal((StoreWindow.TicketInfoTitle, StoreWindow.TicketInfoText), (game.Store.infoPopup.titleText!.Text, game.Store.infoPopup.textText!.Text));
        game.Click(game.Store.infoPopup.okButton);
        game.Click(game.Store.stickersToggle);
        Assert.True(game.Store.stickersWindow.ActiveSelf);
        game.Click(game.Store.infoSticker);
        // The same popup serves every currency, so the wait is for its text and not merely for it
        // being open.
        game.Until(() => game.Store.infoPopup.textText!.Text == StoreWindow.StickerInfoText, "the stickers information");
        game.Click(game.Store.infoPopup.okButton);
        game.Click(game.Store.closeButton);
        // The store has to be fully closed before the coins button is pressed, so that the last
        // check sees it opened anew on the other tab.
        game.Until(() => !game.Store.IsCanvasEnabled() && !game.Store.IsShown, "the store to close");
        game.Click("CoinsPlusButton");
        game.Until(() => game.Store.IsCanvasEnabled() && game.Store.coinsWindow.ActiveSelf, "the store on its coins tab");
    }

}
