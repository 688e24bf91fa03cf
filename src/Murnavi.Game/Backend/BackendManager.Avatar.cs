using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Text.Json;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Buying avatar parts: the server prices and takes the payment; the cache follows its answer.
public sealed partial class BackendManager
{
    /// <summary>
    /// Buys a part at the price the player was shown. The server checks that price against its own
    /// settings and the balance; <paramref name="onError"/> gets its refusal (or a connection error).
    /// </summary>
    public void BuyAvatarPart(int partID, Storage.CharacterPart type, Storage.CurrencyType currency, int price,
        Action<AvatarPurchaseResult> onSuccess, Action<BackendFailure> onError)
    {
        if (!loggedIn)
        {
            onError(new BackendFailure((int)BackendErrorCode.NotAuthenticated, nameof(BackendErrorCode.NotAuthenticated), 401, "not signed in"));
            return;
        }
        var payload = JsonSerializer.Serialize(new AvatarPurchase(partID, (int)type, (int)currency, price));
        Api.ExecuteFunction(AvatarShop.BuyAvatarPart, SealedParameters(payload), _entity, answer =>
        {
            var result = BackendJson.TryParse<AvatarPurchaseResult>(answer, "The purchase answer");
            if (result is null)
            {
                onError(new BackendFailure((int)BackendErrorCode.InternalServerError, "BadAnswer", 200, "the purchase answer does not read"));
                return;
            }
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
            ELog.Warning($"[BackendManager] Buying part {partID} was refused: {error.ErrorName} {error.Message}");
            onError(error);
        });
    }
}
