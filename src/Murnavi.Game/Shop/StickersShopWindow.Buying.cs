/*
 * Turns the item chosen in the window into a purchase and applies the answer. BuySticker and
 * BuySound read the choice left by ChooseOption and hand Buy what differs between the kinds,
 * including the unlock step. Buy compares price and funds, then calls Purchase, or DefaultPurchase
 * when none is set. The answer arrives through one of two callbacks, and only the success one
 * unlocks the item and rebuilds the list.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Shop;

// Buying the chosen item: the server checks price and balance; the item is owned once it says so.
public sealed partial class StickersShopWindow
{
    /// <summary>The purchase call; tests and the game hand the backend manager's.</summary>
    public Action<int, int, CurrencyType, int, Action, Action<BackendFailure>>? Purchase { get; set; }

    void Buy(int kind, int id, CurrencyType currency, Tier price, Action unlock, string logName, string analyticsEvent, string analyticsParameter)
    {
        // Funds are read afresh here, not from cachedFunds; on a shortfall nothing is sent and the
        // bill stays as it was.
        if (!Affordable(price, GetMyFunds()))
        {
            Log.Warning("Can't Afford: " + id);
            return;
        }
        // PriceOf sets a single currency, so the sum is that one price: 0 + 300 + 0 = 300.
        int amount = price.tickets + price.coins + price.crowns;
        var purchase = Purchase ?? DefaultPurchase;
        billWindow.SetBusy(true);
        purchase(kind, id, currency, amount, () =>
        {
            billWindow.SetBusy(false);
            Log.Info(logName + id);
            // Unlocking has to come before SetupWindow, because the rebuilt inventory asks for
            // ownership again and would otherwise miss the new item.
            unlock();
            SetToggles(true, true);
            SetupWindow(true, true);
            billWindow.Hide();
            cachedFunds = GetMyFunds();
            RemoteConfigManager.Instance?.LogEvent(analyticsEvent, analyticsParameter);
        }, failure =>
        {
            billWindow.SetBusy(false);
            billWindow.ShowError(FailureText(failure));
        });
    }

    static void DefaultPurchase(int kind, int id, CurrencyType currency, int price, Action onBought, Action<BackendFailure> onRefused)
    {
        if (BackendManager.Instance is not { } backend)
        {
            // Refusing through the callback lets Buy clear the busy state; this error name gets
            // FailureText's general message.
            onRefused(new BackendFailure((int)BackendErrorCode.NotAuthenticated, nameof(BackendErrorCode.NotAuthenticated), 401, "no backend"));
            return;
        }
        backend.BuyReaction(kind, id, currency, price, _ => onBought(), onRefused);
    }

    /// <summary>What the bill says when the server refuses.</summary>
    public static string FailureText(BackendFailure failure) => failure.ErrorName switch
    {
        nameof(BackendErrorCode.InsufficientFunds) => "رصيدك لا يكفي",
        nameof(BackendErrorCode.PriceChanged) => "تغيّر السعر، أعد فتح المتجر",
        nameof(BackendErrorCode.ItemAlreadyOwned) => "تملك هذا مسبقاً",
        _ => "تعذر الشراء، حاول مجدداً",
    };

    public void BuySticker()
    {
        if (chosenSticker is not { } s) return;
        // The local s keeps this sticker for the callback, even if chosenSticker changes while the
        // purchase runs.
        Buy(ReactionShop.StickerKind, s.stickerID, s.currency, PriceOf(s.tier, s.currency), () => SaveLoad.UnlockSticker(s.stickerID),
            "BuySticker ", "PURCHASED_STICKER", "purchased_sticker");
    }

    public void BuySound()
    {
        if (chosenSoundBite is not { } s) return;
        Buy(ReactionShop.SoundBiteKind, s.clipID, s.currency, PriceOf(s.tier, s.currency), () => SaveLoad.UnlockSound(s.clipID),
            "BuySoundBite ", "PURCHASED_SOUNDBITE", "purchased_soundbite");
    }
}
