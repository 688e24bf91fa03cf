using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Ads;

/// <summary>The kinds of rewarded advert, by what they reward.</summary>
public enum RewardAdType
{
    TicketsStore = 0,
    CoinsStore = 1,
    DoubleTickets = 2,
    StaminaStore = 3,
}

/// <summary>The deployment's advert settings: one unit per kind, the test devices, development mode.</summary>
public sealed record AdvertSettings
{
    public const string UnexpectedPlatform = "unexpected_platform";

    public IReadOnlyDictionary<RewardAdType, string> UnitIds { get; init; } = new Dictionary<RewardAdType, string>
    {
        [RewardAdType.TicketsStore] = "house/TicketsStore",
        [RewardAdType.CoinsStore] = "house/CoinsStore",
        [RewardAdType.DoubleTickets] = "house/DoubleTickets",
        [RewardAdType.StaminaStore] = "house/StaminaStore",
    };

    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];

    /// <summary>Every kind uses the network's test unit.</summary>
    public bool DevMode { get; init; }
}

public static class RewardAdKinds
{
    public static bool IsKnown(RewardAdType type) => type is >= RewardAdType.TicketsStore and <= RewardAdType.StaminaStore;

    /// <summary>The analytics event logged when the reward was earned.</summary>
    public static string EarnedEvent(RewardAdType type) => type switch
    {
        RewardAdType.TicketsStore => "mv_store_ticketsRewardedAd",
        RewardAdType.CoinsStore => "mv_store_coinsRewardedAd",
        RewardAdType.DoubleTickets => "mv_game_doubleTicketsRewardedAd",
        _ => "mv_menu_staminaRewardedAd",
    };

    /// <summary>The kind's name as the server's advert tickets know it.</summary>
    public static string WireName(RewardAdType type) => type switch
    {
        RewardAdType.TicketsStore => AdvertKinds.TicketsStore,
        RewardAdType.CoinsStore => AdvertKinds.CoinsStore,
        RewardAdType.DoubleTickets => AdvertKinds.DoubleTickets,
        _ => AdvertKinds.StaminaStore,
    };
}
