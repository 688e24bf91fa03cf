using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using System.Collections;

namespace Murnavi.Game.Ads;

/// <summary>
/// Loads, shows and reports rewarded adverts, one of each kind at a time. A new request of a kind
/// replaces that kind's advert and callbacks. The reward is reported only when the advert says it
/// was earned; closing it early reports the failure instead.
/// </summary>
public sealed class RewardAdManager(Node owner, IAdvertising sdk, AdvertSettings settings, AdAnalytics analytics, Func<string> accountId)
{
    sealed class Slot
    {
        public IRewardedAd? Ad;
        public Action<AdReward, RewardAdType>? OnSuccess;
        public Action? OnFail;
        public Sequence? Waiting;
        public bool Earned;
        public AdFailure? Failure;
        public AdReward? LastEarned;
    }

    readonly Dictionary<RewardAdType, Slot> _slots = [];

    Slot For(RewardAdType type) => _slots.TryGetValue(type, out var s) ? s : _slots[type] = new Slot();

    public string UnitId(RewardAdType type) =>
        !RewardAdKinds.IsKnown(type) ? AdvertSettings.UnexpectedPlatform
        : settings.DevMode ? sdk.TestRewardedUnitId
        : settings.UnitIds.TryGetValue(type, out var id) ? id : AdvertSettings.UnexpectedPlatform;

    /// <summary>Why the kind's last advert reported its failure, or null.</summary>
    public AdFailure? LastFailure(RewardAdType type) => _slots.TryGetValue(type, out var s) ? s.Failure : null;

    /// <summary>
    /// The reward the kind's last advert earned, with its verification ticket: the results screen
    /// names it when it grants the doubled tickets.
    /// </summary>
    public AdReward? LastEarned(RewardAdType type) => _slots.TryGetValue(type, out var s) ? s.LastEarned : null;

    /// <summary>Whether an advert of the kind is loaded and not yet shown.</summary>
    public bool IsLoaded(RewardAdType type) => _slots.TryGetValue(type, out var s) && s.Ad is not null;

    public void ShowAd(RewardAdType type, Action<AdReward, RewardAdType>? onSuccess, Action? onFail)
    {
        if (!RewardAdKinds.IsKnown(type)) return;
        var slot = For(type);
        owner.StopSequence(slot.Waiting);
        // The callbacks and the wait come first: a network may answer the load at once.
        slot.OnSuccess = onSuccess;
        slot.OnFail = onFail;
        slot.Earned = false;
        slot.Failure = null;
        slot.Waiting = owner.StartSequence(WaitAndShow(type, slot));
        RequestAd(type);
    }

    public void DestroyAd(RewardAdType type)
    {
        if (!_slots.TryGetValue(type, out var slot) || slot.Ad is null) return;
        slot.Ad.Destroy();
        slot.Ad = null;
    }

    IEnumerator WaitAndShow(RewardAdType type, Slot slot)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (slot.Ad is not { } ad || !ad.CanShowAd()) continue;
            Log.Info("Showing rewarded ad.");
            ad.SetServerSideVerification(accountId(), RewardAdKinds.WireName(type));
            ad.Show(reward =>
            {
                slot.Earned = true;
                slot.LastEarned = reward;
                owner.StartSequence(Earned(type, slot, reward));
            });
            slot.Waiting = null;
            yield break;
        }
    }

    IEnumerator Earned(RewardAdType type, Slot slot, AdReward reward)
    {
        yield return Wait.EndOfFrame;
        App.AudioManager.Instance?.PlaySFX(App.SFXType.AdvertEarned);
        analytics.LogEvent(RewardAdKinds.EarnedEvent(type));
        slot.OnSuccess?.Invoke(reward, type);
    }

    void RequestAd(RewardAdType type)
    {
        DestroyAd(type);
        var slot = For(type);
        sdk.LoadRewarded(UnitId(type), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                Log.Error(error is not null
                    ? "Rewarded ad failed to load an ad with error : " + error
                    : "Unexpected error: Rewarded load event fired with null ad and null error.");
                // Nothing is on its way: the caller's button comes back rather than wait for ever.
                owner.StopSequence(slot.Waiting);
                slot.Waiting = null;
                Fail(slot, AdFailure.NotLoaded);
                return;
            }
            Log.Info("Rewarded ad loaded with response : " + ad.ResponseInfo);
            slot.Ad = ad;
            Register(ad, slot);
        });
    }

    void Register(IRewardedAd ad, Slot slot)
    {
        ad.OnAdPaid += value => analytics.SendEvent("ad_impression", ImpressionParameters(ad.ResponseInfo, value));
        ad.OnAdImpressionRecorded += () => Log.Info("Rewarded ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info("Rewarded ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            Log.Info("Rewarded ad full screen content closed.");
            if (slot.Ad == ad) slot.Ad = null;
            if (!slot.Earned) Fail(slot, AdFailure.ClosedEarly);
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + error);
            Fail(slot, AdFailure.FailedToOpen);
        };
    }

    static void Fail(Slot slot, AdFailure why)
    {
        slot.Failure = why;
        slot.OnFail?.Invoke();
    }

    /// <summary>The "ad_impression" parameters, in their order (a dictionary only added to enumerates in insertion order).</summary>
    public static IReadOnlyDictionary<string, object> ImpressionParameters(AdResponseInfo source, AdValue value) =>
        new Dictionary<string, object>
        {
            ["ad_platform"] = source.SourceName,
            ["ad_source"] = source.SourceName,
            ["ad_unit_name"] = source.SourceId,
            ["ad_format"] = "rewarded",
            ["value"] = (float)(value.ValueMicros / 1_000_000.0),
            ["currency"] = value.CurrencyCode,
        };
}

/// <summary>Where advert analytics go: the remote services by default, a recorder in tests.</summary>
public sealed class AdAnalytics(Action<string> logEvent, Action<string, IReadOnlyDictionary<string, object>> sendEvent)
{
    public static AdAnalytics FromRemoteConfig() => new(
        name => Backend.RemoteConfigManager.Instance?.LogEvent(name),
        (name, p) => Backend.RemoteConfigManager.Instance?.SendEventWithParameters(name, p));

    public void LogEvent(string name) => logEvent(name);
    public void SendEvent(string name, IReadOnlyDictionary<string, object> parameters) => sendEvent(name, parameters);
}

/// <summary>Why an advert ended without a reward.</summary>
public enum AdFailure { NotLoaded, FailedToOpen, ClosedEarly }
