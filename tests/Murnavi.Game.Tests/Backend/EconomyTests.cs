using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Tests.Backend;

public sealed class EconomyTests : GatewayTestBase
{
    public EconomyTests()
    {
        SignIn();
        // Drops whatever sign-in sent, so that the tests see their own requests only. The default
        // answer lets currency calls succeed but reports a balance of 0; a test that cares about
        // the new balance sets its own.
        Backend.Functions.Clear();
        Backend.FunctionAnswer = _ => """{"Balance":0}""";
    }

    [Theory]
    [InlineData(0, 1, 55, 0f)]
    [InlineData(54, 1, 55, 54f / 55)]
    [InlineData(55, 2, 193, 55f / 193)]
    [InlineData(60, 2, 193, 60f / 193)]
    [InlineData(100, 2, 193, 100f / 193)]
    [InlineData(361212, 29, 361213, 361212f / 361213)]
    [InlineData(361213, 30, 361213, 1f)]
    [InlineData(5_000_000, 30, 361213, 1f)]
    public void Levels_follow_the_table_and_the_ratio_is_the_total_over_the_next_threshold(int xp, int level, int maxXp, float ratio)
    {
        // GetMaxXP and GetRatio read this field while GetLevel takes the total as an argument. The
        // ratio does not restart with each level: at 60 it is 60 / 193, not the 5 points gained
        // since 55. From 361213 on the level stays 30 and the ratio 1.
        Gateway.xp = xp;
        Assert.Equal(level, Gateway.GetLevel(xp));
        Assert.Equal(maxXp, Gateway.GetMaxXP());
        Assert.Equal(ratio, Gateway.GetRatio(), 5);
    }

    [Fact]
    public void Experience_plays_the_level_up_sound_but_the_level_waits_for_UpdateLevel()
    {
        Gateway.xp = 50;
        Gateway.UpdateLevel();
        // 50 + 10 = 60 crosses the threshold of 55. The sound and the ratio follow at once, but
        // Level keeps its old value of 1 until UpdateLevel runs.
        Gateway.AddXP(10);
        Assert.Equal((60, 1, 1), (Gateway.xp, Gateway.Level, Screens.LevelUps));
        Assert.Equal(60f / 193, Gateway.GetRatioWithExp(0), 5);
        Gateway.UpdateLevel();
        Assert.Equal(2, Gateway.Level);
        Gateway.AddXP(1);
        Assert.Equal(1, Screens.LevelUps);
    }

    [Theory]
    [InlineData(12, false, "RB", 3)]
    [InlineData(10, false, "RB", 1)]
    [InlineData(3, false, "RB", 1)]
    [InlineData(10, true, null, 0)]
    public void A_game_costs_one_stamina_and_drops_an_overfull_balance_to_nine(int stamina, bool infinite, string? code, int paid)
    {
        Gateway.RedBalls = stamina;
        Gateway.gameSettings.vipInfiniteRedBalls = infinite;
        // With 12 the payment is 12 − 9 = 3, with 10 or 3 it is a single point, and with the
        // infinite setting no request goes out.
        Gateway.UseRedBall();
        var sent = Payloads(BackendFunctions.ReduceUserCurrency);
        Assert.Equal(code is null ? [] : [$$"""{"CurrencyCode":"{{code}}","Amount":{{paid}}}"""], sent);
    }

    [Theory]
    [InlineData(2, 0, true)]     // no connection
    [InlineData(1110, 503, true)] // the server stopping or failing
    [InlineData(1199, 429, true)] // too busy for now
    [InlineData(1304, 403, false)] // refused: sending it again would be refused again
    [InlineData(1305, 429, false)] // the day's allowance is spent: so it is tomorrow, not in a second
    public void A_grant_whose_answer_was_lost_is_sent_again_with_the_same_request_id_and_a_refusal_is_not(int code, int status, bool resent)
    {
        var waits = new List<TimeSpan>();
        Gateway.RunLater = (wait, action) => { waits.Add(wait); action(); };
        int failures = 2;
        Backend.FunctionError = _ => failures-- > 0 ? new BackendFailure(code, "E", status, "lost") : null;
        Backend.FunctionAnswer = _ => """{"Balance":646}""";
        int granted = 0, failed = 0;
        Gateway.AddTickets(146, GrantReason.GameResult("room-1"), () => granted++, () => failed++);

        var sent = Backend.Functions.Where(f => f.Name == BackendFunctions.AddUserCurrency).Select(f => (string)f.Parameters["data"]!).ToList();
        if (resent)
        {
            Assert.Equal((1, 0, 646), (granted, failed, Gateway.Tickets));
            Assert.Equal(3, sent.Count);
            Assert.Single(sent.Distinct());
            Assert.Equal([TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(3)], waits);
        }
        else
        {
            Assert.Equal((0, 1), (granted, failed));
            Assert.Single(sent);
            Assert.Empty(waits);
        }
    }

