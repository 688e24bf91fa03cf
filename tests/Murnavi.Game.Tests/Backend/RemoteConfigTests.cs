using Murnavi.Game.Backend;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Tests.Backend;

public sealed class RemoteConfigTests : GatewayTestBase
{
    sealed class Services : IRemoteConfigService, IAnalyticsService, ICrashReporter, IPushMessaging
    {
        public readonly Queue<RemoteConfigFetch> Answers = new();
        public int Fetches;
        public readonly List<string> Events = [];
        // Errors logged by tests on other threads reach it too.
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Crashes = new();
        public event Action<string>? TokenReceived;
        public event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived { add { } remove { } }

        public void FetchAndActivate(TimeSpan cacheExpiration, Action<RemoteConfigFetch> onDone)
        {
            // Part of the contract under test: the manager must ask for fresh values and not
            // accept cached ones.
            Assert.Equal(TimeSpan.Zero, cacheExpiration);
            Fetches++;
            onDone(Answers.Count > 0 ? Answers.Dequeue() : Failed);
        }

        public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) =>
            Events.Add(name + (parameters is null ? "" : ":" + string.Join(",", parameters.Keys)));
        public void SetUserProperty(string name, string value) => Events.Add("property " + name + "=" + value);
        public void LogLogin() => Events.Add("login");
        public void Report(string text) => Crashes.Enqueue(text);
        public void RequestPermission() { }
        public void Start() => TokenReceived?.Invoke("token-1");
    }

    static readonly RemoteConfigFetch Failed = new(true, false, "Failure", "offline", DateTimeOffset.MinValue, new Dictionary<string, string>());

    RemoteConfigManager Start(Services services)
    {
        // Clears the manager's static state before a new one is built. OnEnable has to precede
        // Check, as in the running game's order of enabling first.
        RemoteConfigManager.ResetForNewRun();
        var manager = new RemoteConfigManager(new RemoteServices(services, services, services, services), Gateway, Screens);
        manager.OnEnable();
        manager.Check();
        return manager;
    }

    [Fact]
    public void A_fetch_that_keeps_failing_is_retried_then_the_game_goes_on_with_its_defaults()
    {
        var services = new Services();
        Backend.Combined = CombinedWith();
        // The login comes before the configuration here, so the single Ready report shows that the
        // gateway waited for the fetch to be settled.
        Gateway.GuestLogin(null, null);
        var manager = Start(services);
        try
        {
            // One first attempt plus one for each configured delay, after which the manager gives
            // up and the defaults apply, such as a first hint cost of 20.
            Assert.Equal(1 + RemoteConfigManager.FetchRetryDelays.Count, services.Fetches);
            Assert.Equal(1, Ready);
            Assert.Equal(20, Gateway.gameSettings.hintCost[0]);
            Assert.Equal("token-1", manager.pushToken);
            Assert.Contains("RegisterForPush", Backend.Calls);
        }
        finally { manager.OnDisable(); }
    }

    [Fact]
    public void A_successful_fetch_applies_every_key_then_tells_the_gateway_and_errors_reach_the_crash_reporter()
    {
        var services = new Services();
        // One failure followed by a success gives exactly two fetches: the retries stop at the
        // first good answer.
        services.Answers.Enqueue(Failed);
        services.Answers.Enqueue(new RemoteConfigFetch(true, true, "Success", "", DateTimeOffset.UnixEpoch, new Dictionary<string, string>
        {
            ["Exp"] = """{"exp":15,"winExp":30}""",
            ["feature_FTUE_enabled"] = "true",
            ["unknown_key"] = "whatever",
        }));
        var manager = Start(services);
        try
        {
            Assert.Equal(2, services.Fetches);
            Assert.Equal((15, 30), (Gateway.gameEndXp, Gateway.gameWinXp));
            Assert.True(manager.ShowFtue);
            Assert.Contains("mv_login_signup_guest_screen:mv_login_signup_guest_screen", services.Events);
            Assert.Contains("property sign_up_method=Temp", services.Events);

            // An ordinary log error is enough to produce a crash report, whose text starts with
            // the message followed by a line break.
            Engine.Core.Log.Error("broken");
            Assert.Contains(services.Crashes, c => c.StartsWith("broken \n ", StringComparison.Ordinal));
        }
        finally { manager.OnDisable(); }
    }
}
