/*
 * Connects the avatar shop to the server through two entry points. BuyAvatarPartFunction turns a
 * cloud function call into AvatarShopService.BuyAsync for the calling account, and
 * PartsDocumentGuard passes parts documents through Reconcile, returning the text to use.
 * AddAvatarShop registers both as singletons along with the services they share.
 */
using Microsoft.Extensions.DependencyInjection;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Avatar;

public sealed class BuyAvatarPartFunction(AvatarShopService shop) : ICloudFunction
{
    public string Name => AvatarShop.BuyAvatarPart;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context) =>
        CloudFunctionRunner.Json(await shop.BuyAsync(context.AccountId, Payload.Deserialize<AvatarPurchase>(context.Payload), context.Cancellation));
}

/// <summary>Keeps a written parts document to what the player owns on the server.</summary>
public sealed class PartsDocumentGuard(AvatarShopService shop) : IUserDataGuard
{
    public async Task<string> CheckAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string accountId, string key, string value)
    {
        if (key != AvatarShopService.PartsKey) return value;
        System.Text.Json.Nodes.JsonNode? doc;
        // Text that isn't valid JSON is returned unchanged, not rejected.
        try { doc = System.Text.Json.Nodes.JsonNode.Parse(value); }
        catch (JsonException) { return value; }
        // Ownership is read in the caller's transaction, so the check includes purchases made
        // earlier in it.
        var owned = await AvatarShopService.OwnedAsync(c, tx, accountId);
        // The JSON literal null parses to a null node, in which case the original text is
        // returned.
        return shop.Reconcile(doc, owned)?.ToJsonString() ?? value;
    }
}

public static class AvatarShopServices
{
    public static IServiceCollection AddAvatarShop(this IServiceCollection services) => services
        .AddSingleton(_ => AvatarCatalogue.LoadBuiltIn())
        .AddSingleton<AvatarPrices>()
        .AddSingleton<AvatarShopService>()
        .AddSingleton<IUserDataGuard, PartsDocumentGuard>()
        .AddSingleton<ICloudFunction, BuyAvatarPartFunction>();
}
