using Murnavi.Game.Storage;

namespace Murnavi.Game.App.Profile;

public enum RewardKind { Tickets, Coins, Crowns }

/// <summary>One reward of a level: what it gives and how much.</summary>
public sealed record RewardInfo(RewardKind Kind, int Amount);

/// <summary>The rewards a level unlocks: a regular one and an extra one, each claimed once.</summary>
public sealed record LevelUpReward(int rewardLevel, RewardInfo rewardInfo, RewardInfo rewardInfoVIP);

/// <summary>The authored list of level-up rewards and the count of those waiting to be claimed.</summary>
public static class ListOfRewards
{
    public static readonly IReadOnlyList<LevelUpReward> Default =
    [
        new(2, new(RewardKind.Tickets, 200), new(RewardKind.Coins, 20)),
        new(3, new(RewardKind.Coins, 30), new(RewardKind.Tickets, 300)),
        new(5, new(RewardKind.Tickets, 500), new(RewardKind.Coins, 50)),
        new(7, new(RewardKind.Coins, 70), new(RewardKind.Tickets, 700)),
        new(10, new(RewardKind.Crowns, 1), new(RewardKind.Coins, 100)),
        new(12, new(RewardKind.Tickets, 1200), new(RewardKind.Coins, 120)),
        new(15, new(RewardKind.Coins, 150), new(RewardKind.Tickets, 1500)),
        new(18, new(RewardKind.Tickets, 1800), new(RewardKind.Coins, 180)),
        new(20, new(RewardKind.Crowns, 1), new(RewardKind.Coins, 200)),
        new(25, new(RewardKind.Crowns, 1), new(RewardKind.Tickets, 2500)),
        new(30, new(RewardKind.Crowns, 2), new(RewardKind.Coins, 300)),
    ];

    /// <summary>
    /// The rewards the player may claim now: per reached level, 2 without a claim entry, else one
    /// per unclaimed half of each entry; without any claim list each reached level counts 1.
    /// </summary>
    public static int CountClaimable(IReadOnlyList<LevelUpReward> rewards, int level, ClaimedRewardsList? claims)
    {
        var count = 0;
        foreach (var reward in rewards)
        {
            if (reward.rewardLevel > level) continue;
            if (claims?.list is null)
            {
                count += 1;
                continue;
            }
            var entries = claims.list.Where(e => e.level == reward.rewardLevel).ToList();
            if (entries.Count == 0) count += 2;
            else foreach (var e in entries) count += (e.claimedRegular ? 0 : 1) + (e.claimedVip ? 0 : 1);
        }
        return count;
    }

    public static bool IsClaimed(ClaimedRewardsList? claims, int level, bool extra) =>
        claims?.list?.Any(e => e.level == level && (extra ? e.claimedVip : e.claimedRegular)) ?? false;
}
