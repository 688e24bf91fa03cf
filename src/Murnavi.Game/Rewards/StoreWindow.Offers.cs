/*
 * Takes the store's rewarded adverts from click to grant and decides when an offer can be watched
 * again. ShowAdvert hands the request to AdsManager; a watched advert reaches
 * HandleRewardedAdRewarded, which has the server grant the reward against the advert's ticket,
 * opens the gift box and counts coin and ticket watches. Counts and last-watch times live in
 * SaveLoad.gameData, and CheckAdOffers sets both offers from them by the server's time. Once a
 * button has been disabled for an advert, each failure path ends by calling that check to set it
 * again.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Ads;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Collections;
using System.Globalization;

namespace Murnavi.Game.Rewards;

// The advert offers: their allowance and cooldown, and the rewards of the three store adverts.
public sealed partial class StoreWindow
{
    /// <summary>The device's UTC clock, which the cooldown counts against; tests move it.</summary>
    public Func<DateTime> DeviceUtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>Asks the server for its time and sets each offer by its count and its last advert.</summary>
    public void CheckAdOffers()
    {
        var gateway = Gateway;
        if (gateway is null) return;
        // The work happens in the callback, so the method returns before the offers change; if no
        // time arrives, buttons, covers and counts stay as they are.
        gateway.FetchServerTime(now =>
        {
            var data = SaveLoad.gameData;
            var settings = gateway.adsSettings.InterstitialSettings;
            data.coinAdCount = CheckOffer(coins, now, data.lastCoinAd, data.coinAdCount, settings);
            data.ticketAdCount = CheckOffer(tickets, now, data.lastTicketAd, data.ticketAdCount, settings);
        }, null);
    }

    /// <summary>
    /// Returns the count to store. The period runs from the last advert, not the first. With a
    /// reset time of 6 hours, an allowance of 3 and the last advert at 10:00, a check at 12:00
    /// leaves the offer open at count 2 and closes it until 16:00 at count 3; from 16:00 the count
    /// returns to 0.
    /// </summary>
    int CheckOffer(Offer offer, DateTime now, DateTime last, int count, InterstitialSettingsData settings)
    {
        var period = TimeSpan.FromHours(settings.DailyRewardAdResetTime);
        if (now - last >= period)
        {
            Available(offer);
            return 0;
        }
        if (count >= settings.DailyRewardAdAllowance)
        {
            offer.button.Enabled = false;
            offer.cooldownImage.SetActive(true);
            // Each check may land here again, and without this stop the older loops would go on
            // writing to the same clock.
            StopSequence(offer.countdown);
            offer.countdown = StartSequence(Countdown(offer, last + period));
            return count;
        }
        Available(offer);
        return count;
    }

    void Available(Offer offer)
    {
        offer.button.Enabled = true;
        StopSequence(offer.countdown);
        offer.countdown = null;
        offer.cooldownImage.SetActive(false);
    }

    IEnumerator Countdown(Offer offer, DateTime target)
    {
        while (true)
        {
            var left = target - DeviceUtcNow();
            if (left <= TimeSpan.Zero)
            {
                // Clears the count of the offer whose time ran out, so the next check does not
                // find its allowance used up.
                if (offer == coins) SaveLoad.gameData.coinAdCount = 0;
                else SaveLoad.gameData.ticketAdCount = 0;
                // Emptied before Available, which would otherwise stop the very sequence that is
                // running this code.
                offer.countdown = null;
                Available(offer);
                yield break;
            }
            offer.cooldownText.Text = ClockText(left);
            yield return Wait.RealSeconds(1);
        }
    }

    public void OnCoinsRewardAdClick()
    {
        errorText.Text = "";
        if (RewardScreens.Menu.InTutorialStoreStep)
        {
            // The tutorial shows the offer working; it pays at once and counts against nothing.
            int amount = Gateway?.AdsRewards.CoinsAmount ?? 0;
            // No advert was played, so there is no ticket to redeem and the coins are added
            // directly.
            Gateway?.AddCoins(amount);
            Gift(CurrencyType.Coins, amount);
            return;
        }
        ShowAdvert(RewardAdType.CoinsStore, coins.button);
    }

    public void OnTicketsRewardAdClick()
    {
        errorText.Text = "";
        ShowAdvert(RewardAdType.TicketsStore, tickets.button);
    }

    public void OnStaminaRewardAdClick()
    {
        errorText.Text = "";
        RemoteConfigManager.Instance?.LogEvent("AD_SHOWN_STAMINA", "ad_shown_stamina");
        // No button is passed because this request comes from the stamina popup, not from an offer
        // in the store.
        ShowAdvert(RewardAdType.StaminaStore, null);
    }

    void ShowAdvert(RewardAdType type, Engine.Ui.Widgets.Button? button)
    {
        // Returns before the button is disabled, so this path needs no check to restore it.
        if (AdsManager.Instance is not { } ads)
        {
            errorText.Text = NoAdvertText;
            return;
        }
        // Keeps a second click from asking for another advert while this one is under way.
        if (button is not null) button.Enabled = false;
        ads.ShowReward(type, HandleRewardedAdRewarded, () =>
        {
            var why = ads.RewardedAd.LastFailure(type);
            errorText.Text = why == AdFailure.ClosedEarly ? ClosedEarlyText : NoAdvertText;
            // The popup hid itself before asking for the advert, so it is reopened with the
            // reason, as the store may not be on screen.
            if (type == RewardAdType.StaminaStore) StaminaPopup.Instance?.ShowWithError(errorText.Text);
            CheckAdOffers();
        });
    }

    /// <summary>The reward of a watched store advert, granted by the server against the advert's ticket.</summary>
    public void HandleRewardedAdRewarded(AdReward reward, RewardAdType type)
    {
        Log.Info("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        var gateway = Gateway;
        // The server grants only against a ticket; without one nothing is paid or counted and the
        // offers are just set again.
        if (gateway is null || reward.VerificationToken is not { } ticket)
        {
            SaveLoad.Save();
            CheckAdOffers();
            return;
        }
        // The amounts come from the gateway's settings, not from reward.Amount, which is only
        // logged. Stamina pays one point.
        var (code, amount, kind) = type switch
        {
            RewardAdType.CoinsStore => (CurrencyCodes.Coins, gateway.AdsRewards.CoinsAmount, CurrencyType.Coins),
            RewardAdType.TicketsStore => (CurrencyCodes.Tickets, gateway.AdsRewards.TicketsAmount, CurrencyType.Tickets),
            RewardAdType.StaminaStore => (CurrencyCodes.Stamina, 1, CurrencyType.Ball),
            _ => ("", 0, CurrencyType.Free),
        };
        // Covers both an advert type with no store reward and a reward configured as 0.
        if (amount == 0)
        {
            SaveLoad.Save();
            CheckAdOffers();
            return;
        }
        // A check that ran during the advert may have enabled the button again, so it is held
        // disabled until the grant is answered.
        if (type == RewardAdType.CoinsStore) coins.button.Enabled = false;
        if (type == RewardAdType.TicketsStore) tickets.button.Enabled = false;
        gateway.GrantAdvertReward(ticket, code, amount, _ =>
        {
            Gift(kind, amount);
            SaveLoad.Save();
            // The store kinds check their offers once the watch is counted.
            if (type is RewardAdType.CoinsStore or RewardAdType.TicketsStore) CountWatched(gateway, type);
            else CheckAdOffers();
        }, failure =>
        {
            // Only a refusal gets its own text; any other failure reads as a connection error.
            // Neither counts as a watch.
            errorText.Text = failure == GrantFailure.Refused ? RefusedText : RewardScreens.ConnectionError;
            CheckAdOffers();
        });
    }

    /// <summary>
    /// Stamps the server's time and raises the count before the check, which must see both. With an
    /// allowance of 3, the third watch makes the count 3 and the check closes the offer for a full
    /// period.
    /// </summary>
    void CountWatched(BackendManager gateway, RewardAdType type) => gateway.FetchServerTime(now =>
    {
        var data = SaveLoad.gameData;
        if (type == RewardAdType.CoinsStore)
        {
            data.coinAdCount++;
            data.lastCoinAd = now;
        }
        else
        {
            data.ticketAdCount++;
            data.lastTicketAd = now;
            if (data.ticketAdCount < gateway.adsSettings.InterstitialSettings.DailyRewardAdAllowance) tickets.button.Enabled = true;
        }
        gateway.UpdateTrackersUserData(null);
        SaveLoad.Save();
        CheckAdOffers();
    }, null);

    void Gift(CurrencyType type, int amount)
    {
        // The static slot can still hold a destroyed window, so only a live one is reused;
        // otherwise a new box goes beside the store, or inside it when it has no parent.
        var box = GiftBoxWindow.Instance is { IsDestroyed: false } shown ? shown : (Parent ?? this).Add(new GiftBoxWindow());
        box.ShowGiftBox(type, amount, 0);
    }
}
