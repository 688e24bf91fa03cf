/*
 * These tests drive the game's gateway against the in-process server and check currencies,
 * stamina, hints, stored documents and weekly prizes on both sides. A test signs in through
 * SignedIn or a GameRun of its own, calls the gateway, and pumps until the completion has run on
 * the test thread. It then compares the gateway's cached values with what the server's services
 * hold for BackendManager.MyAccountId. Game state is static, so a GameRun must be built before
 * SaveLoad.gameData is touched, and the newest run owns it. HintBoard supplies the answer manager
 * with views that do nothing, so hint payments can be tested without a screen.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using Murnavi.Platform.Tests.Device;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Leaderboards;

namespace Murnavi.Platform.Tests.Backend;

/// <summary>
/// Joining this collection shares one GatewayServer, its accounts and its clock with the other
/// classes in it. Time moved forward here stays moved for the tests that follow, so a test should
/// measure from where it starts and not from a fixed date.
/// </summary>
[Collection("Gateway")]
public sealed class EconomyIntegrationTests(GatewayServer server) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts with an empty device
    /// folder. Two runs on this path within one test act as a restart of the same device.
    /// </summary>
    readonly TempFolder _device = new();

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// The order matters: the GameRun constructor loads the game data, so the name is set after it,
    /// yet before GuestLogin, which passes it on as the display name. Settling after the ready
    /// event lets late sign-in work finish, so a test starts from a quiet queue. The caller
    /// disposes the run.
    /// </summary>
    GameRun SignedIn()
    {
        var run = new GameRun(server, _device.Path);
        SaveLoad.gameData.playerName = GameRun.NewPlayerName();
        run.Gateway.GuestLogin(null, null);
        run.WaitReady();
        run.Pump.Settle();
        return run;
    }

    /// <summary>
    /// Reads the balance straight from the server's service, past the gateway's cache, so agreement
    /// between the two means something. The account is whichever signed in last, as MyAccountId is
    /// static.
    /// </summary>
    int ServerBalance(string code) =>
        server.Service<CurrencyService>().GetInventoryAsync(BackendManager.MyAccountId).Result.VirtualCurrency[code];

    [Fact]
    public void Grants_and_payments_reach_the_server_and_the_cache_follows_its_answers()
    {
        using var run = SignedIn();
        var g = run.Gateway;
        var increased = new List<int>();
        Action<int> onCoins = increased.Add;
        // The event is static and would keep the handler after this test, hence the removal in the
        // finally block, which also runs when a wait fails.
        BackendManager.OnPlayerCoinsIncreased += onCoins;
        try
        {
            g.AddCoins(50);
            g.AddTickets(25);
            g.AddCrowns(2);
            // A new account starts with 100 coins, 500 tickets and no crowns, so the grants make
            // 150, 525 and 2.
            run.Pump.Until(() => g.Coins == 150 && g.Tickets == 525 && g.crowns == 2, "the grants");
            g.PayTickets(100);
            // Null means that the callback has not run yet, which keeps "no answer" apart from an
            // answer of false.
            bool? paid = null;
            g.PayCoins(30, ok => paid = ok);
            run.Pump.Until(() => paid == true && g.Tickets == 425, "the payments");
        }
        finally { BackendManager.OnPlayerCoinsIncreased -= onCoins; }
        // Only the grant raises the event: the payment of 30 leaves the list at the single entry
        // 50. The balances end at 150 - 30 = 120 coins and 525 - 100 = 425 tickets.
        Assert.Equal([50], increased);
        Assert.Equal((120, 425, 2), (ServerBalance("CN"), ServerBalance("TK"), ServerBalance("CR")));
        Assert.Equal(120, g.CacheVirtualCurrency["CN"]);

        // The statistics handler counted the grants (the load made the record before the balances
        // arrived, so the starting balances are not among them) and uploaded them with the trackers.
        Assert.Equal(50, PlayerStatisticsHandler.playerStatistics.NumberOfTotalCoinsOwned);
        // The upload is a request of its own that may land after the payments, so the server is
        // polled. The match is on raw JSON text and would break if the serializer began to write
        // spaces.
        run.Pump.Until(() => server.Service<PlayerDataService>().GetAsync(BackendManager.MyAccountId).Result["PlayerStatistics"].Value
            .Contains("\"NumberOfTotalTicketsOwned\":25", StringComparison.Ordinal), "the statistics upload");

        // A payment the server refuses changes nothing and never calls back.
        bool called = false;
        g.PayCoins(10_000, _ => called = true);
        // A callback that must not come gives no condition to wait for, so the test waits for a
        // quiet spell instead and then checks that nothing changed.
        run.Pump.Settle();
        Assert.False(called);
        Assert.Equal(120, g.Coins);
    }

    [Fact]
    public void Stamina_is_spent_one_game_at_a_time_and_refilled_for_coins()
    {
        using var run = SignedIn();
        var g = run.Gateway;
        g.UseRedBall();
        g.UseRedBall();
        g.UseRedBall();
        // Stamina starts at 10, so three uses leave 7.
        run.Pump.Until(() => g.RedBalls == 7, "three games' stamina");
        g.FillStamina();
        // The refill brings 7 back to 10 and takes the starting 100 coins down to 40, a price of
        // 60. A changed price makes this wait time out rather than fail an assert.
        run.Pump.Until(() => g.RedBalls == 10 && g.Coins == 40, "the refill");
        Assert.Equal((10, 40), (ServerBalance("RB"), ServerBalance("CN")));
    }

    [Fact]
    public void The_hint_deduction_queue_pays_each_hint_in_turn_at_the_server()
    {
        using var run = SignedIn();
        var g = run.Gateway;
        g.AddCoins(200);
        run.Pump.Until(() => g.Coins == 300, "the grant");
        // With free hints left, GiveHint would have no need to charge coins, so the count is
        // cleared before the board is used.
        SaveLoad.gameData.VipBenefitsData.FreeHintsData.NumOfFreeHints = 0;
        var board = HintBoard.Create(g);
        board.GiveHint();
        board.GiveHint();
        board.GiveHint();
        // Nothing has been pumped since the hints were given, so the cached balance drops at once:
        // 300 - 100 = 200. The queue still holds 30 and 50, which leaves 20 for the first hint,
        // already taken off the queue.
        Assert.Equal(200, g.Coins);
        Assert.Equal([30, 50], board.TransactionQueue);
        // The deductions advance only as their completions are pumped. Once they are done, the
        // server must have reached the same 200 that the cache showed beforehand.
        run.Pump.Until(() => board.TransactionCompleted, "the deductions");
        Assert.Equal(200, ServerBalance("CN"));
        Assert.Equal(200, g.Coins);
    }

    [Fact]
    public void Daily_free_hints_recharge_once_a_whole_day_of_server_time_has_passed()
    {
        using (var first = SignedIn())
        {
            Assert.Equal(3, SaveLoad.gameData.VipBenefitsData.FreeHintsData.NumOfFreeHints);
            LocalDailyFreeHints.Instance.UseFreeDailyHint();
            LocalDailyFreeHints.Instance.UseFreeDailyHint();
            // The upload has to be confirmed before this run ends, or the next sign-in could read
            // a server copy that lacks the two uses and still says 3.
            bool uploaded = false;
            first.Gateway.UpdatePlayerDataUserData(() => uploaded = true);
            first.Pump.Until(() => uploaded, "the upload");
        }
        using (var sameDay = new GameRun(server, _device.Path))
        {
            // The clock moves before the sign-in, so the load sees 23 hours gone, which is less
            // than a day, and the count stays at 3 - 2 = 1.
            server.Clock.Advance(TimeSpan.FromHours(23));
            sameDay.Gateway.AutoLogin(null, null);
            sameDay.WaitReady();
            Assert.Equal(1, SaveLoad.gameData.VipBenefitsData.FreeHintsData.NumOfFreeHints);
            sameDay.Pump.Settle();
        }
        // This makes 24 hours and 1 minute since the first run but only 1 hour and 1 minute since
        // the second. The recharge therefore has to be measured from the earlier time, and a
        // sign-in that grants nothing must not restart the day.
        server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromMinutes(1));
        using var nextDay = new GameRun(server, _device.Path);
        nextDay.Gateway.AutoLogin(null, null);
        nextDay.WaitReady();
        Assert.Equal(3, SaveLoad.gameData.VipBenefitsData.FreeHintsData.NumOfFreeHints);
        // The recharge is written back, so another sign-in the same day does not grant it again.
        nextDay.Pump.Until(() => server.Service<PlayerDataService>().GetAsync(BackendManager.MyAccountId).Result["PlayerData"].Value
            .Contains("\"NumOfFreeHints\":3", StringComparison.Ordinal), "the recharge write-back");
    }

    [Fact]
    public void An_account_stored_in_the_older_form_loads_from_its_older_keys_and_is_rewritten_in_the_current_form()
    {
        string id;
        // The first run is closed before its rows are replaced, so that its own uploads do not put
        // the fresh documents back. The id is kept because the steps below need it between the two
        // runs.
        using (var first = SignedIn()) id = BackendManager.MyAccountId;
        var data = server.Service<PlayerDataService>();
        // Replace the fresh documents with an older build's layout.
        server.Service<Murnavi.Server.Storage.IDatabase>().WriteAsync((c, tx) => Murnavi.Server.Storage.Sql.ExecAsync(c, tx,
            "DELETE FROM user_data WHERE account_id = @a", ("@a", id))).Wait();
        // In this layout experience, verified status and reward days are separate keys holding
        // plain text. The load has to read them from there, and the last asserts look for the same
        // values nested inside PlayerData and RewardsTracker.
        data.UpdateAsync(id, BackendJson.Serialize(new Dictionary<string, string>
        {
            ["Parts"] = """{"ChosenAvatarParts":{"bg":1,"body":2,"makeup":3,"eyes":4,"glasses":5,"mouth":6,"nose":7,"fg":8,"hair":9,"hat":10},"UnlockedParts":{"parts":[{"partID":1,"available":true,"previewState":0},{"partID":2,"available":true,"previewState":0}]}}""",
            ["XP"] = "1400",
            ["VerifiedStatus"] = "True",
            ["ClaimedRewards"] = """{"list":[{"level":2,"claimedRegular":true,"claimedVip":false}]}""",
            ["DaysCollectedDailyReward"] = "3",
            ["LastCoinAd"] = "2026-12-20T08:00:00",
        })).Wait();

        using var run = new GameRun(server, _device.Path);
        run.Gateway.AutoLogin(null, null);
        run.WaitReady();
        Assert.Equal(1400, run.Gateway.xp);
        // The older documents hold no player level, so 6 has to be worked out from the 1400
        // points.
        Assert.Equal(6, run.Gateway.Level);
        Assert.True(run.Gateway.isVerified);
        Assert.Equal([2], SaveLoad.gameData.claimedRewardsList.list.Select(r => r.level));
        Assert.Equal(3, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.Equal(new DateTime(2026, 12, 20, 8, 0, 0), SaveLoad.gameData.lastCoinAd);
        Assert.Equal(2, SaveLoad.gameData.myParts.body);
        // RewardsTracker is not among the keys stored above, so its appearance shows that the
        // write-back has begun. Settling then gives the remaining documents time to arrive before
        // they are read.
        run.Pump.Until(() => data.GetAsync(id).Result.ContainsKey("RewardsTracker"), "the write-back");
        run.Pump.Settle();
        var stored = data.GetAsync(id).Result;
        Assert.Contains("\"Xp\":1400", stored["PlayerData"].Value);
        Assert.Contains("\"VerifiedStatus\":\"True\"", stored["PlayerData"].Value);
        Assert.Contains("\"DaysCollectedDailyReward\":\"3\"", stored["RewardsTracker"].Value);
    }

    [Fact]
    public void Last_weeks_prize_is_found_when_the_board_moved_by_exactly_one_version()
    {
        using (var first = SignedIn())
        {
            first.Gateway.FinishedGameUpdate(400);
            // The 400 does not count: the total becomes 399, not 799. Settling and checking again
            // below would catch a 400 that was merely late.
            first.Gateway.FinishedGameUpdate(399);
            first.Pump.Until(() => HighScore() == 399, "the score");
            first.Pump.Settle();
            Assert.Equal(399, HighScore());
        }
        var seen = SaveLoad.gameData.lastLeaderboardIteration;
        // Two players ahead of us: we finish third, worth 1 crown and 75 coins.
        var statistics = server.Service<StatisticsService>();
        foreach (var (score, times) in new[] { (399, 3), (300, 2) })
        {
            // Three times 399 is 1197 and twice 300 is 600, both above our 399. The totals are
            // built from several scores because a single one of 400 was not counted above.
            var other = server.Service<AccountService>().SignInWithDeviceAsync(new DeviceSignInRequest(Guid.NewGuid().ToString("N"), "t")).Result;
            for (int i = 0; i < times; i++) statistics.AddScoreAsync(other.AccountId, new ScoreUpdate(StatisticNames.HighScore, score.ToString())).Wait();
        }
        NextWeek();

        using var run = new GameRun(server, _device.Path);
        run.Gateway.AutoLogin(null, null);
        run.WaitReady();
        run.Pump.Settle();
        Assert.Equal(seen + 1, SaveLoad.gameData.lastLeaderboardIteration);
        int rank = run.Gateway.LastWeekRewards();
        Assert.Equal(3, rank);
        Assert.Equal((1, 75, 0), BackendManager.LastWeekPrize(rank));
        // The prize can be taken once: the first call returned rank 3 and paid it out, and a
        // second returns -1 and leaves the balances at 1 crown and 100 + 75 coins.
        Assert.Equal(-1, run.Gateway.LastWeekRewards());
        Assert.Equal((1, 100 + 75), (run.Gateway.crowns, run.Gateway.Coins));
        Assert.Equal(0, run.Gateway.Points);

        // A device that skipped a whole week sees no prize for that reset.
        run.Gateway.FinishedGameUpdate(10);
        // The score gives the account a place on the board for the coming reset. Without it, the
        // -1 at the end would prove nothing about skipped weeks.
        run.Pump.Until(() => HighScore() == 10, "this week's score");
        // Two resets pass with no sign-in between them, so the board is two versions past the one
        // this device last saw (seen + 1, then seen + 3), and the prize needs a difference of
        // exactly one.
        NextWeek();
        NextWeek();
        using var later = new GameRun(server, _device.Path);
        later.Gateway.AutoLogin(null, null);
        later.WaitReady();
        later.Pump.Settle();
        Assert.Equal(seen + 3, SaveLoad.gameData.lastLeaderboardIteration);
        Assert.Equal(-1, later.Gateway.LastWeekRewards());
    }

    /// <summary>
    /// Single throws unless there is exactly one HighScore entry, so a missing statistic ends the
    /// test at once instead of reading as zero.
    /// </summary>
    int HighScore() => server.Service<StatisticsService>().GetAsync(BackendManager.MyAccountId).Result
        .Statistics.Single(v => v.StatisticName == StatisticNames.HighScore).Value;

    /// <summary>
    /// Moves the shared clock by a week, then runs the due reset and waits for it, so the next
    /// sign-in meets a finished reset. One call moves the board by one version, which the seen + 1
    /// and seen + 3 checks rely on.
    /// </summary>
    void NextWeek()
    {
        server.Clock.Advance(TimeSpan.FromDays(7));
        server.Service<WeeklyResetService>().RunDueAsync().Wait();
    }
}

/// <summary>The tutorial's answer board, paying its hints through the gateway.</summary>
static class HintBoard
{
    sealed class TextBox : ITextView { public string Text { get; set; } = ""; }
    sealed class Button : IButtonView { public bool Interactable { get; set; } = true; }
    sealed class Card : IAnswerCardView
    {
        public void ShowHiddenFace(int? number) { }
        public void HideRevealedFace() { }
        public void SetRevealedFace(string answerText, string pointsText) { }
        public void SetShown(bool shown) { }
        public void SetHintPattern(string pattern) { }
    }
    sealed class Board : IAnswerBoardView
    {
        /// <summary>
        /// ToArray fixes six separate cards, so repeated reads of the property return the same
        /// objects. Without it, each pass over the sequence would create new ones.
        /// </summary>
        public IReadOnlyList<IAnswerCardView> Cards { get; } = Enumerable.Range(0, 6).Select(_ => (IAnswerCardView)new Card()).ToArray();
        public ITextView AnswerField { get; } = new TextBox();
        public void SetAnswerInputShown(bool shown) { }
        public IButtonView HintButton { get; } = new Button();
        public ITextView? HintCostText { get; } = new TextBox();
        public void ShowPerfectScoreMascot() { }
    }
    sealed class Feedback : IPlayerFeedback
    {
        public void FlipCard(int cardIndex) { }
        public void ShakeCard(int cardIndex) { }
        public void ResetMistakes() { }
    }
    /// <summary>
    /// Saving and scoring do nothing here, so the coin changes a test sees come from the hint
    /// payments alone.
    /// </summary>
    sealed class Screen : IGameScreen
    {
        public void SavePlayerData() { }
        public void ScoreCorrect(int points) { }
    }

    /// <summary>
    /// Builds a manager that is ready for GiveHint: the services first, then the views, then
    /// permission to answer, then a first question. The gateway serves as both price source and
    /// payer, so hints are charged to the signed-in account. Free hints come from the shared
    /// LocalDailyFreeHints instance, whose count lives in SaveLoad.gameData.
    /// </summary>
    public static AnswerManager Create(BackendManager gateway)
    {
        var manager = new AnswerManager(new RoundServices
        {
            Screen = new Screen(),
            CoinPayments = gateway,
            FreeHints = LocalDailyFreeHints.Instance,
            HintPrices = gateway,
        });
        manager.SetValuesFTUE(new Board(), new TextBox(), new Feedback(), (_, _) => { });
        manager.canAnswer = true;
        // NextQuestion takes the round by reference, so it needs a variable; the value is dropped
        // once the question has been set.
        int round = 0;
        manager.NextQuestion(ref round, new TextBox(), offline: true);
        return manager;
    }
}
