using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;

namespace Murnavi.Server.Core;

/// <summary>A grant as its reason's check sees it; <see cref="Payload"/> is the whole payload, so a reason reads its own members.</summary>
public sealed record GrantCheck(string AccountId, string Reason, string CurrencyCode, int Amount, JsonElement Payload, string RequestId);

/// <summary>
/// A reason for a grant that the server can check. Registered as a singleton; the grant runs it
/// inside the change's write transaction, after the request id was found to be new.
/// </summary>
public interface IGrantReason
{
    string Name { get; }

    /// <summary>
    /// Throws <see cref="BackendException"/> with <see cref="BackendErrorCode.GrantRefused"/> to refuse.
    /// Returns the once-key: a second grant of this reason, currency and key to the account is refused.
    /// </summary>
    Task<string> CheckAsync(DbConnection c, DbTransaction tx, GrantCheck grant, CancellationToken ct);
}

/// <summary>A reason that must wait for something outside the transaction before it can check (a game's finish report).</summary>
public interface IGrantPreparation
{
    Task PrepareAsync(GrantCheck grant, CancellationToken ct);
}

/// <summary>Advert tickets, redeemed inside a grant's transaction; served by the advert service.</summary>
public interface IAdvertTickets
{
    /// <summary>Uses the ticket up, or throws 1304 when it is unknown, someone else's, used, expired or of another type.</summary>
    Task RedeemAsync(DbConnection c, DbTransaction tx, string accountId, string ticket, string advertType, CancellationToken ct);
}

public static class GrantReasonNames
{
    public const string GameResult = "GameResult";
    public const string GameResultDouble = "GameResultDouble";
    public const string DailyReward = "DailyReward";
    public const string Advert = "Advert";
    public const string LevelReward = "LevelReward";
    public const string WeeklyShare = "WeeklyShare";
    public const string Purchase = "Purchase";
    /// <summary>No reason the server can check: allowed within a daily allowance.</summary>
    public const string Other = "Other";
}

