/*
 * Checks the small rule methods behind the profile, level reward and leaderboard screens, then the
 * leaderboard's timed texts. The first class calls static methods with plain values, so it needs
 * no host or scene. The second runs two nodes in a headless host built on the gateway fixture's
 * Runtime and moves the fixture's Clock by hand. Host time only makes the nodes refresh; the times
 * they display come from Clock, so the test sets Clock first and then advances the host.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Leaderboards;
using Murnavi.Game.Storage;
using Murnavi.Game.Tests.Backend;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Tests.App;

public sealed class ProfileAndLeaderboardRulesTests
{
    /// <summary>
    /// The levels have gaps, so level 5 reaches three rows, not five. A row holds two rewards, a
    /// regular half and an extra one, which are claimed separately.
    /// </summary>
    static readonly LevelUpReward[] Rewards =
    [
        new(1, new(RewardKind.Tickets, 10), new(RewardKind.Coins, 1)),
        new(3, new(RewardKind.Tickets, 30), new(RewardKind.Coins, 3)),
        new(5, new(RewardKind.Tickets, 50), new(RewardKind.Coins, 5)),
        new(10, new(RewardKind.Crowns, 1), new(RewardKind.Coins, 10)),
    ];

    static ClaimedRewardsList Claims(params ClaimedRewards[] entries) => new() { list = [.. entries] };

    [Fact]
    public void Claimable_level_rewards_count_both_halves_of_each_reached_level_and_lose_one_per_claim()
    {
        // Rows 1, 3 and 5 are reached, two halves each: 3 × 2 = 6. Claiming one half of level 3
        // leaves 5, claiming both leaves 4.
        Assert.Equal(6, ListOfRewards.CountClaimable(Rewards, 5, Claims()));
        Assert.Equal(5, ListOfRewards.CountClaimable(Rewards, 5, Claims(new ClaimedRewards { level = 3, claimedRegular = true })));
        Assert.Equal(4, ListOfRewards.CountClaimable(Rewards, 5, Claims(new ClaimedRewards { level = 3, claimedRegular = true, claimedVip = true })));
        // Without any claim list each reached level counts one.
        Assert.Equal(3, ListOfRewards.CountClaimable(Rewards, 5, new ClaimedRewardsList { list = null! }));
        // Level 30 is past the last row, so the four rows count in full: 4 × 2 = 8.
        Assert.Equal(8, ListOfRewards.CountClaimable(Rewards, 30, Claims()));
        // The extra flag selects the half: claimedVip answers for extra true and leaves the
        // regular half unclaimed.
        Assert.True(ListOfRewards.IsClaimed(Claims(new ClaimedRewards { level = 3, claimedVip = true }), 3, extra: true));
        Assert.False(ListOfRewards.IsClaimed(Claims(new ClaimedRewards { level = 3, claimedVip = true }), 3, extra: false));
    }

    /// <summary>
    /// The banned words are badword and xy, and a name fails if it merely contains one, as
    /// mybadwordx does. A space and an Arabic-Indic digit both break the character rule, while the
    /// Latin digits in Sara77 pass. A null message means the name is accepted.
    /// </summary>
    [Theory]
    [InlineData("ab", AccountFormRules.NameTooShort)]
    [InlineData("abcdefghijklmno", AccountFormRules.NameTooLong)]
    [InlineData("سارة علي", AccountFormRules.NameCharacters)]
    [InlineData("سارة١", AccountFormRules.NameCharacters)]
    [InlineData("mybadwordx", AccountFormRules.NameNotAvailable)]
    [InlineData("Sara77", null)]
    [InlineData("سارة", null)]
    public void Name_rules_give_the_first_failing_rules_message(string name, string? message) =>
        Assert.Equal(message, AccountFormRules.UsernameError(name, ["badword", "xy"]));

    /// <summary>
    /// The second row has no dot after the sign, and the third has no sign at all.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", true)]
    [InlineData("a@b", false)]
    [InlineData("ab.c", false)]
    public void An_email_needs_an_at_sign_and_a_dot_after_it(string email, bool ok) =>
        Assert.Equal(ok, AccountFormRules.IsEmailAcceptable(email));

    [Fact]
    public void Experience_reads_max_at_the_last_level_and_places_read_as_words_for_the_first_three()
    {
        // At level 30 the two numbers are ignored; at level 2 they print as progress over need.
        Assert.Equal("MAX", ProfileWindow.XpText(30, 400000, 361213));
        Assert.Equal("120 / 193", ProfileWindow.XpText(2, 120, 193));
        Assert.Equal(["الأول", "الثاني", "الثالث", "4", "57"], new[] { 1, 2, 3, 4, 57 }.Select(LastWeekRewardsWindow.RankWord));
    }

    /// <summary>
    /// The columns are the setting, whether the row is the player's own, the display name and the
    /// text expected. An empty name falls back to the account id, and a hidden name is an empty
    /// string, not the id.
    /// </summary>
    [Theory]
    [InlineData(true, false, "Ali", "Ali")]
    [InlineData(true, false, "", "acc-9")]
    [InlineData(false, false, "Ali", "")]
    [InlineData(false, true, "Ali", "Ali")]
    public void A_row_shows_others_names_only_with_the_title_setting_on(bool setting, bool own, string displayName, string shown) =>
        Assert.Equal(shown, PlayerLeaderboardDataHolder.NameFor(new LeaderboardEntry(displayName, "acc-9", 3, 40), own, setting));

    [Fact]
    public void The_first_place_shows_its_name_with_the_setting_on_or_when_it_is_the_local_players()
    {
        var data = new PlayerLeaderboardData { accountId = "acc-1", name = "Mona" };
        // The local player is recognised by name here, not by id: with the setting off, Mona sees
        // Mona and Sara sees nothing.
        Assert.Equal("Mona", FirstPlacePlayerLeaderboardDataHolder.NameFor(data, true, "Sara"));
        Assert.Equal("", FirstPlacePlayerLeaderboardDataHolder.NameFor(data, false, "Sara"));
        Assert.Equal("Mona", FirstPlacePlayerLeaderboardDataHolder.NameFor(data, false, "Mona"));
        // With no name set, the account id stands in.
        Assert.Equal("acc-1", FirstPlacePlayerLeaderboardDataHolder.NameFor(new PlayerLeaderboardData { accountId = "acc-1" }, true, "Sara"));
    }

    [Fact]
    public void The_share_message_carries_the_rank_even_when_it_is_zero()
    {
        // Zero must be printed as a number and not treated as a missing rank.
        Assert.Equal("حصلت على المركز 0 في لائحة الصدارة في لعبة #مورنافي!\n حملو اللعبة الآن! https://x.test", TakeScreenshot.LeaderboardMessage(0, "https://x.test"));
    }
}

/// <summary>The reset notice and the countdown, on the gateway's clock.</summary>
public sealed class LeaderboardTimingTests : GatewayTestBase
{
    [Fact]
    public void The_reset_notice_counts_down_the_half_hour_after_monday_midnight_and_then_goes()
    {
        using var host = new HeadlessHost(640, 360, Runtime) { DrawEveryFrame = false };
        int started = 0, done = 0;
        void Started() => started++;
        void Done() => done++;
        // Subscribed before the notice exists, so that its first raise is counted.
        LeaderboardResetStatusText.OnLeaderboardResetTextStarted += Started;
        LeaderboardResetStatusText.OnLeaderboardResetTextDone += Done;
        // Ten past midnight UTC leaves 20 of the 30 minutes, and 6 days, 23 hours and 50 minutes
        // to the next Monday midnight.
        Clock.Now = new DateTimeOffset(2026, 12, 28, 0, 10, 0, TimeSpan.Zero); // a Monday
        var notice = host.Scenes.Root.Add(new LeaderboardResetStatusText());
        var countdown = host.Scenes.Root.Add(new LeaderboardCountdownText(new Engine.Text.TextStyle()));
        host.Step();
        Assert.True(notice.IsShowing);
        Assert.Equal(LeaderboardResetStatusText.Message(20), notice.text.Text);
        Assert.Equal((1, 0), (started, done));
        Assert.Equal("06:23:50:00", countdown.Text);

        Clock.Now = Clock.Now.AddMinutes(5);
        // A little over a second lets both texts refresh. The countdown still ends in 00 seconds
        // because host time does not move Clock.
        host.Advance(1.1f);
        Assert.Equal(LeaderboardResetStatusText.Message(15), notice.text.Text);
        Assert.Equal("06:23:45:00", countdown.Text);

        // This lands on 00:30 exactly, so the end of the half hour no longer counts as inside it.
        Clock.Now = Clock.Now.AddMinutes(15);
        host.Advance(1.1f);
        Assert.False(notice.IsShowing);
        Assert.Equal((1, 1), (started, done));

        // Sunday: no notice at all.
        Clock.Now = new DateTimeOffset(2026, 12, 27, 0, 10, 0, TimeSpan.Zero);
        // A fresh notice at the same time of day as the first, so the weekday is what keeps it
        // hidden.
        var other = host.Scenes.Root.Add(new LeaderboardResetStatusText());
        host.Step();
        Assert.False(other.IsShowing);
    }
}
