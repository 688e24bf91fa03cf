using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;

namespace Murnavi.Server.Core;

/// <summary>A grant to check: who, why, what, and the whole payload for the reason's own members.</summary>
public sealed record GrantCheck(string AccountId, string Reason, string CurrencyCode, int Amount, JsonElement Payload, string RequestId);

/// <summary>
/// One reason a grant may name. The check runs inside the grant's write transaction; it refuses
/// with <see cref="BackendErrorCode.GrantRefused"/> and answers the key that makes the grant once-only.
/// </summary>
public interface IGrantReason
{
    string Name { get; }
    Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct);
}

/// <summary>Advert tickets, redeemed inside a grant's transaction; served by the advert service.</summary>
public interface IAdvertTickets
{
    /// <summary>Uses the ticket up, or throws 1304 when it is unknown, someone else's, used, expired or of another type.</summary>
    Task RedeemAsync(DbConnection c, DbTransaction tx, string accountId, string ticket, string advertType, CancellationToken ct);
}

/// <summary>
/// Grants that name a reason: the reason's check and the balance change commit in one transaction.
/// A grant without a reason (or "Other") is left to the plain grant.
/// </summary>
public sealed class ReasonedGrants(IDatabase db, IEnumerable<IGrantReason> reasons, CurrencyService currencies)
{
    private readonly Dictionary<string, IGrantReason> _byName = reasons.ToDictionary(r => r.Name, StringComparer.Ordinal);

    public async Task<CurrencyBalance?> TryGrantAsync(string accountId, string payload, CancellationToken ct)
    {
        var root = Payload.ParseObject(payload);
        if (!root.TryGetProperty("Reason", out var r) || r.ValueKind == JsonValueKind.Null) return null;
        var name = r.ValueKind == JsonValueKind.String ? r.GetString()! : throw BackendException.Invalid("'Reason' must be a text.");
        if (name == "Other") return null;
        if (!_byName.TryGetValue(name, out var reason))
            throw BackendException.Invalid($"'Reason' must be one of {string.Join(", ", _byName.Keys.Order(StringComparer.Ordinal))} or \"Other\".");
        var (code, amount) = currencies.ValidateChange(Payload.Deserialize<CurrencyChange>(payload));
        var requestId = root.TryGetProperty("$requestId", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "";
        return await db.WriteAsync(async (c, tx) =>
        {
            await reason.CheckAsync(c, tx, new GrantCheck(accountId, name, code, amount, root, requestId), ct);
            return await currencies.ApplyAsync(c, tx, accountId, code, amount, +1);
        }, ct);
    }
}
