using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Game.App.Profile;
using Murnavi.Game.Backend;
using Murnavi.Game.Notifications;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using System.Collections.Concurrent;
using System.Net.Http.Json;
using static Murnavi.EndToEnd.Tests.ProfileSupport.MenuSteps;

namespace Murnavi.EndToEnd.Tests;

/// <summary>The reminders the running game leaves with the desktop's scheduler, and the server's pushes shown while it runs.</summary>
public sealed class NotificationTests
{
    /// <summary>What the game asked the desktop's scheduler to do, in order.</summary>
    sealed class RecordingScheduler : IReminderScheduler
    {
        /// <summary>
        /// Interlocked.Increment returns the raised value, so the first id is r1. Ids run on
        /// through a whole test and are not reused, which lets the asserts name them exactly.
        /// </summary>
        int _next;
        /// <summary>
        /// A growing log that is not cleared. A test notes the count before an action and skips
        /// that many entries to see what the action added.
        /// </summary>
        public readonly ConcurrentQueue<string> Calls = new();
        /// <summary>
        /// Keyed by the returned id. An entry goes away on Cancel alone, because nothing here lets
        /// a delay run out, so a reminder's text and delay can still be read long after it was
        /// scheduled.
        /// </summary>
        public readonly ConcurrentDictionary<string, (int Kind, string Title, string Text, TimeSpan Delay)> Pending = new();

        public void Initialize() { }

        public string Schedule(int kind, string title, string text, TimeSpan delay)
        {
            var id = "r" + Interlocked.Increment(ref _next);
            Pending[id] = (kind, title, text, delay);
            Calls.Enqueue("schedule " + kind + " " + id);
            return id;
        }

        /// <summary>
        /// An unknown id removes nothing but is still logged, so a needless cancel by the game
        /// would show up in the compared lists.
        /// </summary>
        public void Cancel(string identifier)
        {
            Pending.TryRemove(identifier, out _);
            Calls.Enqueue("cancel " + identifier);
        }
    }

    /// <summary>
    /// One player's desktop. Games started from the same object share its notifier and scheduler,
    /// so the records carry on from one start to the next.
    /// </summary>
    sealed class Desktop
    {
        public readonly RecordingNotifier Notifier = new();
        public readonly RecordingScheduler Scheduler = new();

        /// <param name="games">The public games' timings (each game's runtime holds its own).</param>
        public GameInstance Start(ServerFixture server, string? dataFolder = null, Murnavi.Game.Multiplayer.OnlineGameSettings? games = null) =>
            GameInstance.Start(server, dataFolder, configure: o =>
            {
                // Assigned inside the configure callback, while this game is being started,
                // because the settings are held per runtime. With null the game keeps the settings
                // it already has.
                if (games is not null) Murnavi.Game.Multiplayer.MultiplayerStartup.Settings = games;
                // The factory ignores its argument and hands the game this desktop's recorders,
                // the same objects the tests read.
                return o with { Notifications = _ => (Notifier, Scheduler) };
            });
    }

    /// <summary>
    /// Takes the focus away and gives it back, with a step after each change so that the game can
    /// react to it. Returns the scheduler calls made in between, in order; the focus is back by
    /// then, so the test can go on clicking.
    /// </summary>
    static List<string> GoToBackground(GameInstance game, RecordingScheduler scheduler)
    {
        var before = scheduler.Calls.Count;
        game.Runtime.SetFocused(false);
        game.Step();
        game.Runtime.SetFocused(true);
        game.Step();
        return scheduler.Calls.Skip(before).ToList();
    }

