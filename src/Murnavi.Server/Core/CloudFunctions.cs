using Murnavi.Protocol.Backend;
using Murnavi.Protocol.Sealing;
using Murnavi.Server.Security;
using System.Text.Json;

namespace Murnavi.Server.Core;

/// <summary>
/// What a cloud function runs with: the caller's account, the opened payload (without its reserved
/// members), the caller's receiving key and the request's id.
/// </summary>
public sealed record FunctionContext(string AccountId, string Payload, string? CallerPublicKey, CancellationToken Cancellation, RequestKey? Request = null);

/// <summary>A function that writes its request id in the same transaction as its change (money, scores).</summary>
public interface IRecordsOwnRequest;

/// <summary>A function that changes nothing: its request id is not kept and a repeat simply runs again.</summary>
public interface IReadOnlyFunction;

/// <summary>
/// One cloud function. Register more with services.AddSingleton&lt;ICloudFunction, …&gt;(); the
/// registry finds them by name, so a new function ("UpdateScore") needs no change here.
/// </summary>
public interface ICloudFunction
{
    string Name { get; }
    Task<JsonElement> ExecuteAsync(FunctionContext context);
}

/// <summary>Runs cloud functions: checks the caller, opens and verifies the sealed payload, dispatches by name.</summary>
public sealed class CloudFunctionRunner(IEnumerable<ICloudFunction> functions, ServerKeys keys, RequestLedger ledger)
{
    private readonly Dictionary<string, ICloudFunction> _byName = functions.ToDictionary(f => f.Name, StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _byName.Keys;

    public async Task<FunctionResponse> RunAsync(string sessionAccountId, string name, FunctionRequest request, CancellationToken ct)
    {
        if (!_byName.TryGetValue(name, out var function))
            throw new BackendException(BackendErrorCode.FunctionNotFound,
                $"There is no cloud function '{Payload.Clip(name)}'. Known: {string.Join(", ", _byName.Keys.Order(StringComparer.Ordinal))}.");
        var accountId = Validation.Required(request.AccountId, "accountId");
        if (accountId != sessionAccountId || (request.Entity is { } entity && entity.Id != sessionAccountId))
            throw new BackendException(BackendErrorCode.NotAuthorized, "'accountId' must be the signed-in account's id.");
        var opened = BackendSeal.OpenFromClient(Validation.Required(request.Data, "data"), keys.Key);
        if (!opened.Verified)
            throw new BackendException(BackendErrorCode.SealedPayloadInvalid, "The sealed 'data' could not be opened or did not verify.");
        if (Api.InputChecks.PayloadProblem(opened.PayloadText) is { } problem) throw BackendException.Invalid(problem);
        var sealedRequest = SealedRequest.Read(opened.PayloadText);
        // The account inside the signed payload, not only the one beside it: an envelope made for
        // one account cannot be sent with another account's ticket.
        if (sealedRequest.AccountId != sessionAccountId)
            throw new BackendException(BackendErrorCode.NotAuthorized, $"The sealed payload's '{SealedRequest.AccountMember}' is not the signed-in account.");
        var key = new RequestKey(accountId, sealedRequest.RequestId, name, SealedRequest.Fingerprint(name, sealedRequest.Payload));
        if (function is not IReadOnlyFunction && await ledger.FindAsync(key, ct) is { } earlier)
            return new FunctionResponse(name, ParseAnswer(earlier));
        var result = await function.ExecuteAsync(new FunctionContext(accountId, sealedRequest.Payload, request.PublicKey, ct, key));
        if (function is not IReadOnlyFunction and not IRecordsOwnRequest)
            await ledger.RecordAsync(key, result.GetRawText(), ct);
        return new FunctionResponse(name, result);
    }

    public static JsonElement ParseAnswer(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.Clone();
    }

    public static JsonElement Json<T>(T value) => JsonSerializer.SerializeToElement(value);
}
