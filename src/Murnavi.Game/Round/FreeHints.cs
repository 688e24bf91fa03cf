using Murnavi.Engine.Core;
using System.Text.Json.Serialization;

namespace Murnavi.Game.Round;

/// <summary>The player's daily free hints. Stored in the player data and the local game data.</summary>
public sealed class FreeHintsData
{
    /// <summary>The daily allowance (title setting "vipDailyHintsRechargeAmount"); shared, never stored.</summary>
    static readonly RuntimeLocal<int> _rechargeAmount = new(() => 3);
    public static int RechargeAmount { get => _rechargeAmount.Value; private set => _rechargeAmount.Value = value; }

    public int NumOfFreeHints;
    public DateTime LastTimeRechargedDailyHints = DateTime.MinValue;

    public FreeHintsData()
    {
    }

    [JsonConstructor]
    public FreeHintsData(int NumOfFreeHints, DateTime LastTimeRechargedDailyHints)
    {
        this.NumOfFreeHints = NumOfFreeHints;
        this.LastTimeRechargedDailyHints = LastTimeRechargedDailyHints;
    }

    public static void SetRechargeAmount(int amount) => RechargeAmount = amount;

    /// <summary>Sets the free hints to the daily allowance; left-overs do not add up.</summary>
    public void RechargeDailyHints() => NumOfFreeHints = RechargeAmount;

    public int GetNumOfFreeHints() => NumOfFreeHints;

    public void UseFreeDailyHint()
    {
        if (NumOfFreeHints > 0)
            NumOfFreeHints--;
    }

    public DateTime GetLastTimeUserRechargedDailyHints() => LastTimeRechargedDailyHints;

    /// <summary>The same as <see cref="GetLastTimeUserRechargedDailyHints"/>, kept for callers written against it.</summary>
    public DateTime GetLastTimeRechargedDailyHints() => GetLastTimeUserRechargedDailyHints();

    public void SetLastTimeRechargedDailyHints(DateTime time) => LastTimeRechargedDailyHints = time;
}

/// <summary>The player's benefits; today only the daily free hints, to which every operation forwards.</summary>
public sealed class VipBenefitsData : IDailyFreeHints
{
    public FreeHintsData FreeHintsData = new();

    public VipBenefitsData()
    {
    }

    public VipBenefitsData(int numOfFreeHints, DateTime lastRecharge)
    {
        FreeHintsData = new FreeHintsData(numOfFreeHints, lastRecharge);
    }

    public static void SetRechargeAmount(int amount) => FreeHintsData.SetRechargeAmount(amount);

    public void RechargeDailyHints() => FreeHintsData.RechargeDailyHints();

    public int GetNumOfFreeHints() => FreeHintsData.GetNumOfFreeHints();

    public void UseFreeDailyHint() => FreeHintsData.UseFreeDailyHint();

    public DateTime GetLastTimeUserRechargedDailyHints() => FreeHintsData.GetLastTimeUserRechargedDailyHints();

    public void SetLastTimeUserRechargedDailyHints(DateTime time) => FreeHintsData.SetLastTimeRechargedDailyHints(time);

    /// <summary>
    /// The daily recharge applied when the player data loads at sign-in. A stored record is kept
    /// and recharged once a whole day of server time has passed since its last recharge; without
    /// one a new record is made and recharged at once. <paramref name="needsWriteBack"/> tells the
    /// loader to write the record back to the backend.
    /// </summary>
    public static VipBenefitsData LoadWithDailyRecharge(VipBenefitsData? stored, DateTime serverTime, out bool needsWriteBack)
    {
        if (stored?.FreeHintsData is null)
        {
            var fresh = new VipBenefitsData();
            fresh.RechargeDailyHints();
            fresh.SetLastTimeUserRechargedDailyHints(serverTime);
            // Written back so that the allowance is not granted afresh at every sign-in.
            needsWriteBack = true;
            return fresh;
        }
        needsWriteBack = false;
        if ((serverTime - stored.GetLastTimeUserRechargedDailyHints()).TotalDays >= 1.0)
        {
            stored.RechargeDailyHints();
            stored.SetLastTimeUserRechargedDailyHints(serverTime);
            needsWriteBack = true;
        }
        return stored;
    }
}