    /// <summary>
    /// Walks one game through its reminder rules in a fixed order, since each stage builds on the
    /// ids and switches left by the one before. The ids show the path: r1 and r2 with full stamina,
    /// r3 to r5 with stamina 9, r6 and r7 with the daily switch off, r8 to r10 on quitting.
    /// </summary>
    [Fact]
    public async Task Going_to_the_background_schedules_the_reminders_by_their_rules_and_a_switch_turned_off_cancels_its_own()
    {
        await using var server = await ServerFixture.StartAsync();
        var desktop = new Desktop();
        await using var game = desktop.Start(server);
        EnterAsGuest(game, NewName());
        var prefs = game.Root!.Device.Preferences;
        // First start: every kind is on.
        Assert.All(ReminderKind.All, k => Assert.Equal(1, prefs.GetInt(k.SwitchKey)));

        // A full stamina (10) needs no reminder: the daily and advert gifts only, in that order.
        Assert.Equal(10, BackendManager.Instance!.RedBalls);
        var calls = GoToBackground(game, desktop.Scheduler);
        // Kind 2 is the daily gift and kind 3 the advert gift, as the titles below confirm. Kind
        // 1, the stamina reminder, is missing because the balls are at 10.
        Assert.Equal(["schedule 2 r1", "schedule 3 r2"], calls);
        Assert.Equal(("الهدايا اليومية", "هديتك اليومية بإنتظارك لا تفوتها 🎁", TimeSpan.FromHours(24)),
            (desktop.Scheduler.Pending["r1"].Title, desktop.Scheduler.Pending["r1"].Text, desktop.Scheduler.Pending["r1"].Delay));
        Assert.Equal(("هدايا الإعلانات جاهزة", "قروش والتذاكر ستكون من نصيبك بعد مشاهدة الإعلان!", TimeSpan.FromHours(18)),
            (desktop.Scheduler.Pending["r2"].Title, desktop.Scheduler.Pending["r2"].Text, desktop.Scheduler.Pending["r2"].Delay));
        // The ids returned by the scheduler are kept in the preferences; this is how a switch
        // turned off later finds the reminder it has to cancel.
        Assert.Equal("r1", prefs.GetString("MVDailyNotification"));
        Assert.Equal("r2", prefs.GetString("MVAdsNotification"));

        // One ball spent on the server: stamina 9 brings the stamina reminder, first, in 24 hours.
        game.Runtime.MakeCurrent();
        BackendManager.Instance!.UseRedBall();
        // The new count has to arrive before the game goes to the background. With 10 still
        // showing, the stamina reminder would be left out and the ids below would shift.
        game.StepUntil(() => BackendManager.Instance!.RedBalls == 9, "the ball spent");
        calls = GoToBackground(game, desktop.Scheduler);
        Assert.Equal(["schedule 1 r3", "schedule 2 r4", "schedule 3 r5"], calls);
        Assert.Equal(("رصيد كامل من كرات اللعب", "رصيد كرات اللعب مكتمل، فرصتك للعب الآن 🤩", TimeSpan.FromHours(24)),
            (desktop.Scheduler.Pending["r3"].Title, desktop.Scheduler.Pending["r3"].Text, desktop.Scheduler.Pending["r3"].Delay));
        Assert.Equal("r3", prefs.GetString("MVStaminaNotification"));
        // Scheduling again overwrites the stored id, r1 becoming r4, without a cancel call: the
        // exact list above would show one.
        Assert.Equal("r4", prefs.GetString("MVDailyNotification"));

        // The daily switch off in the settings: the daily reminder scheduled last goes, found by its stored id.
        game.Click("SettingsButton");
        var settings = game.Get<SettingsWindow>("SettingsWindow");
        Assert.True(settings.dailyToggle.IsOn);
        game.Click(settings.dailyToggle);
        // It is r4 and not r1 that is cancelled, because the preference holds the id of the latest
        // daily reminder.
        Assert.Equal("cancel r4", desktop.Scheduler.Calls.Last());
        Assert.Equal(0, prefs.GetInt("MVDailyPushNotification"));
        // The stored id is removed together with the reminder, so turning the switch on again
        // finds nothing to cancel.
        Assert.False(prefs.HasKey("MVDailyNotification"));
        game.Press(Murnavi.Engine.Input.Key.Escape);
        game.StepUntil(() => !game.IsShown("SettingsWindow"), "the settings closed");

        // Switched off, it is not scheduled again; the others are.
        calls = GoToBackground(game, desktop.Scheduler);
        Assert.Equal(["schedule 1 r6", "schedule 3 r7"], calls);

        // Back on, with nothing to cancel; the next time in the background brings it again.
        game.Click("SettingsButton");
        settings = game.Get<SettingsWindow>("SettingsWindow");
        Assert.False(settings.dailyToggle.IsOn);
        var before = desktop.Scheduler.Calls.Count;
        game.Click(settings.dailyToggle);
        // An unchanged count proves that turning the switch on neither cancels nor schedules
        // anything by itself.
        Assert.Equal(before, desktop.Scheduler.Calls.Count);
        Assert.Equal(1, prefs.GetInt("MVDailyPushNotification"));

        // Quitting schedules them as going to the background does.
        before = desktop.Scheduler.Calls.Count;
        game.Runtime.MakeCurrent();
        game.Runtime.NotifyQuit();
        // All three kinds return: stamina is still 9 and the daily switch is on again. Numbering
        // goes on from r7, as the switch itself used no id.
        Assert.Equal(["schedule 1 r8", "schedule 2 r9", "schedule 3 r10"], desktop.Scheduler.Calls.Skip(before));
    }

