/*
 * Drives the gateway's sign-in, sign-up, loading, naming and server-time paths against a backend
 * double that records its calls. A test first sets answers on Backend or values in
 * SaveLoad.gameData and Preferences, then calls Gateway and compares the recorded calls, the shown
 * screens and the saved data. Assertions follow the call directly without waiting, so the double
 * has to answer synchronously. Gateway, Backend, Screens, Clock and the Ready counter are
 * inherited, while SaveLoad and the BackendManager events are static; handlers added to those
 * events are therefore removed in finally blocks.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.Backend;

public sealed class SignInTests : GatewayTestBase
{
    [Fact]
    public void Automatic_sign_in_without_an_account_asks_the_screen_and_sends_nothing()
    {
        // Both callbacks raise the same counter, so a zero in calls proves that neither success
        // nor failure was reported. The missing account is announced through
        // onHandleAutoLoginError alone.
        int asked = 0, calls = 0;
        Gateway.onHandleAutoLoginError.RegisterListener(() => asked++);
        Gateway.AutoLogin(() => calls++, _ => calls++);
        Assert.Equal((1, 0), (asked, calls));
        Assert.Empty(Backend.Calls);

        // With an address and a name saved, the same method goes straight to the email sign-in as
        // its first backend call. Null callbacks have to be accepted here.
        SaveLoad.gameData.email = "a@b.co";
        SaveLoad.gameData.playerName = "Ali";
        Gateway.AutoLogin(null, null);
        Assert.Equal("SignInWithEmail", Backend.Calls[0]);
    }

    [Fact]
    public void Only_a_new_device_account_gets_the_local_name_before_the_caller_hears_of_success()
    {
        SaveLoad.gameData.playerName = "Ali";
        var order = new List<string>();
        Backend.SignIn = Backend.SignIn with { NewlyCreated = true };
        // The success callback stores whatever call was recorded last at that moment. The list
        // holds the rename only if it was sent before the callback ran; a later rename would leave
        // a different entry.
        Gateway.GuestLogin(() => order.Add(Backend.Calls.Last()), null);
        Assert.Equal(["UpdateDisplayName:Ali"], order);
        Assert.True(Gateway.isGuestAccount);
        Assert.Equal("acc-1", BackendManager.MyAccountId);

        Backend.Calls.Clear();
        Backend.SignIn = Backend.SignIn with { NewlyCreated = false };
        Gateway.GuestLogin(null, null);
        // Only calls before the first GetPlayerStatistics are examined, which is the stretch where
        // a new account would be renamed. The check says nothing about calls made after it.
        Assert.DoesNotContain("UpdateDisplayName:Ali", Backend.Calls.TakeWhile(c => c != "GetPlayerStatistics"));
    }

    /// <summary>
    /// Each row pairs an error code with the screen expected and whether the failure callback
    /// receives the code. For 1142 no screen appears and failed becomes 1142; for 1002 the "banned"
    /// screen appears and failed stays null; 1199 produces neither.
    /// </summary>
    [Theory]
    [InlineData(1002, "banned", false)]
    [InlineData(1142, "", true)]
    [InlineData(1322, "", true)]
    [InlineData(2, "disconnect", false)]
    [InlineData(1110, "disconnect", false)]
    [InlineData(1199, "", false)]
    public void Sign_in_errors_show_their_screen_and_reach_the_form_only_when_the_player_can_correct_them(int code, string screen, bool reachesForm)
    {
        Backend.SignInError = new BackendFailure(code, "E", 400, "m");
        int? failed = null;
        Gateway.EmailLogin("a@b.co", "secret", () => Assert.Fail("signed in"), c => failed = c);
        // An empty screen name in the row means that no screen at all may be shown. The whole list
        // is compared, so an extra screen fails too.
        Assert.Equal(screen.Length == 0 ? [] : [screen], Screens.Shown);
        Assert.Equal(reachesForm ? code : null, failed);
        Assert.False(Gateway.loggedIn);
    }

    [Fact]
    public void Account_creation_raises_no_login_event_and_fetches_no_server_time()
    {
        int logins = 0;
        // The handler is kept in a variable so that the finally block removes the same delegate
        // from the static event. Otherwise it would go on counting logins raised by other tests.
        Action onLogin = () => logins++;
        BackendManager.OnLoginSuccess += onLogin;
        try
        {
            SaveLoad.gameData.playerName = "Ali";
            Gateway.Signup("a@b.co", "secret", null, null);
        }
        finally { BackendManager.OnLoginSuccess -= onLogin; }
        Assert.Equal(0, logins);
        Assert.True(Gateway.loggedIn);
        // The "Legacy:" prefix covers the server time request, which is recorded as
        // "Legacy:GetCurrentTime".
        Assert.DoesNotContain(Backend.Calls, c => c.StartsWith("Legacy:", StringComparison.Ordinal) || c == "GetTitleNews");
        Assert.Equal("a@b.co", SaveLoad.gameData.email);
        // The password is stored under the email address as its key, so a lookup needs the address
        // exactly as it was saved.
        Assert.Equal("secret", Secrets.Entries["a@b.co"]);
    }

    [Fact]
    public void Readiness_waits_for_the_configuration_comes_once_and_comes_again_when_a_binding_loads_title_data()
    {
        Backend.Combined = CombinedWith();
        // Signing in before the configuration has arrived must hold back GetCombinedInfo;
        // RemoteConfigLoaded then releases it. The failed-board test below uses the opposite
        // order, so loading has to start whichever of the two comes last.
        Gateway.GuestLogin(null, null);
        Assert.DoesNotContain("GetCombinedInfo", Backend.Calls);
        Gateway.RemoteConfigLoaded();
        Assert.Contains("GetCombinedInfo", Backend.Calls);
        Assert.Equal(1, Ready);
        Assert.True(SaveLoad.dataIsLoaded);

        // Binding loads the title data again and so raises readiness a second time, from 1 to 2.
        // Listeners must cope with more than one signal per run.
        Gateway.BindAccount("Ali", "a@b.co", "secret", null, null);
        Assert.Equal(2, Ready);
    }

    [Fact]
    public void Without_title_data_the_game_never_becomes_ready()
    {
        SignIn(CombinedWith(withTitleData: false));
        Assert.Equal(0, Ready);
        // The player's data counts as loaded although readiness was never raised, so dataIsLoaded
        // cannot stand in for the ready signal.
        Assert.True(SaveLoad.dataIsLoaded);
    }

    [Fact]
    public void A_failed_board_request_interrupts_the_loading()
    {
        Backend.Combined = CombinedWith();
        // A null board answer plays the failed request. It must set loginStepsInterrupted and keep
        // Ready at 0, even though the combined answer is good.
        Backend.Board = null!;
        Gateway.RemoteConfigLoaded();
        Gateway.GuestLogin(null, null);
        Assert.True(Gateway.loginStepsInterrupted);
        Assert.Equal(0, Ready);
    }

    [Fact]
    public void An_account_without_a_display_name_and_a_device_without_one_asks_for_a_name()
    {
        SignIn(CombinedWith(displayName: null));
        Assert.Contains("name", Screens.Shown);
        // Asking for a name does not hold up the loading: readiness is still raised once.
        Assert.Equal(1, Ready);
    }

    /// <summary>
    /// Only the player's name is lower-cased before the comparison. "Ali" becomes "ali" and matches
    /// the entry "ali", whereas the entry "Ali" does not match the name "ali", so entries have to
    /// be written in lower case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Ali", false)]
    [InlineData(new[] { "" }, "Ali", true)]
    [InlineData(new[] { "" }, "", false)]
    [InlineData(new[] { "ali" }, "Ali", true)]
    [InlineData(new[] { "Ali" }, "ali", false)]
    [InlineData(new[] { "ali" }, "Omar", false)]
    public void Banned_names_lower_case_the_name_but_not_the_entries(string[] entries, string name, bool banned)
    {
        // Title data values are texts, so the list is serialized to JSON inside the dictionary
        // instead of being passed as an object.
        Gateway.GetInitTitleData(new Dictionary<string, string> { ["BanNames"] = BackendJson.Serialize(new BannableNamesData { names = entries.ToList() }) });
        Assert.Equal(banned, Gateway.KamikazeNameCheck(name));
    }

    [Fact]
    public void A_banned_own_name_bans_the_account_and_restarts_the_game()
    {
        SignIn();
        // The name is changed after signing in, and KamikazeCheck takes no argument: it reads the
        // saved name. The xp of 500 is there so that the reset to 0 xp and level 1 can be seen.
        SaveLoad.gameData.playerName = "xXAliXx";
        Gateway.xp = 500;
        Gateway.KamikazeCheck();
        Assert.Contains("Entity:ManualBanRequest", Backend.Calls);
        Assert.Contains("restart", Screens.Shown);
        Assert.False(Gateway.loggedIn);
        Assert.Equal((0, 1), (Gateway.xp, Gateway.Level));
        Assert.Equal("", SaveLoad.gameData.playerName);
    }

    /// <summary>
    /// The limit is inclusive: after 23 hours the stored time is used, and at exactly 24 hours a
    /// new one is requested.
    /// </summary>
    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)]
    public void A_server_time_fetched_less_than_a_day_ago_is_reused_unchanged(int hoursAgo, bool fetchesAgain)
    {
        var stored = new DateTime(2026, 12, 20, 10, 0, 0);
        // Two values are kept: the time the server gave, and the device time at which it was
        // fetched. Age is judged by the second, while the first is returned as it was, so 10:00
        // stays 10:00 after 23 hours.
        Preferences.SetString(BackendManager.LastServerRetrievedKey, BackendJson.DateText(stored));
        Preferences.SetString(BackendManager.LastServerRetrieveTimeKey, BackendJson.DateText(Clock.Now.UtcDateTime.AddHours(-hoursAgo)));
        Backend.ServerTimeJson = """{"currentTime":"2026-12-21T09:00:05.0000000Z"}""";
        DateTime? raised = null;
        Action<DateTime> onTime = t => raised = t;
        BackendManager.ServerTimeEvent += onTime;
        try { Gateway.GetServerTime(); }
        finally { BackendManager.ServerTimeEvent -= onTime; }
        Assert.Equal(fetchesAgain, Backend.Calls.Contains("Legacy:GetCurrentTime"));
        var expected = fetchesAgain ? new DateTime(2026, 12, 21, 9, 0, 5, DateTimeKind.Utc) : stored;
        // DateTime equality compares ticks and ignores Kind, so this does not check whether the
        // result is marked as UTC.
        Assert.Equal(expected, Gateway.ServerTime);
        // ServerTimeEvent is raised only for a fetched time; reuse leaves raised at null.
        Assert.Equal(fetchesAgain ? expected : null, raised);
    }

    [Theory]
    [InlineData("""{"currentTime":"not a time"}""", "Failed to parse ISO string: not a time")]
    [InlineData(null, "Empty or null response from server")]
    public void A_server_time_that_cannot_be_read_falls_back_to_the_device_clock(string? answer, string logged)
    {
        Backend.ServerTimeJson = answer;
        using var log = LogCapture.Start();
        Gateway.GetServerTime();
        Assert.Equal(Clock.Now.UtcDateTime, Gateway.ServerTime);
        Assert.Contains(logged, log.Texts);
        // The device time is not stored as a retrieved server time, so the fallback cannot be
        // reused later as if the server had sent it.
        Assert.False(Preferences.HasKey(BackendManager.LastServerRetrievedKey));
    }

    [Fact]
    public void Deleting_needs_a_signed_in_player()
    {
        int calls = 0;
        // Without a signed-in player neither callback runs, so a caller cannot rely on one of them
        // to end a waiting state.
        Gateway.DeletePlayer(() => calls++, () => calls++);
        Assert.Equal(0, calls);
        Assert.Empty(Backend.Functions);
    }

    [Fact]
    public void A_paid_rename_checks_the_rules_and_takes_the_name_and_balance_the_backend_answers()
    {
        SignIn();
        int ok = 0, failed = 0;
        Action onOk = () => ok++, onFail = () => failed++;
        BackendManager.OnUpdateSuccess += onOk;
        BackendManager.OnUpdateFail += onFail;
        try
        {
            // A name with a space and a name containing a listed word are refused on the device:
            // no request is sent and neither update event is raised.
            Gateway.UpdatePlayerName("a b");
            Gateway.UpdatePlayerName("mybadwordname");
            Assert.Equal((0, 0), (ok, failed));
            Assert.Empty(Payloads("PaidRename"));

            // Refused (too few tickets, a taken name): the old name stays.
            var before = SaveLoad.gameData.playerName;
            Gateway.UpdatePlayerName("Khalid");
            Assert.Equal((0, 1), (ok, failed));
            Assert.Equal(before, SaveLoad.gameData.playerName);

            // The answer's Balance of 40 becomes the ticket count, not its Tickets value of 10000.
            // The absence of ReduceUserCurrency shows that no separate charge is sent for the
            // rename.
            Backend.FunctionAnswer = _ => """{"DisplayName":"Khalid","Tickets":10000,"Balance":40}""";
            Gateway.UpdatePlayerName("Khalid");
            Assert.Equal((1, 1), (ok, failed));
            Assert.Equal("""{"NewUsername":"Khalid"}""", Payloads("PaidRename").Last());
            Assert.Empty(Payloads("ReduceUserCurrency"));
            Assert.Equal(("Khalid", 40), (SaveLoad.gameData.playerName, Gateway.Tickets));
        }
        finally
        {
            BackendManager.OnUpdateSuccess -= onOk;
            BackendManager.OnUpdateFail -= onFail;
        }
    }

    [Fact]
    public void The_word_lists_keep_every_piece_and_a_missing_list_is_logged()
    {
        // Pieces are kept exactly as split, including a trailing carriage return, so the order and
        // count of this list follow the raw text.
        Assert.Equal(["badword", "xy", "", "سيء\r", ""], Gateway.BannedNameList);
        BackendManager.ResetForNewRun();
        using var log = LogCapture.Start();
        // These services name no source for the word lists, so the lookup finds nothing.
        // Initialization must log that and carry on without throwing.
        new BackendManager().InitializeBackend(new BackendServices { Backend = Backend, Preferences = Preferences });
        Assert.Contains("File not found in Resources: en_banned_words", log.Texts);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1766307600L)]
    public void Epoch_conversions_round_trip_through_utc(long seconds)
    {
        var local = BackendManager.EpochToDateTime(seconds);
        Assert.Equal(seconds, BackendManager.DateTimeToEpoch(local));
        // The fixed instant anchors the round trip to 1970 in UTC, and 1.9 seconds giving 1 shows
        // that fractions are cut off, not rounded.
        Assert.Equal(1, BackendManager.DateTimeToEpoch(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));
    }
}