/// <summary>
/// Grants and payments of the four currencies. A grant names its reason, which is checked; the
/// change, its grant record and its request id are one transaction, so a replay or a retry is
/// applied once and a crash loses or doubles nothing.
/// </summary>
public sealed class GrantService(
    CurrencyService currencies, RequestLedger ledger, IEnumerable<IGrantReason> reasons,
    ServerOptions options, TimeProvider clock, ILogger<GrantService> log)
{
    private readonly Dictionary<string, IGrantReason> _reasons = reasons.ToDictionary(r => r.Name, StringComparer.Ordinal);

    public IReadOnlyCollection<string> Reasons => _reasons.Keys;

    public async Task<string> GrantAsync(RequestKey key, string payload, CancellationToken ct)
    {
        var root = Payload.ParseObject(payload);
        var (code, amount) = currencies.ValidateChange(ReadChange(root));
        var reasonName = ReadText(root, "Reason") ?? GrantReasonNames.Other;
        IGrantReason? reason = null;
        if (reasonName != GrantReasonNames.Other && !_reasons.TryGetValue(reasonName, out reason))
            throw BackendException.Invalid($"'Reason' '{Payload.Clip(reasonName)}' is not known. Known: {string.Join(", ", _reasons.Keys.Order(StringComparer.Ordinal).Append(GrantReasonNames.Other))}.");
        var check = new GrantCheck(key.AccountId, reasonName, code, amount, root, key.RequestId);
        if (await ledger.FindAsync(key, ct) is { } earlier) return earlier;
        if (reason is IGrantPreparation preparation) await preparation.PrepareAsync(check, ct);
        return await ledger.OnceAsync(key, async (c, tx) =>
        {
            var now = clock.GetUtcNow();
            string onceKey;
            if (reason is not null)
            {
                onceKey = await reason.CheckAsync(c, tx, check, ct);
                if (await GrantedAsync(c, tx, key.AccountId, reasonName, code, onceKey) is not null)
                    throw Refused($"This {reasonName} grant of {code} was made already.");
            }
            else
            {
                await CheckAllowanceAsync(c, tx, key.AccountId, code, amount, now);
                onceKey = key.RequestId;
                log.LogInformation("Unchecked grant of {Amount} {Code} to {Account}", amount, code, key.AccountId);
            }
            await c.ExecAsync(tx, """
                INSERT INTO grants (account_id, reason, code, once_key, amount, request_id, granted_at)
                VALUES (@a, @r, @c, @k, @n, @q, @t)
                """, ("@a", key.AccountId), ("@r", reasonName), ("@c", code), ("@k", onceKey), ("@n", (long)amount),
                ("@q", key.RequestId), ("@t", now.ToUnixMs()));
            return JsonSerializer.Serialize(await currencies.ApplyAsync(c, tx, key.AccountId, code, amount, +1));
        }, ct);
    }

    public async Task<string> PayAsync(RequestKey key, string payload, CancellationToken ct)
    {
        var root = Payload.ParseObject(payload);
        var (code, amount) = currencies.ValidateChange(ReadChange(root));
        var reasonText = ReadText(root, "Reason");
        return await ledger.OnceAsync(key, async (c, tx) =>
        {
            var balance = await currencies.ApplyAsync(c, tx, key.AccountId, code, amount, -1);
            await c.ExecAsync(tx, "INSERT INTO payments (account_id, request_id, code, amount, paid_at) VALUES (@a, @q, @c, @n, @t)",
                ("@a", key.AccountId), ("@q", key.RequestId), ("@c", code), ("@n", (long)amount), ("@t", clock.GetUtcNow().ToUnixMs()));
            if (reasonText is not null) log.LogDebug("Payment of {Amount} {Code} by {Account} for {Reason}", amount, code, key.AccountId, Payload.Clip(reasonText));
            return JsonSerializer.Serialize(balance);
        }, ct);
    }

    /// <summary>Unchecked grants of one currency per account and UTC day stay within the allowance.</summary>
    private async Task CheckAllowanceAsync(DbConnection c, DbTransaction tx, string accountId, string code, int amount, DateTimeOffset now)
    {
        var allowance = options.Grants.DailyUnchecked.GetValueOrDefault(code);
        var dayStart = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        var sums = await c.QueryAsync(tx,
            "SELECT COALESCE(SUM(amount), 0) FROM grants WHERE account_id = @a AND code = @c AND reason = @r AND granted_at >= @d",
            r => r.Long(0), ("@a", accountId), ("@c", code), ("@r", GrantReasonNames.Other), ("@d", dayStart.ToUnixMs()));
        var used = sums.Count > 0 ? sums[0] : 0;
        if (used + amount <= allowance) return;
        log.LogWarning("Unchecked grant of {Amount} {Code} to {Account} refused: {Used} of {Allowance} used today", amount, code, accountId, used, allowance);
        var wait = (int)Math.Ceiling((dayStart.AddDays(1) - now).TotalSeconds);
        throw new BackendException(BackendErrorCode.GrantLimitReached,
            $"Grants of {code} without a checked reason are limited to {allowance} a day ({used} used); name the grant's reason.", wait);
    }

    private static CurrencyChange ReadChange(JsonElement root) => new(
        ReadText(root, "CurrencyCode"),
        root.TryGetProperty("Amount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt32(out var n) ? n : null);

    public static string? ReadText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw BackendException.Invalid($"'{name}' must be text.") : null;

    public static int ReadInt(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
            ? n : throw BackendException.Invalid($"'{name}' must be a whole number.");

    public static bool ReadBool(JsonElement root, string name) =>
        !root.TryGetProperty(name, out var v) || v.ValueKind is JsonValueKind.Null ? false
        : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw BackendException.Invalid($"'{name}' must be true or false.");

    public static BackendException Refused(string why) => new(BackendErrorCode.GrantRefused, why);

    /// <summary>The amount of the grant made for this reason, currency and once-only key; null when none was.</summary>
    public static async Task<long?> GrantedAsync(DbConnection c, DbTransaction? tx, string accountId, string reason, string code, string onceKey)
    {
        var made = await c.QueryAsync(tx,
            "SELECT amount FROM grants WHERE account_id = @a AND reason = @r AND code = @c AND once_key = @k",
            r => r.Long(0), ("@a", accountId), ("@r", reason), ("@c", code), ("@k", onceKey));
        return made.Count > 0 ? made[0] : null;
    }
}