    /// <summary>
    /// Sends real pushes through the server's admin endpoint and follows them to the recorded
    /// notifier, first while the account is subscribed and then after it has opted out.
    /// </summary>
    [Fact]
    public async Task A_push_from_the_operators_shows_as_a_desktop_notification_of_the_running_game_and_none_once_opted_out()
    {
        await using var server = await ServerFixture.StartAsync();
        var desktop = new Desktop();
        await using var game = desktop.Start(server);
        var name = NewName();
        EnterAsGuest(game, name);
        var account = await server.AccountIdOfAsync(name);
        using var operators = new HttpClient { BaseAddress = server.Address };

        // Posts a push for this account and returns how many deliveries the server reports. An
        // HTTP error throws here, so a result of 0 means the request was accepted but reached no
        // listener.
        async Task<int> Send(string title, string text)
        {
            var answer = await operators.PostAsJsonAsync("/admin/push", new PushSendRequest(account, title, text));
            answer.EnsureSuccessStatusCode();
            return (await answer.Content.ReadFromJsonAsync<PushSendResponse>())!.Delivered;
        }

        // The game listens once signed in; a push sent then shows on the desktop with its own title and text.
        var delivered = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The game starts listening some time after signing in, and a push sent before that
        // reports 0. Sending is repeated until one gets through and then stops, so exactly one
        // notification is expected below. After 20 seconds without success the assert on delivered
        // fails.
        while (delivered == 0 && DateTime.UtcNow < deadline)
        {
            game.Wait(0.2f);
            delivered = await Send("جولة جديدة", "أصدقاؤك بانتظارك في مرنافي");
        }
        Assert.Equal(1, delivered);
        game.StepUntil(() => desktop.Notifier.Shown.Count > 0, "the push on the desktop");
        // Assert.Single also returns the one element, so this line checks the number of
        // notifications and their content together.
        Assert.Equal(("جولة جديدة", "أصدقاؤك بانتظارك في مرنافي"), Assert.Single(desktop.Notifier.Shown));

        // Opted out: the server keeps it from the account and the desktop shows nothing more.
        game.Runtime.MakeCurrent();
        PushController.Instance!.PushSubscriptionOptOut();
        Assert.Equal(0, game.Root!.Device.Preferences.GetInt(PreferenceKeys.PushServiceOptIn));
        // The preference changes at once, but the server learns of the opt-out later. Sending
        // before it does could still deliver the push and fail the next assert.
        game.StepUntil(() => !server.Service<Murnavi.Server.Core.PushService>().GetStateAsync(account).Result.OptedIn, "the opt-out on the server");
        delivered = await Send("x", "y");
        Assert.Equal(0, delivered);
        // Gives a push that got through in spite of the opt-out time to appear. The one entry
        // still expected is the earlier push.
        game.Wait(1);
        Assert.Single(desktop.Notifier.Shown);
    }