    [Fact]
    public void A_change_that_never_gets_an_answer_gives_up_after_its_last_try()
    {
        Backend.FunctionAnswer = null;
        int failed = 0;
        Gateway.AddTickets(10, GrantReason.WeeklyShare, null, () => failed++);
        Assert.Equal(1, failed);
        Assert.Equal(5, Backend.Functions.Count(f => f.Name == BackendFunctions.AddUserCurrency));
    }

    [Fact]
    public void Filling_stamina_pays_twenty_coins_a_point_and_grants_the_missing_points_at_once()
    {
        Gateway.RedBalls = 7;
        // Three points are missing from 10, so the price is 3 × 20 = 60 coins, sent as one payment
        // and one grant.
        Gateway.FillStamina();
        Assert.Equal(["""{"CurrencyCode":"CN","Amount":60}"""], Payloads(BackendFunctions.ReduceUserCurrency));
        Assert.Equal(["""{"CurrencyCode":"RB","Amount":3}"""], Payloads(BackendFunctions.AddUserCurrency));

        Backend.Functions.Clear();
        Gateway.RedBalls = 10;
        Gateway.FillStamina();
        Gateway.RedBalls = 12;
        Gateway.FillStamina();
        Assert.Empty(Backend.Functions);
        Assert.Equal(0, Gateway.GetMissingRedBalls());
        // The 12 set above has become 10 without a request to the backend.
        Assert.Equal(10, Gateway.RedBalls);
    }

    [Fact]
    public void Changes_refused_locally_send_nothing_and_call_nothing()
    {
        bool called = false;
        // Each call breaks one condition: a zero amount, two unusable currency codes, and a
        // payment while not logged in. A caller must not count on its callback in these cases.
        Gateway.AddCoins(0);
        Gateway.AddUserVirtualCurrency(5, "CNX", _ => called = true);
        Gateway.AddUserVirtualCurrency(5, "", _ => called = true);
        Gateway.loggedIn = false;
        Gateway.PayCoins(5, _ => called = true);
        Assert.Empty(Backend.Functions);
        Assert.False(called);
    }

    [Fact]
    public void Balances_come_from_the_answers_and_a_local_payment_lasts_until_the_next_one()
    {
        Assert.Equal((100, 50, 1, 10), (Gateway.Coins, Gateway.Tickets, Gateway.crowns, Gateway.RedBalls));
        var raised = new List<int>();
        Action<int> onTickets = raised.Add;
        // The event is static, so a handler left behind would be called by later tests; hence the
        // finally block.
        BackendManager.OnPlayerTicketsIncreased += onTickets;
        try
        {
            Backend.FunctionAnswer = _ => """{"CurrencyCode":"TK","Balance":75}""";
            Gateway.AddTickets(25);
        }
        finally { BackendManager.OnPlayerTicketsIncreased -= onTickets; }
        Assert.Equal([25], raised);
        Assert.Equal(75, Gateway.CacheVirtualCurrency["TK"]);

        // Takes 20 from the local 100 only. The request below then fails, and a failed payment
        // must leave the 80 as it is.
        Gateway.PayLocalCoins(20, null);
        Assert.Equal(80, Gateway.Coins);
        Backend.FunctionAnswer = _ => null;
        bool? paid = null;
        // A failed payment does not invoke the callback on this path, so paid stays null instead
        // of turning false.
        Gateway.PayCoins(20, ok => paid = ok);
        Assert.Null(paid);
        Assert.Equal(80, Gateway.Coins);

        // The answer board must hear of a failed deduction, or its queue would wait forever.
        ((Murnavi.Game.Round.ICoinPayments)Gateway).PayCoins(20, ok => paid = ok);
        Assert.False(paid);
    }

