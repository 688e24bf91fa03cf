namespace Murnavi.Game.Platform;

/// <summary>Whether a mediation adapter (an advert source) started.</summary>
public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(string Name, AdapterState State, string Description);

/// <summary>What a watched rewarded advert earned: the source's reward, and the token its server verifies.</summary>
public sealed record AdReward(string Type, double Amount, string? VerificationToken);

/// <summary>A paid impression's value in millionths of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Who served a loaded advert.</summary>
public sealed record AdResponseInfo(string SourceName, string SourceId, string Description)
{
    public override string ToString() => Description;
}

/// <summary>The player's advertising consent, passed on to the advert sources.</summary>
public sealed record AdConsent(bool PersonalisedAdverts);

/// <summary>
/// An advertising network's SDK, reduced to what the game uses: rewarded adverts only. The desktop
/// build's adapter is a house-advert provider of our own; a network's SDK can take its place
/// without any change to the game.
/// </summary>
public interface IAdvertising
{
    /// <summary>The network's published test unit for rewarded adverts.</summary>
    string TestRewardedUnitId { get; }

    /// <summary>Raise every advert event on the main thread (the game asks for it before it initialises).</summary>
    void SetRaiseEventsOnMainThread(bool value);

    /// <summary>Starts the SDK; <paramref name="onComplete"/> gets each adapter's state.</summary>
    void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete);

    void SetRequestConfiguration(IReadOnlyList<string> testDeviceIds);

    /// <summary>Hands the player's consent to the advert sources.</summary>
    void SetConsent(AdConsent consent);

    /// <summary>Loads a rewarded advert: the callback gets the advert, or null and an error text.</summary>
    void LoadRewarded(string unitId, Action<IRewardedAd?, string?> onLoaded);
}

/// <summary>One loaded rewarded advert.</summary>
public interface IRewardedAd
{
    AdResponseInfo ResponseInfo { get; }

    bool CanShowAd();

    /// <summary>What the network's server is told when it verifies the reward: the account and the caller's data.</summary>
    void SetServerSideVerification(string userId, string customData);

    /// <summary>Shows the advert full-window; <paramref name="onEarned"/> runs once the player has earned the reward.</summary>
    void Show(Action<AdReward> onEarned);

    void Destroy();

    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<string>? OnAdFullScreenContentFailed;
}
