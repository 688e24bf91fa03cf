/*
 * Turns total experience into one of 30 levels through a threshold table, and records claimed
 * level and daily rewards in SaveLoad.gameData. AddXP changes only xp, so Level is stale until
 * UpdateLevel recomputes it and raises the level event. The claim methods change local data and
 * then run the callback; they do not save or upload anything themselves.
 */
using Murnavi.Game.Storage;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Experience and the 30 levels, and the bookkeeping of claimed level and daily rewards.
public sealed partial class BackendManager
{
    /// <summary>
    /// Must equal the length of levelCap, since the lookups index that table up to LevelCount - 1.
    /// The entries must also ascend, because GetLevel and RatioOf stop at the first one above the
    /// value.
    /// </summary>
    public const int LevelCount = 30;

    /// <summary>Entry k (1 to 29) is the total experience at which level k + 1 begins.</summary>
    public readonly int[] levelCap =
    [
        0, 55, 193, 440, 825, 1348, 2118, 3245, 4840, 7013,
        9873, 13530, 18095, 23678, 30388, 38308, 47520, 58108, 70153, 83738,
        99165, 116738, 136758, 159528, 185350, 214253, 246263, 281408, 319715, 361213,
    ];

    public int xp;
    public int Level = 1;
    public int gameEndXp;
    public int gameWinXp;

    public int GetLevel(int xpValue)
    {
        // A total equal to a threshold already belongs to the next level: 54 gives level 1, while
        // 55 fails the test at k = 1, passes 55 < 193 at k = 2 and gives level 2.
        for (int k = 1; k < LevelCount; k++)
            if (xpValue < levelCap[k]) return k;
        return LevelCount;
    }

    public void UpdateLevel()
    {
        Level = GetLevel(xp);
        Raise(_OnPlayerLevelUpdated.Value);
    }

    public int GetMaxXP()
    {
        // Uses the level computed from xp, not the Level field, which may lag behind after AddXP.
        int level = GetLevel(xp);
        return level < LevelCount ? levelCap[level] : levelCap[LevelCount - 1];
    }

    public float GetRatio() => RatioOf(xp);

    public float GetRatioWithExp(int addExp) => RatioOf(xp + addExp);

    // The total over the next threshold, not the progress inside the current level.
    float RatioOf(int value)
    {
        // The cast keeps the division from being done in integers: 100 gives 100 / 193, about
        // 0.52.
        for (int k = 1; k < LevelCount; k++)
            if (value < levelCap[k]) return (float)value / levelCap[k];
        return 1f;
    }

    /// <summary>Adds experience; the level itself changes only at the next <see cref="UpdateLevel"/>.</summary>
    public void AddXP(int amount)
    {
        // Tested before the addition because GetMaxXP depends on xp. With 50 and 10 more, 60
        // reaches the threshold of 55; after adding, the threshold would already be 193 and the
        // sound would be missed.
        if (xp + amount >= GetMaxXP()) Services.App.PlayLevelUpSound();
        xp += amount;
    }

    public void ClaimReward(int level, bool extraReward, Action? callback)
    {
        var rewards = SaveLoad.gameData.claimedRewardsList ??= new ClaimedRewardsList();
        rewards.list ??= [];
        bool matched = false;
        foreach (var entry in rewards.list)
        {
            // The loop does not stop at a match, so duplicate entries of a level are marked alike.
            if (entry.level != level) continue;
            matched = true;
            if (extraReward) entry.claimedVip = true;
            else entry.claimedRegular = true;
        }
        if (!matched) rewards.list.Add(new ClaimedRewards { level = level, claimedRegular = !extraReward, claimedVip = extraReward });
        callback?.Invoke();
    }

    public void ClaimDailyReward(int level, bool extraReward, Action? callback)
    {
        var data = SaveLoad.gameData;
        if (data.dailyClaimedRewardsList?.list is not null)
        {
            // Read before the claim below alters the list. A level already half claimed leaves the
            // day count and claim time alone, so taking its other half does not count as another
            // day.
            bool halfClaimed = data.dailyClaimedRewardsList.IsHalfClaimed(level);
            data.dailyClaimedRewardsList.ClaimReward(level, extraReward);
            if (!halfClaimed)
            {
                int days = data.daysCollectedDailyReward + 1;
                // The count may rest at MaxDays and wraps to 0 only beyond it; LoadRewardTrackers
                // resets a full count at sign-in once a claim is possible again.
                SetDaysCollectedDailyReward(days > ClaimedRewardsList.MaxDays ? 0 : days);
                SetLastDailyRewardClaimTime(BackendJson.DateText(KnownServerTime));
            }
        }
        else
        {
            data.dailyClaimedRewardsList = new ClaimedRewardsList();
        }
        callback?.Invoke();
    }

    public void SetDaysCollectedDailyReward(int amount)
    {
        ELog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} | Saving days collected daily reward: {1}", nameof(SetDaysCollectedDailyReward), amount));
        SaveLoad.gameData.daysCollectedDailyReward = amount;
    }

    public void SetLastDailyRewardClaimTime(string lastClaimTime)
    {
        ELog.Info("SetLastDailyRewardClaimTime | Saving last daily reward claim time: " + lastClaimTime);
        SaveLoad.gameData.lastDailyRewardClaimTime = lastClaimTime;
    }

    public void SaveDailyClaimedRewards(Action? onSuccessCallback) => onSuccessCallback?.Invoke();
}
