using Murnavi.Engine.Core;
using Murnavi.Game.Platform;
using Murnavi.Platform.Backend;
using Murnavi.Protocol.Backend;

namespace Murnavi.Platform.Adverts;

/// <summary>
/// The desktop's advert network: house adverts announcing the game's own features, served by our
/// server. Showing one starts it on the server, which issues a one-time ticket; the reward earned
/// at the end carries that ticket, and only the server's check of it grants anything. The adverts
/// are drawn full-window over everything on the runtime's overlay.
/// </summary>
public sealed class HouseAdvertising(BackendHttp http, EngineRuntime runtime) : IAdvertising
{
    public const string AdapterName = "HouseAdverts";
    public const string TestUnit = "house/test";

    IReadOnlyList<HouseAdvert>? _catalogue;

    public string TestRewardedUnitId => TestUnit;

    /// <summary>Our callbacks always arrive on the main thread: the transport posts them there.</summary>
    public void SetRaiseEventsOnMainThread(bool value) { }

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete) =>
        runtime.MainThread.Post(() => onComplete([new AdapterStatus(AdapterName, AdapterState.Ready, "House adverts of the game's server")]));

    public IReadOnlyList<string> TestDeviceIds { get; private set; } = [];

    public void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds) => TestDeviceIds = testDeviceIds;

    /// <summary>House adverts follow no one: consent changes nothing they show, and is only kept.</summary>
    public AdConsent? Consent { get; private set; }

    public void SetConsent(AdConsent consent) => Consent = consent;

    public void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded)
    {
        if (_catalogue is { Count: > 0 } known)
        {
            runtime.MainThread.Post(() => onLoaded(new HouseRewardedAd(this, unitId, known), null));
            return;
        }
        http.Send<HouseAdvertCatalogueResponse>(HttpMethod.Get, RewardRoutes.Adverts, null, catalogue =>
        {
            if (catalogue.Adverts.Count == 0) { onLoaded(null, "The server has no house adverts."); return; }
            _catalogue = catalogue.Adverts;
            onLoaded(new HouseRewardedAd(this, unitId, catalogue.Adverts), null);
        }, failure => onLoaded(null, failure.Report()));
    }

    internal void Start(string unitId, string? customData, Action<AdvertStartResponse> onStarted, Action<string> onFailed) =>
        http.Send<AdvertStartResponse>(HttpMethod.Post, RewardRoutes.AdvertStart, new AdvertStartRequest(unitId, customData),
            onStarted, failure => onFailed(failure.Report()));

    internal Node Overlay => runtime.OverlayRoot;
}

/// <summary>One house advert, loaded from the catalogue and shown once.</summary>
public sealed class HouseRewardedAd(HouseAdvertising network, string unitId, IReadOnlyList<HouseAdvert> catalogue) : IRewardedAd
{
    bool _shown, _destroyed;
    string? _customData;
    HouseAdvertView? _view;

    public AdResponseInfo ResponseInfo { get; } = new(HouseAdvertising.AdapterName, unitId, HouseAdvertising.AdapterName + " " + unitId);

    /// <summary>The view while the advert is on screen; tests drive its close button.</summary>
    public HouseAdvertView? View => _view;

    public bool CanShowAd() => !_shown && !_destroyed;

    public void SetServerSideVerification(string userId, string customData) => _customData = customData;

    public void Show(Action<AdReward> onEarned)
    {
        if (!CanShowAd()) { OnAdFullScreenContentFailed?.Invoke("The advert was already shown."); return; }
        _shown = true;
        network.Start(unitId, _customData, started =>
        {
            if (_destroyed) return;
            var advert = catalogue.FirstOrDefault(a => a.Id == started.AdvertId);
            if (advert is null) { OnAdFullScreenContentFailed?.Invoke("The server chose an advert this catalogue lacks: " + started.AdvertId); return; }
            _view = network.Overlay.Add(new HouseAdvertView(advert, started.LengthSeconds));
            _view.Completed += () =>
            {
                // House adverts earn the house nothing; the report keeps the revenue figures honest.
                OnAdPaid?.Invoke(new AdValue(0, "USD"));
                onEarned(new AdReward(started.Kind, 1, started.Ticket));
            };
            _view.Clicked += () => OnAdClicked?.Invoke();
            _view.Closed += () =>
            {
                _view?.Destroy();
                _view = null;
                OnAdFullScreenContentClosed?.Invoke();
            };
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
        }, error => OnAdFullScreenContentFailed?.Invoke(error));
    }

    public void Destroy()
    {
        _destroyed = true;
        _view?.Destroy();
        _view = null;
    }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;
}
