/*
 * Adapts the game screens' advert requests to AdsManager, translating the kind going in and the
 * reward coming out.
 */
using Murnavi.Game.Platform;
using Murnavi.Game.Round;

namespace Murnavi.Game.Ads;

/// <summary>The game screens' rewarded adverts, shown by the advert manager.</summary>
public sealed class AdvertsForRound(AdsManager ads) : IRewardedAdverts
{
    public void ShowRewarded(RewardedAdType type, Action<WatchedAdvert> onReward, Action onFailed)
    {
        // Stamina is the fallback: a type without its own arm shows the stamina advert.
        var kind = type switch
        {
            RewardedAdType.DoubleTickets => RewardAdType.DoubleTickets,
            RewardedAdType.Coins => RewardAdType.CoinsStore,
            RewardedAdType.Tickets => RewardAdType.TicketsStore,
            _ => RewardAdType.StaminaStore,
        };
        // The result carries the type the caller asked for; only the token comes from the reward.
        ads.ShowReward(kind, (reward, _) => onReward(new WatchedAdvert(type, reward.VerificationToken)), onFailed);
    }
}
