using Murnavi.Game.Backend;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.Backend;

public sealed class SettingsAndDocumentsTests : GatewayTestBase
{
    /// <summary>
    /// The static reset comes before the constructor, so that values left by an earlier test cannot
    /// pass for the defaults under test. Call it once at the start of a test and keep the result,
    /// because a second call resets again.
    /// </summary>
    RemoteConfigManager Remote()
    {
        RemoteConfigManager.ResetForNewRun();
        return new RemoteConfigManager(null, Gateway, Screens);
    }

    /// <summary>
    /// Each payload names at most some of a record's members, and the asserts read the ones it
    /// leaves out. For example, {"exp": 10} gives 10 for the end of a game and 0 for a win.
    /// </summary>
    [Fact]
    public void Remote_values_keep_the_defaults_of_every_member_they_lack()
    {
        var remote = Remote();
        remote.AnalyzeRemoteConfigKey("AdsSettings", "");
        var ads = Gateway.adsSettings;
        Assert.Equal((true, 0, 1, 18), (ads.InterstitialSettings.ShowAds, ads.InterstitialSettings.DisplayInterval,
            ads.InterstitialSettings.DailyRewardAdAllowance, ads.InterstitialSettings.DailyRewardAdResetTime));
        Assert.Equal((5, 8, -1, 30, 2), (ads.AudioAdSettings.FrequencyMin, ads.AudioAdSettings.FrequencyMax, ads.AudioAdSettings.Limit,
            ads.AudioAdSettings.MaxLength, ads.AudioAdSettings.StartRound));
        Assert.True(ads.BannerAdsSettings.ShowAds);

        remote.AnalyzeRemoteConfigKey("GameSettings", """{"vipInfiniteRedBalls": true}""");
        var game = Gateway.gameSettings;
        Assert.True(game.vipInfiniteRedBalls);
        Assert.Equal([20, 30, 50], game.hintCost);
        Assert.Equal((true, false, 3), (game.resetHintCostPerRound, game.displayLeaderboardName, game.vipDailyHintsRechargeAmount));
        // The recharge amount is read through the type rather than the gateway, so the setting has
        // to hold in both places.
        Assert.Equal(3, Murnavi.Game.Round.FreeHintsData.RechargeAmount);

        remote.AnalyzeRemoteConfigKey("Exp", """{"exp": 10}""");
        Assert.Equal((10, 0), (Gateway.gameEndXp, Gateway.gameWinXp));

        remote.AnalyzeRemoteConfigKey("RewardedAdsRewards", "{}");
        Assert.Equal((10, 100), (Gateway.AdsRewards.CoinsAmount, Gateway.AdsRewards.TicketsAmount));

        // This key carries a bare number instead of a JSON object, and its result is read from the
        // saved game data.
        remote.AnalyzeRemoteConfigKey("private_room_player_count_limit", "6");
        Assert.Equal(6, SaveLoad.gameData.RoomSettingsData.playerCountLimitVip);
    }

