/*
 * Checks how AdsManager loads, replaces, shows and settles rewarded adverts, using a fake network
 * and no real adverts. A load answers inside the LoadRewarded call, but showing and rewarding wait
 * for later frames, so the tests step the host between a request and its result. Made adverts are
 * kept in a list, and the tests raise their reward, close and payment events by hand. Analytics
 * events and preferences are held in memory, and the static AdsManager.Instance is cleared after
 * each test.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.Ads;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Tests.Ads;

/// <summary>The advert orchestration over a scripted network: loads, replacements, rewards and failures.</summary>
public sealed class RewardAdManagerTests : IDisposable
{
    sealed class Network : IAdvertising
    {
        public readonly List<string> Loads = [];
        public readonly List<Ad> Made = [];
        /// <summary>
        /// While this is set, each load reports it as the error and makes no advert.
        /// </summary>
        public string? LoadError;
        public string TestRewardedUnitId => "test-unit";
        public void SetRaiseEventsOnMainThread(bool value) { }
        /// <summary>
        /// Completes at once with one adapter ready and one not, so start-up is exercised with a
        /// mixed result.
        /// </summary>
        public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete) => onComplete([new AdapterStatus("a", AdapterState.Ready, ""), new AdapterStatus("b", AdapterState.NotReady, "")]);
        public void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds) { }
        public AdConsent? Consent;
        public void SetConsent(AdConsent consent) => Consent = consent;

        /// <summary>
        /// Calls back before returning, so a test can reach Made[0] straight after ShowAd without
        /// stepping a frame.
        /// </summary>
        public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded)
        {
            Loads.Add(unitId);
            if (LoadError is { } e) { onLoaded(null, e); return; }
            var ad = new Ad(unitId);
            Made.Add(ad);
            onLoaded(ad, null);
        }
    }

    sealed class Ad(string unit) : IRewardedAd
    {
        public bool Destroyed, Shown;
        public string? CustomData;
        Action<AdReward>? _earn;
        public AdResponseInfo ResponseInfo { get; } = new("net", unit, unit);
        /// <summary>
        /// An advert can be shown once, and not after it has been destroyed.
        /// </summary>
        public bool CanShowAd() => !Shown && !Destroyed;
        public void SetServerSideVerification(string userId, string customData) => CustomData = customData;
        public void Show(Action<AdReward> onEarned) { Shown = true; _earn = onEarned; OnAdFullScreenContentOpened?.Invoke(); }
        public void Destroy() => Destroyed = true;
        /// <summary>
        /// Valid only after Show, which stores the callback. The token is built from the unit id,
        /// so a test can tell which advert paid.
        /// </summary>
        public void Earn() => _earn!(new AdReward(CustomData!, 1, "ticket-" + unit));
        public void Close() => OnAdFullScreenContentClosed?.Invoke();
        /// <summary>
        /// Amounts are in millionths of the currency unit: 2,500,000 is 2.5 EUR.
        /// </summary>
        public void Pay(long micros) => OnAdPaid?.Invoke(new AdValue(micros, "EUR"));
        public event Action<AdValue>? OnAdPaid;
        /// <summary>
        /// Handlers are accepted and dropped, because the tests never raise this event.
        /// </summary>
        public event Action? OnAdImpressionRecorded { add { } remove { } }
        public event Action? OnAdClicked { add { } remove { } }
        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<string>? OnAdFullScreenContentFailed { add { } remove { } }
    }

    readonly HeadlessHost _host = new(320, 180) { DrawEveryFrame = false };
    readonly Network _network = new();
    readonly List<(string Name, IReadOnlyDictionary<string, object>? P)> _events = [];
    readonly Backend.MemoryPreferences _prefs = new();

    public void Dispose()
    {
        // The instance is static and would otherwise carry this test's manager into the next one.
        AdsManager.Instance = null;
        _host.Dispose();
    }

    /// <summary>
    /// Builds the manager on the host's runtime and steps two frames before handing it over. Both
    /// analytics delegates write to the same list, and events without parameters get null.
    /// </summary>
    AdsManager Make(bool devMode = false, Func<Action<bool>, bool>? ask = null)
    {
        _host.Runtime.MakeCurrent();
        var ads = _host.Runtime.PersistentRoot.Add(new AdsManager(_network, new AdvertSettings { DevMode = devMode }, _prefs, "device-1", ask,
            new AdAnalytics(n => _events.Add((n, null)), (n, p) => _events.Add((n, p))), () => "ACC"));
        _host.Step(2);
        return ads;
    }

    [Fact]
    public void A_second_request_replaces_the_loaded_advert_and_only_its_callbacks_hear_the_reward()
    {
        var ads = Make();
        var heard = new List<string>();
        // The first advert never shows: it is replaced before the frame ends.
        ads.RewardedAd.ShowAd(RewardAdType.CoinsStore, (_, _) => heard.Add("first"), null);
        ads.RewardedAd.ShowAd(RewardAdType.CoinsStore, (r, t) => heard.Add("second " + r.VerificationToken + " " + t), null);
        // The second request for the same kind destroys the loaded advert at once, before any
        // frame has run.
        Assert.True(_network.Made[0].Destroyed);
        _host.Step();
        var shown = Assert.Single(_network.Made, a => a.Shown);
        Assert.Same(_network.Made[1], shown);
        // The kind's name travels as custom data, so it comes back with the reward.
        Assert.Equal("CoinsStore", shown.CustomData);
        shown.Earn();
        Assert.Empty(heard); // one frame later
        _host.Step(2);
        Assert.Equal(["second ticket-house/CoinsStore CoinsStore"], heard);
        // Two requests were made but one advert was shown, and a single event is recorded.
        Assert.Equal(["mv_store_coinsRewardedAd"], _events.Select(e => e.Name));
        Assert.Equal("ticket-house/CoinsStore", ads.RewardedAd.LastEarned(RewardAdType.CoinsStore)!.VerificationToken);
    }

    [Fact]
    public void Development_mode_uses_the_test_unit_for_every_kind_and_an_unknown_kind_waits_for_nothing()
    {
        var ads = Make(devMode: true);
        foreach (var kind in Enum.GetValues<RewardAdType>()) Assert.Equal("test-unit", ads.RewardedAd.UnitId(kind));
        // The cast makes a kind the enum does not define. It gets the marker id even in
        // development mode, and ShowAd then starts no load and calls neither callback.
        Assert.Equal(AdvertSettings.UnexpectedPlatform, ads.RewardedAd.UnitId((RewardAdType)9));
        ads.RewardedAd.ShowAd((RewardAdType)9, (_, _) => Assert.Fail("no reward"), () => Assert.Fail("no failure"));
        Assert.Empty(_network.Loads);
    }

    [Fact]
    public void Closing_early_or_a_failed_load_reports_the_failure_and_pays_nothing_and_paid_events_report_revenue()
    {
        var ads = Make();
        int failures = 0;
        ads.RewardedAd.ShowAd(RewardAdType.TicketsStore, (_, _) => Assert.Fail("closed early"), () => failures++);
        _host.Step();
        _network.Made[0].Pay(2_500_000);
        // Closing without Earn counts as a failure immediately, with no frame in between.
        _network.Made[0].Close();
        Assert.Equal((1, AdFailure.ClosedEarly), (failures, ads.RewardedAd.LastFailure(RewardAdType.TicketsStore)));
        var impression = Assert.Single(_events, e => e.Name == "ad_impression").P!;
        Assert.Equal(2.5f, (float)impression["value"]);

        // A load error takes the same failure callback as closing early, so the count goes from 1
        // to 2 and only LastFailure tells the two apart.
        _network.LoadError = "no fill";
        ads.RewardedAd.ShowAd(RewardAdType.StaminaStore, (_, _) => Assert.Fail("nothing loaded"), () => failures++);
        _host.Step(3);
        Assert.Equal((2, AdFailure.NotLoaded), (failures, ads.RewardedAd.LastFailure(RewardAdType.StaminaStore)));
    }

    [Fact]
    public void Consent_is_asked_once_kept_and_handed_to_the_network_at_every_start()
    {
        int asked = 0;
        // The fake prompt refuses straight away and returns true. The refusal is stored, so the
        // second request does not ask again.
        var ads = Make(ask: answer => { asked++; answer(false); return true; });
        ads.ShowReward(RewardAdType.CoinsStore, null, null);
        ads.ShowReward(RewardAdType.CoinsStore, null, null);
        Assert.Equal(1, asked);
        // The fallback of -1 stands for a missing key, so the check fails if nothing was stored.
        Assert.Equal(AdsManager.ConsentNotPersonalised, _prefs.GetInt(AdsManager.ConsentKey, -1));
        Assert.False(_network.Consent!.PersonalisedAdverts);
        // Refusing personalised adverts does not stop adverts: both requests still load one.
        Assert.Equal(2, _network.Loads.Count);
    }
}
