using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Text.Json;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Buying avatar parts, stickers and sound bites: the server prices the item and takes the payment;
// the cache follows its answer.
public sealed partial class BackendManager
{
    /// <summary>
    /// Buys a part at the price the player was shown. The server checks that price against its own
    /// settings and the balance; <paramref name="onError"/> gets its refusal (or a connection error).
    /// </summary>
    public void BuyAvatarPart(int partID, Storage.CharacterPart type, Storage.CurrencyType currency, int price,
        Action<AvatarPurchaseResult> onSuccess, Action<BackendFailure> onError) =>
        BuyFromServer(AvatarShop.BuyAvatarPart, new AvatarPurchase(partID, (int)type, (int)currency, price),
            r => (r.CurrencyCode, r.Balance), $"part {partID}", onSuccess, onError);

    /// <summary>Buys a sticker or a sound bite, priced and paid as a part is.</summary>
    public void BuyReaction(int kind, int itemID, Storage.CurrencyType currency, int price,
        Action<ReactionPurchaseResult> onSuccess, Action<BackendFailure> onError) =>
        BuyFromServer(ReactionShop.BuyReaction, new ReactionPurchase(kind, itemID, (int)currency, price),
            r => (r.CurrencyCode, r.Balance), $"reaction {kind}/{itemID}", onSuccess, onError);

    void BuyFromServer<TRequest, TResult>(string function, TRequest request, Func<TResult, (string Code, int Balance)> paid,
        string what, Action<TResult> onSuccess, Action<BackendFailure> onError) where TResult : class
    {
        if (!loggedIn)
        {
            onError(new BackendFailure((int)BackendErrorCode.NotAuthenticated, nameof(BackendErrorCode.NotAuthenticated), 401, "not signed in"));
            return;
        }
        Api.ExecuteFunction(function, SealedParameters(JsonSerializer.Serialize(request)), _entity, answer =>
        {
            var result = BackendJson.TryParse<TResult>(answer, "The purchase answer");
            if (result is null)
            {
                onError(new BackendFailure((int)BackendErrorCode.InternalServerError, "BadAnswer", 200, "the purchase answer does not read"));
                return;
            }
            var (code, balance) = paid(result);
            switch (code)
            {
                case CurrencyCodes.Tickets: Tickets = balance; break;
                case CurrencyCodes.Coins: Coins = balance; break;
                case CurrencyCodes.Crowns: crowns = balance; break;
            }
            AfterChange();
            if (code == CurrencyCodes.Coins) Raise(_OnNumberOfCoinsUpdated.Value);
            onSuccess(result);
        }, error =>
        {
            ELog.Warning($"[BackendManager] Buying {what} was refused: {error.ErrorName} {error.Message}");
            onError(error);
        });
    }
}
