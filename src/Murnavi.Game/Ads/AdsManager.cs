using Murnavi.Engine.Core;
using Murnavi.Game.Platform;

namespace Murnavi.Game.Ads;

/// <summary>
/// Starts the advertising SDK once per run and shows rewarded adverts of a kind. Lives on the
/// persistent root. Before the first advert the player is asked once whether adverts may be
/// personalised; the answer is kept in the device preferences and handed to the SDK at every start.
/// </summary>
public sealed class AdsManager : Node
{
    public const string ConsentKey = "MVAdsConsent";
    public const int ConsentPersonalised = 1, ConsentNotPersonalised = 0;

    static readonly RuntimeLocal<AdsManager?> _instance = new();
    public static AdsManager? Instance { get => _instance.Value; set => _instance.Value = value; }

    readonly IAdvertising _sdk;
    readonly AdvertSettings _settings;
    readonly IDevicePreferences _preferences;
    readonly Func<Action<bool>, bool> _askConsent;
    bool _initialised;

    /// <param name="deviceId">The device's platform identifier; on a desktop, the installation's id.</param>
    /// <param name="askConsent">Asks the player and reports the answer; false when no one can be asked now.</param>
    public AdsManager(IAdvertising sdk, AdvertSettings settings, IDevicePreferences preferences, string deviceId,
        Func<Action<bool>, bool>? askConsent = null, AdAnalytics? analytics = null, Func<string>? accountId = null) : base("AdsManager")
    {
        _sdk = sdk;
        _settings = settings;
        _preferences = preferences;
        _askConsent = askConsent ?? (_ => false);
        RewardedAd = new RewardAdManager(this, sdk, settings, analytics ?? AdAnalytics.FromRemoteConfig(),
            accountId ?? (() => Backend.BackendManager.MyAccountId));
        Instance ??= this;
        Log.Info("Test Device Identifier: \n" + AdsUtility.GetTestDeviceId(deviceId));
    }

    public RewardAdManager RewardedAd { get; }

    public bool Initialised => _initialised;

    /// <summary>Whether the player has answered the consent question.</summary>
    public bool ConsentAsked => _preferences.HasKey(ConsentKey);

    protected override void OnStart()
    {
        _sdk.SetRaiseEventsOnMainThread(true);
        _sdk.Initialize(adapters =>
        {
            Log.Info("Advertising SDK initialized.");
            foreach (var a in adapters)
                Log.Info(a.State == AdapterState.Ready ? "Adapter: " + a.Name + " is initialized." : "Adapter: " + a.Name + " not ready.");
            if (ConsentAsked) ApplyConsent();
            _sdk.SetRequestConfiguration(_settings.TestDeviceIds);
            _initialised = true;
        });
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Shows a rewarded advert of the kind; <paramref name="onSuccess"/> gets the reward once the
    /// player earned it. The first time, the consent question comes before the advert.
    /// </summary>
    public void ShowReward(RewardAdType rewardType, Action<AdReward, RewardAdType>? onSuccess, Action? onFail)
    {
        if (ConsentAsked || !_askConsent(answer =>
            {
                _preferences.SetInt(ConsentKey, answer ? ConsentPersonalised : ConsentNotPersonalised);
                ApplyConsent();
                RewardedAd.ShowAd(rewardType, onSuccess, onFail);
            }))
        {
            RewardedAd.ShowAd(rewardType, onSuccess, onFail);
        }
    }

    void ApplyConsent() => _sdk.SetConsent(new AdConsent(_preferences.GetInt(ConsentKey) == ConsentPersonalised));
}
