/*
 * Covers the daily allowance of free hints: when a stored record is recharged, what is made when
 * none is stored, and how the record is saved. Time is passed in as a fixed value, so the day
 * boundary can be tested to the minute. The loader reports through its out value whether the
 * caller has to write the record back.
 */
using Murnavi.Game.Round;
using System.Text.Json;

namespace Murnavi.Game.Tests.Round;

public class FreeHintsTests
{
    private static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(24 * 60, true)]
    [InlineData(24 * 60 - 1, false)]
    [InlineData(0, false)]
    public void A_stored_allowance_recharges_after_one_whole_day(int minutesSinceRecharge, bool recharged)
    {
        var stored = new VipBenefitsData(1, Now.AddMinutes(-minutesSinceRecharge));
        var loaded = VipBenefitsData.LoadWithDailyRecharge(stored, Now, out bool write);
        // The stored object is updated in place, so a caller's existing reference sees the
        // recharge.
        Assert.Same(stored, loaded);
        Assert.Equal(recharged, write);
        Assert.Equal(recharged ? FreeHintsData.RechargeAmount : 1, loaded.GetNumOfFreeHints());
        Assert.Equal(recharged ? Now : Now.AddMinutes(-minutesSinceRecharge), loaded.GetLastTimeUserRechargedDailyHints());
    }

    [Fact]
    public void Without_a_stored_record_a_recharged_one_is_made()
    {
        var loaded = VipBenefitsData.LoadWithDailyRecharge(null, Now, out bool write);
        Assert.True(write);
        Assert.Equal(FreeHintsData.RechargeAmount, loaded.GetNumOfFreeHints());
        Assert.Equal(Now, loaded.GetLastTimeUserRechargedDailyHints());

        var neverRecharged = new VipBenefitsData(); // minimum date: recharged at once
        VipBenefitsData.LoadWithDailyRecharge(neverRecharged, Now, out write);
        Assert.True(write);
    }

    [Fact]
    public void Recharging_sets_the_allowance_and_using_stops_at_zero()
    {
        // Starts from 7 to show that recharging replaces the count and does not add to it.
        var data = new FreeHintsData(7, Now);
        data.RechargeDailyHints();
        Assert.Equal(FreeHintsData.RechargeAmount, data.NumOfFreeHints);
        // A new record has no hints, so using one must leave 0 and not go to -1.
        var empty = new FreeHintsData();
        empty.UseFreeDailyHint();
        Assert.Equal(0, empty.NumOfFreeHints);
        Assert.Equal(DateTime.MinValue, empty.GetLastTimeUserRechargedDailyHints());
        empty.SetLastTimeRechargedDailyHints(Now);
        Assert.Equal(Now, empty.GetLastTimeUserRechargedDailyHints());
    }

    [Fact]
    public void Json_keys_are_the_field_names_and_the_allowance_is_not_stored()
    {
        // System.Text.Json skips public fields unless IncludeFields is set, so loading and saving
        // both need these options.
        var options = new JsonSerializerOptions { IncludeFields = true };
        string json = JsonSerializer.Serialize(new VipBenefitsData(2, Now), options);
        // The trailing Z comes from the UTC kind of the date.
        Assert.Equal("{\"FreeHintsData\":{\"NumOfFreeHints\":2,\"LastTimeRechargedDailyHints\":\"2026-03-10T12:00:00Z\"}}", json);
        var back = JsonSerializer.Deserialize<VipBenefitsData>(json, options)!;
        Assert.Equal((2, Now), (back.GetNumOfFreeHints(), back.GetLastTimeUserRechargedDailyHints()));
    }
}