    [Fact]
    public void An_inventory_without_a_stamina_recharge_leaves_the_countdown_at_zero()
    {
        // A leftover value, to show that an inventory without recharge data resets the countdown
        // instead of keeping it. The unknown code XX must not disturb the known ones.
        Gateway.redballRechargeTime = 99;
        using var log = LogCapture.Start();
        Gateway.GetInitInventory(new Dictionary<string, int> { ["RB"] = 4, ["XX"] = 9 }, null);
        Assert.Equal((4, 0), (Gateway.RedBalls, Gateway.redballRechargeTime));
        Assert.Contains(log.Texts, t => t.Contains("recharge time for RB", StringComparison.Ordinal));
        Gateway.GetInitInventory(new Dictionary<string, int> { ["RB"] = 4 },
            new Dictionary<string, RechargeInfo> { ["RB"] = new(321, DateTimeOffset.UnixEpoch, 10) });
        Assert.Equal(321, Gateway.redballRechargeTime);
    }

    [Fact]
    public void Level_rewards_are_found_by_level_and_daily_rewards_by_position()
    {
        SaveLoad.gameData.claimedRewardsList = new ClaimedRewardsList();
        // Regular and VIP claims of the same level share one entry, so the second call updates
        // what the first one added.
        Gateway.ClaimReward(4, false, null);
        Gateway.ClaimReward(4, true, null);
        var entry = Assert.Single(SaveLoad.gameData.claimedRewardsList.list);
        Assert.Equal((4, true, true), (entry.level, entry.claimedRegular, entry.claimedVip));

        Gateway.SetServerTimeForTests(new DateTime(2026, 12, 21, 8, 0, 0));
        SaveLoad.gameData.dailyClaimedRewardsList.InitiateEmptyDailyRewardsList();
        // Starting from 7, the regular claim wraps the counter to 0 and stamps the server time.
        SaveLoad.gameData.daysCollectedDailyReward = 7;
        Gateway.ClaimDailyReward(2, false, null);
        Assert.Equal(0, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.Equal("2026-12-21 08:00:00", SaveLoad.gameData.lastDailyRewardClaimTime);
        // The clock moves a day on so that a wrongly rewritten claim time would show. The VIP
        // claim marks its own flag and leaves both counter and time alone.
        Gateway.SetServerTimeForTests(new DateTime(2026, 12, 22, 8, 0, 0));
        Gateway.ClaimDailyReward(2, true, null);
        Assert.Equal(0, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.Equal("2026-12-21 08:00:00", SaveLoad.gameData.lastDailyRewardClaimTime);
        Assert.True(SaveLoad.gameData.dailyClaimedRewardsList.list[2].claimedVip);
    }

    [Fact]
    public void Scores_of_400_or_more_are_not_submitted()
    {
        Gateway.FinishedGameUpdate(399);
        Gateway.FinishedGameUpdate(400);
        Assert.Equal(["""{"StatisticName":"HighScore","score":"399"}"""], Payloads(BackendFunctions.UpdateScore));
    }

    [Fact]
    public void A_failed_currency_refresh_interrupts_the_loading()
    {
        // The fake has no inventory to give and fails each GetInventory call, which is the failure
        // this test needs.
        Gateway.RecheckInventory();
        Assert.True(Gateway.loginStepsInterrupted);
        Assert.Contains("GetInventory", Backend.Calls);
    }

    [Fact]
    public void A_rank_fetched_at_sign_in_that_lands_after_the_opened_board_leaves_the_boards_rank_but_not_after_the_sign_in_board()
    {
        Backend.Board = new LeaderboardResponse("HighScore", 1, [new LeaderboardEntry("me", BackendManager.MyAccountId, 30, 0)]);
        Screens.HeldDelays = [];
        Gateway.GetLeaderboardAroundPlayer();
        // The player opens the board meanwhile: it shows the newer rank.
        Gateway.ShowRank(17);
        foreach (var late in Screens.HeldDelays) late();
        Assert.Equal(17, Screens.Rank);

        // With nothing newer in between, the fetched rank is shown.
        Screens.HeldDelays = [];
        Gateway.GetLeaderboardAroundPlayer();
        foreach (var late in Screens.HeldDelays) late();
        Assert.Equal(31, Screens.Rank);

        // The sign-in board answering in between (the player off its page: "-") does not hide the
        // rank around the player a second later, and the profile's rank is the top panel's.
        Screens.HeldDelays = [];
        Gateway.GetLeaderboardAroundPlayer();
        Backend.Board = new LeaderboardResponse("HighScore", 1, []);
        Gateway.FirstGetLeaderboard(null);
        Assert.Equal(-1, Screens.Rank);
        foreach (var late in Screens.HeldDelays) late();
        Assert.Equal((31, 31), (Screens.Rank, Gateway.Rank));

        // The opened board's rank is the profile's too.
        Gateway.ShowRank(5);
        Assert.Equal((5, 5), (Screens.Rank, Gateway.Rank));
    }
}
