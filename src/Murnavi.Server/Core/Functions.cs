using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Security;
using System.Text.Json;

namespace Murnavi.Server.Core;

public sealed class UpdateUserDataFunction(PlayerDataService data) : ICloudFunction
{
    public string Name => BackendFunctions.UpdateUserData;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context) =>
        CloudFunctionRunner.Json(new { Updated = await data.UpdateAsync(context.AccountId, context.Payload, context.Cancellation) });
}

/// <summary>Answers another player's public documents sealed for the caller, so only the caller can read them.</summary>
public sealed class GetPublicUserDataFunction(PlayerDataService data, ServerKeys keys) : ICloudFunction
{
    public string Name => BackendFunctions.GetPublicUserData;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        var receiver = context.CallerPublicKey;
        if (!PublicKeyText.TryRead(receiver, out _, out var error))
            throw BackendException.Invalid("'publicKey' must be the caller's receiving public key: " + error);
        var documents = await data.GetPublicAsync(context.Payload, context.Cancellation);
        string sealedText;
        try
        {
            sealedText = BackendSeal.SealForClient(JsonSerializer.Serialize(documents), receiver!, keys.Key);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException)
        {
            // A key that reads as a key but is too small to wrap the answer's AES key: the caller's mistake, not ours.
            throw BackendException.Invalid("'publicKey' cannot receive a sealed answer: " + e.Message);
        }
        // The envelope travels as an object so that the result's JSON text is the envelope text itself.
        using var doc = JsonDocument.Parse(sealedText);
        return doc.RootElement.Clone();
    }
}

public sealed class AddUserCurrencyFunction(CurrencyService currencies, ReasonedGrants reasoned) : ICloudFunction
{
    public string Name => BackendFunctions.AddUserCurrency;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context) =>
        CloudFunctionRunner.Json(await reasoned.TryGrantAsync(context.AccountId, context.Payload, context.Cancellation)
            ?? await currencies.AddAsync(context.AccountId, Payload.Deserialize<CurrencyChange>(context.Payload), context.Cancellation));
}

public sealed class ReduceUserCurrencyFunction(CurrencyService currencies) : ICloudFunction
{
    public string Name => BackendFunctions.ReduceUserCurrency;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context) =>
        CloudFunctionRunner.Json(await currencies.SubtractAsync(context.AccountId, Payload.Deserialize<CurrencyChange>(context.Payload), context.Cancellation));
}

/// <summary>
/// Renames the player. The game treats an answer that contains "error" or equals its current name
/// as a failure, so success answers a fixed sentence and a taken name is an error answer.
/// </summary>
public sealed class UpdateDisplayNameFunction(DisplayNameService names) : ICloudFunction
{
    public const string SuccessText = "Display name updated";
    public string Name => BackendFunctions.UpdateDisplayName;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        var root = Payload.ParseObject(context.Payload);
        var requested = root.TryGetProperty("NewUsername", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        await names.UpdateAsync(context.AccountId, Validation.Required(requested, "NewUsername"), context.Cancellation);
        return CloudFunctionRunner.Json(SuccessText);
    }
}

public sealed class DeletePlayerFunction(AccountService accounts) : ICloudFunction
{
    public string Name => BackendFunctions.DeletePlayer;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        Payload.ParseObject(context.Payload);
        await accounts.DeleteAsync(context.AccountId, context.Cancellation);
        return CloudFunctionRunner.Json("Player " + context.AccountId + " deleted");
    }
}