    /// <summary>
    /// Starts the game three times on one data folder, because the count of starts that unlocks the
    /// prompt is kept in the preferences there: 1 after the first start, 3 in the third. The third
    /// game wins a match to bring up the prompt, postpones it, then rates.
    /// </summary>
    [Fact]
    public async Task From_the_third_start_a_first_place_asks_for_a_rating_which_opens_the_page_and_is_never_asked_again()
    {
        await using var server = await ServerFixture.StartAsync(o =>
        {
            o.Practice.Enabled = true;
            o.Practice.WaitSeconds = 1;
            o.Practice.RoundSeconds = 5;
            o.Practice.WaitBetweenRounds = 1;
            o.Practice.MinThinkSeconds = 0.2;
            o.Practice.MaxThinkSeconds = 0.8;
            // The practice opponent only misses: one answer found wins the game.
            o.Practice.MistakeChance = 1;
        });
        var desktop = new Desktop();
        // Shared by all three starts. It carries the count of starts, and the later starts reach
        // the menu without entering as a guest again.
        var data = Directory.CreateTempSubdirectory("murnavi-e2e-rating-").FullName;
        try
        {
            // The block disposes the first game before the next one opens the same folder; the
            // second start below is closed the same way.
            await using (var first = desktop.Start(server, data))
            {
                EnterAsGuest(first, NewName());
                Assert.Equal(1, first.Root!.Device.Preferences.GetInt(PreferenceKeys.WinCountForRating));
            }
            await using (var second = desktop.Start(server, data))
                ReachMenu(second);

            // Declared inside the try, so the game is disposed before the finally block deletes
            // its folder.
            await using var game = desktop.Start(server, data, Multiplayer.Matchmade.Fast with { QuickMatchStartSeconds = 4, RoundSeconds = 8, WaitBetweenRounds = 2 });
            ReachMenu(game);
            Assert.Equal(3, game.Root!.Device.Preferences.GetInt(PreferenceKeys.WinCountForRating));
            Assert.False(game.IsShown("RateUsWindow"));
            game.TimeScale = 2;
            game.StepUntil(() => Murnavi.Game.Multiplayer.RoomNetManager.Instance?.Room.InLobby == true, "the lobby");
            game.Click("PlayButton");
            game.StepUntil(() => Multiplayer.Matchmade.Canvas(game) is { } c && c.answerManager.canAnswer, "round 1", 60);
            Multiplayer.Matchmade.Answer(game, Multiplayer.Matchmade.AnswerOfRound(game, 0));
            game.StepUntil(() => Multiplayer.Matchmade.Canvas(game)?.finishWindow.startedShowing == true, "the results", 120);
            game.StepUntil(() => game.IsShown("RateUsWindow/OkButton"), "the rating prompt over the results", 10);

            // Later: not again while this scene lasts.
            game.Click("RateUsWindow/LaterButton");
            game.StepUntil(() => !game.IsShown("RateUsWindow"), "the prompt closed", 5);
            game.Runtime.MakeCurrent();
            // Reports a finished game directly, which saves playing another match. The wait that
            // follows gives a prompt time to show before its absence is checked.
            RateUsUtils.Instance!.GameCompletedAndCount();
            game.Wait(1);
            Assert.False(game.IsShown("RateUsWindow"));

            // Back in the menu, a new scene: the next win asks again; rating opens the game's page.
            game.Click("HomeButton");
            // Postponing holds for the current scene, so the menu has to be reached before the
            // next report can bring the prompt back.
            ReachMenu(game);
            game.Runtime.MakeCurrent();
            RateUsUtils.Instance!.GameCompletedAndCount();
            game.StepUntil(() => game.IsShown("RateUsWindow/OkButton"), "the prompt in the new scene", 5);
            game.Click("RateUsWindow/OkButton");
            Assert.Equal([RateUsUtils.DefaultPageUrl], game.OpenedUrls);
            Assert.Equal(1, game.Root!.Device.Preferences.GetInt(PreferenceKeys.HasReviewed));
            game.StepUntil(() => !game.IsShown("RateUsWindow"), "the prompt closed", 5);
            game.Runtime.MakeCurrent();
            // Rated: never asked again.
            RateUsUtils.Instance!.GameCompletedAndCount();
            game.Wait(1);
            Assert.False(game.IsShown("RateUsWindow"));

            // The prompt's events reached the server in their order.
            var names = await server.Service<IDatabase>().ReadAsync(c => c.QueryAsync(null,
                "SELECT name FROM analytics_events WHERE name LIKE 'RATE_US_%' ORDER BY id", r => r.GetString(0)), default);
            // Events arrive at the server with a delay, and waiting in the game lets it go on
            // sending. The loop ends at four names or after fifty waits of 0.2, whichever comes
            // first.
            for (var i = 0; i < 50 && names.Count < 4; i++)
            {
                game.Wait(0.2f);
                names = await server.Service<IDatabase>().ReadAsync(c => c.QueryAsync(null,
                    "SELECT name FROM analytics_events WHERE name LIKE 'RATE_US_%' ORDER BY id", r => r.GetString(0)), default);
            }
            // The exact list also proves that the two reports which had to stay silent logged no
            // further RATE_US_SHOWN.
            Assert.Equal(["RATE_US_SHOWN", "RATE_US_LATER", "RATE_US_SHOWN", "RATE_US_REVIEWED"], names);
        }
        finally
        {
            // An IOException, for instance from a file still in use, is swallowed: thrown from the
            // finally block it would replace the test's own failure. The temporary folder then
            // stays behind.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }
}
