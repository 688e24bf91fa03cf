using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>Where the bill reads the balances and buys parts: the backend manager in the game.</summary>
public interface IPartShop
{
    /// <summary>Tickets, coins and crowns as last known.</summary>
    Tier Funds();

    /// <summary>Buys one part at the shown price; exactly one of the callbacks runs, on the main thread.</summary>
    void Buy(AvatarPartSO part, int price, Action onBought, Action<BackendFailure> onRefused);
}

/// <summary>The backend manager's cached balances and its sealed purchase.</summary>
public sealed class BackendPartShop : IPartShop
{
    public static readonly BackendPartShop Instance = new();

    public Tier Funds()
    {
        var cache = BackendManager.Instance?.CacheVirtualCurrency ?? [];
        return new Tier
        {
            tickets = cache.GetValueOrDefault(CurrencyCodes.Tickets),
            coins = cache.GetValueOrDefault(CurrencyCodes.Coins),
            crowns = cache.GetValueOrDefault(CurrencyCodes.Crowns),
        };
    }

    public void Buy(AvatarPartSO part, int price, Action onBought, Action<BackendFailure> onRefused)
    {
        if (BackendManager.Instance is not { } backend)
        {
            onRefused(new BackendFailure((int)BackendErrorCode.NotAuthenticated, nameof(BackendErrorCode.NotAuthenticated), 401, "no backend"));
            return;
        }
        backend.BuyAvatarPart(part.partID, part.type, part.currency, price, _ => onBought(), onRefused);
    }
}
