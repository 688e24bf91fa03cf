using Murnavi.Engine.Core;
using System.Text.Json.Serialization;

namespace Murnavi.Game.Storage;

public sealed class ClaimedRewards
{
    [JsonPropertyOrder(0)] public int level;
    [JsonPropertyOrder(1)] public bool claimedRegular;
    [JsonPropertyOrder(2)] public bool claimedVip;
}

/// <summary>
/// Claimed rewards: level-up rewards found by <c>level</c>, or the daily calendar where the entry
/// at position i is day i.
/// </summary>
public sealed class ClaimedRewardsList
{
    public const int MaxDays = 7;

    public List<ClaimedRewards> list = [];

    public bool ContainsInfoForLevel(int level) => list?.Exists(r => r.level == level) ?? false;

    public void InitiateEmptyDailyRewardsList()
        => list = Enumerable.Range(0, MaxDays).Select(i => new ClaimedRewards { level = i }).ToList();

    public void ClaimReward(int rewardLevel, bool vipReward)
    {
        var entry = At(rewardLevel, nameof(ClaimReward));
        if (entry is null) return;
        if (vipReward) entry.claimedVip = true;
        else entry.claimedRegular = true;
    }

    public bool IsHalfClaimed(int rewardLevel)
    {
        FillIfEmpty();
        var entry = At(rewardLevel, nameof(IsHalfClaimed));
        return entry is not null && (entry.claimedRegular || entry.claimedVip);
    }

    public bool IsVipClaimed(int rewardLevel)
    {
        FillIfEmpty();
        return At(rewardLevel, nameof(IsVipClaimed))?.claimedVip ?? false;
    }

    void FillIfEmpty()
    {
        if (list is null || list.Count == 0) InitiateEmptyDailyRewardsList();
    }

    // A position outside the list is a caller's mistake; it must not take the game down.
    ClaimedRewards? At(int position, string lookup)
    {
        if (list is not null && position >= 0 && position < list.Count) return list[position];
        Log.Error($"[ClaimedRewardsList] {lookup}: position {position} is outside the {list?.Count ?? 0} entries");
        return null;
    }
}
