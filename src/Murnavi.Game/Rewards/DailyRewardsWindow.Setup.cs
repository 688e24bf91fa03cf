/*
 * Turns the server's calendar into the day tiles and carries a tap on a reward through to the gift
 * window. Setup reads rewardsList and the saved game data, then Fill and Wire prepare each open
 * day's two buttons. A tap runs Claim, which asks the gateway to claim and then to grant, and
 * Granted shows the gift, saves and calls Refresh. The server's answer to Refresh runs Setup
 * again, so the tiles are redrawn from data after each claim.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Collections;
using System.Globalization;

namespace Murnavi.Game.Rewards;

// Setting the days up, and claiming a reward.
public sealed partial class DailyRewardsWindow
{
    /// <summary>Opens and locks the days by the calendar (as the server sent it) and wires the claimable rewards.</summary>
    public void Setup()
    {
        // Must run before the day count is read: after two whole days without a claim it raises
        // the reset event, which sets the count to 0 and replaces the claimed list.
        bool can = CanClaimDailyReward();
        var data = SaveLoad.gameData;
        int d = data.daysCollectedDailyReward;
        for (int i = 0; i < rewardDays.Length; i++)
        {
            var day = rewardDays[i];
            int level = i;
            day.levelText.Text = "اليوم " + (i + 1).ToString(CultureInfo.InvariantCulture);
            day.todayGlow.SetActive(can && level == d);
            day.regularBadge.SetActive(false);
            day.vipBadge.SetActive(false);
            if (i >= rewardsList.Count) { day.lockCover.SetActive(true); continue; }
            var reward = rewardsList[i];
            Fill(day.rewardRegular, reward.RegularCode, reward.RegularAmount);
            Fill(day.rewardVIP, reward.ExtraCode, reward.ExtraAmount);
            // With d = 2, days 0 to 2 are open when a claim is due, but just 0 and 1 when it is
            // not. Day 0 is open in both cases, even with d = 0.
            bool open = level == 0 || (can ? level <= d : level < d);
            day.lockCover.SetActive(!open);
            if (!open)
            {
                // A closed day loses the handlers of an earlier Setup, and its buttons show no
                // overlay because the cover already marks it as locked.
                day.rewardRegular.Claimable = day.rewardVIP.Claimable = false;
                day.rewardRegular.onClick = day.rewardVIP.onClick = null;
                day.rewardRegular.SetOverlay(null, lockedSprite, claimedSprite);
                day.rewardVIP.SetOverlay(null, lockedSprite, claimedSprite);
                continue;
            }
            // A missing list or entry counts as nothing claimed, so both rewards of the day are
            // offered.
            var entry = data.dailyClaimedRewardsList?.list?.FirstOrDefault(c => c.level == level);
            Wire(day, day.rewardRegular, level, extra: false, claimed: entry?.claimedRegular ?? false);
            Wire(day, day.rewardVIP, level, extra: true, claimed: entry?.claimedVip ?? false);
        }
        UpdateStatus(can);
        // Setup also runs before Show and on a server answer that may come after the window was
        // hidden, hence the check.
        if (can && IsCanvasEnabled()) AudioManager.Instance?.PlaySFX(SFXType.DayOpen);
    }

    void Fill(RewardButton button, string code, int amount)
    {
        var type = RewardScreens.TypeOf(code);
        button.rewardImage.Sprite = type switch
        {
            CurrencyType.Tickets => rewardsImages[0],
            CurrencyType.Coins => rewardsImages[1],
            CurrencyType.Crown => rewardsImages[2],
            _ => SpriteCache.Get(RewardScreens.IconOf(type)),
        };
        button.rewardAmountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    void Wire(RewardObject day, RewardButton button, int level, bool extra, bool claimed)
    {
        // Cleared first, so a claimed button cannot keep the action of an earlier Setup.
        button.onClick = null;
        button.Claimable = !claimed;
        button.SetOverlay(claimed ? LockType.Claimed : null, lockedSprite, claimedSprite);
        if (claimed) return;
        (extra ? day.vipBadge : day.regularBadge).SetActive(true);
        button.onClick = () => Claim(level, extra, button);
    }

    void Claim(int position, bool extra, RewardButton button)
    {
        // Disabled before the request goes out, so a second tap cannot send the claim twice; the
        // next Setup decides the state anew.
        button.Claimable = false;
        var gateway = Gateway;
        if (gateway is null || position >= rewardsList.Count) return;
        errorText.Text = "";
        gateway.ClaimDailyReward(position, extra, () =>
        {
            button.SetOverlay(LockType.Claimed, lockedSprite, claimedSprite);
            var reward = rewardsList[position];
            var (code, amount) = extra ? (reward.ExtraCode, reward.ExtraAmount) : (reward.RegularCode, reward.RegularAmount);
            var type = RewardScreens.TypeOf(code);
            if (type is not (CurrencyType.Tickets or CurrencyType.Coins or CurrencyType.Crown))
            {
                // Not a currency the calendar grants: shown, not granted.
                Granted(position, type, amount);
                return;
            }
            gateway.GrantDailyReward(position, extra, code, amount, _ => Granted(position, type, amount), failure =>
            {
                // The server's calendar is the truth: show it again as it stands.
                Refresh(failure == GrantFailure.Refused ? RefusedText : RewardScreens.ConnectionError);
            });
        });
    }

    void Granted(int position, CurrencyType type, int amount)
    {
        AudioManager.Instance?.PlaySFX(SFXType.CollectLevelRewards);
        GiftBox().ShowGiftBox(type, amount, 0);
        var data = SaveLoad.gameData;
        data.lastDailyRewardClaimed = position;
        // Stores the start of the device's local day, which keeps BadgeVisible false until that
        // date has passed.
        data.lastDailyRewardDayTicks = DateTime.Now.Date.Ticks;
        SaveLoad.Save();
        Refresh();
    }

    GiftBoxWindow GiftBox()
    {
        // Reuses the registered window while it lives; otherwise a new one is added beside this
        // window, or inside it when there is no parent.
        if (GiftBoxWindow.Instance is { IsDestroyed: false } box) return box;
        var made = (Parent ?? this).Add(new GiftBoxWindow());
        return made;
    }

    void UpdateStatus(bool can)
    {
        // Setup can run many times, so the earlier countdown is stopped before another may write
        // to the same label.
        StopSequence(_countdown);
        _countdown = null;
        if (can) { statusText.Text = ClaimTodayText; return; }
        if (_state?.NextClaimTime is not { } next || !BackendJson.TryParseDate(next, out var target)
            || !BackendJson.TryParseDate(_state.ServerTime, out var serverAtFetch))
        {
            statusText.Text = "";
            return;
        }
        _countdown = StartSequence(NextRewardCountdown(target, serverAtFetch));
    }

    /// <summary>Counts down to the next day by the server's time at the fetch plus the real time since.</summary>
    IEnumerator NextRewardCountdown(DateTime target, DateTime serverAtFetch)
    {
        while (true)
        {
            // Fetched at server time 10:00 with a target of 12:00, 30 minutes later this leaves
            // 1:30. Only the difference of two device readings is used, so a device clock that is
            // wrong by a fixed amount cancels out.
            var left = target - (serverAtFetch + (DateTime.UtcNow - _fetchedAtDevice));
            if (left <= TimeSpan.Zero)
            {
                Refresh();
                yield break;
            }
            statusText.Text = NextRewardText + StoreWindow.ClockText(left);
            yield return Wait.RealSeconds(1);
        }
    }
}
