/*
 * Sends one purchase request and ends it through onSuccess or onError. The request carries the
 * price the caller passed in, and the balance in the answer overwrites the matching cached one
 * before anyone is told. No cached balance changes on a failure.
 */
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Text.Json;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Buying stickers and sound bites: the server prices the item and takes the payment; the cache follows its answer.
public sealed partial class BackendManager
{
    public void BuyReaction(int kind, int itemID, Storage.CurrencyType currency, int price,
        Action<ReactionPurchaseResult> onSuccess, Action<BackendFailure> onError)
    {
        if (!loggedIn)
        {
            onError(new BackendFailure((int)BackendErrorCode.NotAuthenticated, nameof(BackendErrorCode.NotAuthenticated), 401, "not signed in"));
            return;
        }
        var payload = JsonSerializer.Serialize(new ReactionPurchase(kind, itemID, (int)currency, price));
        Api.ExecuteFunction(ReactionShop.BuyReaction, SealedParameters(payload), _entity, answer =>
        {
            var result = BackendJson.TryParse<ReactionPurchaseResult>(answer, "The purchase answer");
            if (result is null)
            {
                // An answer that cannot be read counts as a failure even though the call itself
                // came back, since there is no balance to store.
                onError(new BackendFailure((int)BackendErrorCode.InternalServerError, "BadAnswer", 200, "the purchase answer does not read"));
                return;
            }
            // Balance is the new total, not a difference, so it is assigned as it stands. A
            // currency code outside these three changes no balance, yet the purchase still reaches
            // onSuccess.
            switch (result.CurrencyCode)
            {
                case CurrencyCodes.Tickets: Tickets = result.Balance; break;
                case CurrencyCodes.Coins: Coins = result.Balance; break;
                case CurrencyCodes.Crowns: crowns = result.Balance; break;
            }
            AfterChange();
            if (result.CurrencyCode == CurrencyCodes.Coins) Raise(_OnNumberOfCoinsUpdated.Value);
            onSuccess(result);
        }, error =>
        {
            ELog.Warning($"[BackendManager] Buying reaction {kind}/{itemID} was refused: {error.ErrorName} {error.Message}");
            onError(error);
        });
    }
}