    /// <summary>
    /// A good value is loaded first, so that "keeps what was there" can be told apart from "falls
    /// back to the defaults": the hint costs must stay 5, 6, 7 and not return to 20, 30, 50.
    /// </summary>
    [Fact]
    public void A_value_that_does_not_parse_keeps_what_was_there_and_is_logged()
    {
        var remote = Remote();
        remote.AnalyzeRemoteConfigKey("GameSettings", """{"hintCost": [5, 6, 7]}""");
        // Capturing starts after the good value, so only the two bad ones can add to the count of
        // Error lines below.
        using var log = LogCapture.Start();
        remote.AnalyzeRemoteConfigKey("GameSettings", "{not json");
        remote.AnalyzeRemoteConfigKey("private_room_player_count_limit", "many");
        Assert.Equal([5, 6, 7], Gateway.gameSettings.hintCost);
        Assert.Equal(0, Gateway.roomSettingsData.playerCountLimitVip);
        Assert.Equal(2, log.Lines.Count(l => l.Level == Engine.Core.LogLevel.Error && l.Text.Contains("GameSettings", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Letter case does not matter, as "True" shows, but other common ways of saying yes, such as
    /// "1", switch the tutorial off.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    [InlineData("yes", false)]
    public void The_tutorial_switch_reads_only_true_and_false(string text, bool shown)
    {
        var remote = Remote();
        remote.AnalyzeRemoteConfigKey("feature_FTUE_enabled", text);
        Assert.Equal(shown, remote.ShowFtue);
    }

    /// <summary>
    /// The payload holds three tiers while the record has five, so positions four and five keep
    /// their coins of 400 and 800. GetTierPrice counts tiers from 1: tickets for tier 2 come from
    /// the second entry, 800, and coins for tier 4 from the untouched default, 400.
    /// </summary>
    [Fact]
    public void Tiers_replace_the_record_one_by_one_and_prices_come_from_the_item_tiers()
    {
        Remote().AnalyzeRemoteConfigKey("Tiers", """{"tiers":[{"crowns":9,"coins":90,"tickets":900},{"crowns":8,"coins":80,"tickets":800},{"crowns":7,"coins":70,"tickets":700}]}""");
        Assert.Equal([90, 80, 70, 400, 800], Gateway.tiersSO.tiers.Select(t => t.coins));
        Assert.Equal(800, Gateway.GetTierPrice(CurrencyType.Tickets, 2));
        Assert.Equal(7, Gateway.GetTierPrice(CurrencyType.Crown, 3));
        Assert.Equal(400, Gateway.GetTierPrice(CurrencyType.Coins, 4));
        // Free and Ball have no column in a tier entry, and asking for their price gives 32767
        // instead of an exception.
        Assert.Equal(32767, Gateway.GetTierPrice(CurrencyType.Free, 1));
        Assert.Equal(32767, Gateway.GetTierPrice(CurrencyType.Ball, 1));
    }

    /// <summary>
    /// A required number of 1 lets the build run and 2 stops it, so the comparison is strict. The
    /// store link is kept in both cases, which is why GoToStorePage must work even when no update
    /// is forced.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Only_a_rule_above_this_build_forces_an_update(int required, bool forced)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces stay as
        // JSON.
        Gateway.versionManager.CheckVersion($$"""{"android":{{required}},"androidLink":"https://example.org/store"}""");
        Assert.Equal(forced, Screens.Shown.Contains("force update"));
        Gateway.versionManager.GoToStorePage();
        Assert.Contains("url https://example.org/store", Screens.Shown);
    }

    [Fact]
    public void The_question_pool_is_kept_sealed_with_a_short_filler()
    {
        // One load could land inside the range by luck. Fifty loads make a length outside 1 to 10
        // far more likely to show if the length varies between loads.
        for (int i = 0; i < 50; i++)
        {
            Gateway.GetInitTitleData(new Dictionary<string, string> { [BackendManager.QuestionsKey] = "{}" });
            Assert.InRange(Gateway.randomSelection.Length, 1, 10);
        }
    }

    /// <summary>
    /// The length limits are 3 and 14 characters, with a row on each side of both. A digit is
    /// allowed, while a space, an underscore and an emoji are not. Banned words match anywhere in
    /// the name but with exact case, so mybadwordname fails and myBADWORD passes. The list also
    /// holds "xy", which does not reject xyz, and an Arabic word with a carriage return at its end,
    /// which must still reject a name that lacks the return.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("abcdefghijklmn", true)]
    [InlineData("abcdefghijklmno", false)]
    [InlineData("Ali Omar", false)]
    [InlineData("علي_", false)]
    [InlineData("علي7", true)]
    [InlineData("Ali😀", false)]
    [InlineData("xyz", true)]
    [InlineData("mybadwordname", false)]
    [InlineData("myBADWORD", true)]
    [InlineData("اسمسيء", false)]
    public void Names_pass_the_length_letters_and_word_rules(string name, bool accepted) =>
        Assert.Equal(accepted, NameRules.IsUsernameAcceptableNoError(name, Gateway.BannedNameList));

    /// <summary>
    /// The target is the midnight that ends Sunday and begins Monday; 21 December 2026 is a Monday.
    /// At exactly that moment the countdown shows a full seven days, not zero. From Wednesday 12:30
    /// it is 4 days, 11 hours and 30 minutes, written as days, hours, minutes and seconds.
    /// </summary>
    [Theory]
    [InlineData("2026-12-20T23:59:59", "00:00:00:01")]
    [InlineData("2026-12-21T00:00:00", "07:00:00:00")]
    [InlineData("2026-12-23T12:30:00", "04:11:30:00")]
    public void The_countdown_runs_to_the_next_monday_midnight(string now, string shown) =>
        Assert.Equal(shown, LeaderboardCountdown.FormatTime(LeaderboardCountdown.GetTimeUntilNextSundayMidnight(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>
    /// The out value is the number of minutes left in the window, so 00:10 leaves 20. The end is
    /// exclusive: 00:30 is already outside, and outside the window the value is -1, which cannot be
    /// mistaken for a remaining time.
    /// </summary>
    [Theory]
    [InlineData("2026-12-21T00:10:00", true, 20)]
    [InlineData("2026-12-21T00:30:00", false, -1)]
    [InlineData("2026-12-20T00:10:00", false, -1)]
    public void The_reset_window_is_the_first_half_hour_of_monday(string now, bool inside, int minutes)
    {
        Assert.Equal(inside, LeaderboardCountdown.CheckIfMondayAndWithinFirst30MinutesUtc(out var left, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(minutes, left);
    }

    /// <summary>
    /// The ranks sit on the edges of the bands. Rank 10 still earns a crown and coins, rank 11 is
    /// the first to earn tickets instead, rank 100 still earns some, and rank 101 gets nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 100, 0)]
    [InlineData(3, 1, 75, 0)]
    [InlineData(10, 1, 25, 0)]
    [InlineData(11, 0, 0, 1000)]
    [InlineData(100, 0, 0, 500)]
    [InlineData(101, 0, 0, 0)]
    public void Last_weeks_prizes_follow_the_position(int rank, int crowns, int coins, int tickets) =>
        Assert.Equal((crowns, coins, tickets), BackendManager.LastWeekPrize(rank));

    /// <summary>
    /// Builds an account whose documents are complete enough to load without a write. Two fields
    /// are unreadable on purpose: the ticket advert time loads as DateTime.MinValue and the
    /// verified status as false, and neither causes a rebuild. Tests change single entries of the
    /// returned dictionary, so each call makes a new one.
    /// </summary>
    static Dictionary<string, string> CurrentDocuments(string rewardsTracker) => new()
    {
        ["Parts"] = BackendJson.Serialize(new PartsData { ChosenAvatarParts = new ChosenParts { bg = 3, hat = 9 }, UnlockedParts = new PartsAvailable() }),
        ["UnlockedStickers"] = """{"stickers":[]}""",
        ["UnlockedSoundBites"] = """{"sounds":[]}""",
        ["AdsTracker"] = """{"CoinsAdTime":"2026-12-20T08:00:00","TicketsAdTime":"garbage"}""",
        ["PlayerStatistics"] = "{}",
        ["PlayerData"] = """{"Xp":100,"VerifiedStatus":"maybe","VIPBenefits":{"FreeHintsData":{"NumOfFreeHints":2,"LastTimeRechargedDailyHints":"2026-12-21T08:00:00"}}}""",
        ["RewardsTracker"] = rewardsTracker,
    };

    /// <summary>
    /// Makes a rewards document with claimed levels 1 to the given count. The day count is text, so
    /// a test can pass something that is not a number. The daily list holds one claimed entry,
    /// which lets a test see whether the calendar was cleared.
    /// </summary>
    static string Tracker(int levels, string days, string lastClaim = "") =>
        BackendJson.Serialize(new RewardsTrackerData
        {
            RewardsList = new ClaimedRewardsList { list = Enumerable.Range(1, levels).Select(l => new ClaimedRewards { level = l }).ToList() },
            NewDailyRewardsList = new ClaimedRewardsList { list = [new ClaimedRewards { claimedRegular = true }] },
            DaysCollectedDailyReward = days,
            LastDailyRewardClaimTime = lastClaim,
        });

    /// <summary>
    /// This is the baseline for the tests below: a load that needs no repair must send no
    /// UpdateUserData. Thirty claimed levels are still accepted here, and 100 experience points
    /// give level 2.
    /// </summary>
    [Fact]
    public void A_current_account_loads_without_writing_back_and_its_avatar_survives_the_round_trip()
    {
        SignIn(CombinedWith(CurrentDocuments(Tracker(30, "3"))));
        Assert.Empty(Payloads("UpdateUserData"));
        Assert.Equal((3, 9), (SaveLoad.gameData.myParts.bg, SaveLoad.gameData.myParts.hat));
        Assert.Equal(30, SaveLoad.gameData.claimedRewardsList.list.Count);
        Assert.Equal(new DateTime(2026, 12, 20, 8, 0, 0), SaveLoad.gameData.lastCoinAd);
        Assert.Equal(DateTime.MinValue, SaveLoad.gameData.lastTicketAd);
        Assert.False(Gateway.isVerified);
        Assert.Equal(2, Gateway.Level);
        Assert.Equal(1, Ready);
    }

    /// <summary>
    /// One level more than the 30 accepted above empties the whole list instead of cutting it to
    /// size. Seven collected days with no last claim start a new calendar: the count goes to 0 and
    /// the list becomes seven unclaimed entries, replacing the single claimed one from Tracker. The
    /// repairs are sent in two uploads.
    /// </summary>
    [Fact]
    public void Thirty_one_level_rewards_load_as_none_and_a_full_calendar_restarts_when_a_day_can_be_claimed()
    {
        SignIn(CombinedWith(CurrentDocuments(Tracker(31, "7"))));
        Assert.Empty(SaveLoad.gameData.claimedRewardsList.list);
        Assert.Equal(0, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.Equal(7, SaveLoad.gameData.dailyClaimedRewardsList.list.Count);
        Assert.DoesNotContain(SaveLoad.gameData.dailyClaimedRewardsList.list, d => d.claimedRegular);
        Assert.Equal(2, Payloads("UpdateUserData").Count);
    }

    [Fact]
    public void A_full_calendar_with_no_claimable_day_stays_and_unreadable_days_load_as_zero()
    {
        // The server time is fixed one hour after the last claim, on the same day, so no day can
        // be claimed and the full calendar has to stay at 7. Set it before SignIn, because the
        // load makes that decision.
        Gateway.SetServerTimeForTests(new DateTime(2026, 12, 21, 9, 0, 0));
        SignIn(CombinedWith(CurrentDocuments(Tracker(1, "7", "2026-12-21T08:00:00"))));
        Assert.Equal(7, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.Empty(Payloads("UpdateUserData"));

        using var log = LogCapture.Start();
        // The documents are fed straight to the loader, so the second case needs no new sign-in.
        // The day count must fall from 7 to 0, which shows that the unreadable text does not keep
        // the earlier value.
        Gateway.GetInitPlayerData(CombinedWith(CurrentDocuments(Tracker(1, "abc"))).UserData);
        Assert.Equal(0, SaveLoad.gameData.daysCollectedDailyReward);
        Assert.Contains("Failed to parse daysCollectedJson as an integer", log.Texts);
    }

    /// <summary>
    /// The two broken documents fail in different ways: the stickers text is cut off, while "[1,2]"
    /// is valid JSON but an array where an object is needed. Both must end in a rebuilt record, and
    /// one bad document must not hold back readiness.
    /// </summary>
    [Fact]
    public void A_document_that_is_not_json_for_its_record_is_rebuilt_and_written_back_and_readiness_still_comes()
    {
        var documents = CurrentDocuments(Tracker(1, "1"));
        documents["UnlockedStickers"] = "{\"stickers\": 12";
        documents["PlayerData"] = "[1,2]";
        SignIn(CombinedWith(documents));
        Assert.Equal(1, Ready);
        Assert.Equal(0, Gateway.xp);
        var written = Payloads("UpdateUserData");
        Assert.Equal(2, written.Count);
        // A document travels as JSON text inside the JSON payload, so its quotes arrive with a
        // backslash and the searched text needs one too.
        Assert.Contains("\\\"CoinRedeemAmount\\\":0", written[1]);
        Assert.Contains("PlayerData", written[1]);
    }

    [Fact]
    public void The_trackers_upload_carries_the_advert_counts()
    {
        SignIn(CombinedWith(CurrentDocuments(Tracker(1, "1"))));
        // The counts are set after SignIn because the load fills the same gameData. They differ
        // from each other, so a mix-up of the two fields would show.
        SaveLoad.gameData.coinAdCount = 2;
        SaveLoad.gameData.ticketAdCount = 1;
        Gateway.UpdateTrackersUserData(null);
        var sent = Payloads("UpdateUserData").Single();
        Assert.Contains("\\\"CoinRedeemAmount\\\":2", sent);
        Assert.Contains("\\\"TicketRedeemAmount\\\":1", sent);
        Assert.DoesNotContain("\"Parts\"", sent);
    }

    [Fact]
    public void Statistics_are_recounted_on_load_and_saved_only_when_the_count_changed()
    {
        SignIn(CombinedWith(CurrentDocuments(Tracker(1, "1"))));
        // Forgets the uploads of the sign-in, so the payload counts below belong to the handler
        // alone.
        Backend.Functions.Clear();
        var handler = new PlayerStatisticsHandler();
        handler.OnEnable();
        try
        {
            // One available sticker makes the recount come to 1. Statistics that already say 1
            // cause no upload, while statistics that say 0 cause one.
            SaveLoad.gameData.stickersAvailable = new StickersAvailable { stickers = [new StickerAvail { stickerID = 1, available = true }] };
            handler.SetPlayerStatistics(new PlayerStatistics { NumberOfStickersOwned = 1 });
            Assert.Empty(Payloads("UpdateUserData"));
            handler.SetPlayerStatistics(new PlayerStatistics { NumberOfStickersOwned = 0 });
            Assert.Single(Payloads("UpdateUserData"));

            using var log = LogCapture.Start();
            handler.AddNumberOfWins(0);
            Assert.Contains("Cannot add a number that is less than or equal to zero.", log.Texts);
            // The total is still one upload, so the refused zero was logged but not saved.
            Assert.Single(Payloads("UpdateUserData"));
        }
        finally { handler.OnDisable(); }
    }

    [Fact]
    public void Badge_states_carry_over_by_position_only_where_both_parts_lists_have_one()
    {
        SaveLoad.gameData.partsAvailable = new PartsAvailable
        {
            parts =
        [
            new PartAvail { partID = 1, previewState = PartPreviewState.Previewed },
            new PartAvail { partID = 2, previewState = PartPreviewState.NotPreviewed },
        ]
        };
        var documents = CurrentDocuments(Tracker(1, "1"));
        documents["Parts"] = BackendJson.Serialize(new PartsData
        {
            ChosenAvatarParts = new ChosenParts(),
            UnlockedParts = new PartsAvailable { parts = [new() { partID = 5 }, new() { partID = 6 }, new() { partID = 7 }] },
        });
        SignIn(CombinedWith(documents));
        Assert.Equal([PartPreviewState.Previewed, PartPreviewState.NotPreviewed, PartPreviewState.None],
            SaveLoad.gameData.partsAvailable.parts.Take(3).Select(p => p.previewState));
    }

    /// <summary>
    /// The board is at version 3, so last week's is version 2; the stored iteration of 5 does not
    /// decide the request. Both callers get an answer, but only the first reaches the backend.
    /// </summary>
    [Fact]
    public void Last_weeks_board_is_asked_for_once_a_run()
    {
        SaveLoad.gameData.lastLeaderboardIteration = 5;
        Backend.Board = Backend.Board with { Version = 3 };
        SignIn();
        // Drops the calls made by the sign-in, which would otherwise stand before the one request
        // expected here.
        Backend.Calls.Clear();
        int answers = 0;
        Gateway.GetLeaderboard(false, (_, current, _, _) => { Assert.False(current); answers++; });
        Gateway.GetLeaderboard(false, (_, _, _, _) => answers++);
        Assert.Equal(2, answers);
        Assert.Equal(["GetLeaderboard:2"], Backend.Calls);
    }

    /// <summary>
    /// The last recharge lies 23 hours before the fixed server time, on the previous date, and the
    /// single hint left stays 1 with no upload. Without a benefits record a new one starts with 3
    /// hints, the default recharge amount, and is uploaded during the load itself.
    /// </summary>
    [Fact]
    public void Daily_free_hints_travel_inside_the_player_data_and_a_fresh_record_is_stored_at_once()
    {
        Gateway.SetServerTimeForTests(new DateTime(2026, 12, 21, 9, 0, 0));
        var documents = CurrentDocuments(Tracker(1, "1"));
        documents["PlayerData"] = """{"Xp":0,"VerifiedStatus":"False","VIPBenefits":{"FreeHintsData":{"NumOfFreeHints":1,"LastTimeRechargedDailyHints":"2026-12-20T10:00:00"}}}""";
        SignIn(CombinedWith(documents));
        Assert.Equal(1, SaveLoad.gameData.VipBenefitsData.GetNumOfFreeHints());
        Assert.Empty(Payloads("UpdateUserData"));

        documents["PlayerData"] = """{"Xp":0,"VerifiedStatus":"False"}""";
        Gateway.GetInitPlayerData(CombinedWith(documents).UserData);
        Assert.Equal(3, SaveLoad.gameData.VipBenefitsData.GetNumOfFreeHints());
        Assert.Contains("NumOfFreeHints\\\":3", Payloads("UpdateUserData").Last());
    }
}
