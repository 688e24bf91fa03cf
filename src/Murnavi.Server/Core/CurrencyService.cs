/*
 * Keeps one row per account and currency, and brings stamina up to date on demand: Stamina.AsOf
 * works out the current balance from the stored balance and its recharge_anchor. Reading an
 * inventory does this without writing back, while ApplyAsync stores the result along with the
 * change. AddAsync and SubtractAsync validate, open a transaction and reach ApplyAsync with a sign
 * of +1 or -1. The rows must first exist through CreateStartingBalancesAsync, because ApplyAsync
 * refuses a missing one.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Core;

/// <summary>
/// Balances of the four virtual currencies. Every change is one transaction that reads the row
/// under lock, applies the stamina recharge, checks and writes, so concurrent payments can never
/// spend the same coins twice.
/// </summary>
public sealed class CurrencyService(IDatabase db, ServerOptions options, TimeProvider clock)
{
    private EconomyOptions Economy => options.Economy;
    private long PeriodMs => (long)Economy.StaminaRechargePeriod.TotalMilliseconds;

    /// <summary>One statement for the four rows: account creation is on the sign-in path.</summary>
    public Task CreateStartingBalancesAsync(DbConnection c, DbTransaction tx, string accountId)
    {
        var rows = string.Join(", ", CurrencyCodes.All.Select((_, i) => $"(@a, @c{i}, @b{i}, @t)"));
        // A currency with no configured starting balance still gets its row, with 0.
        var args = CurrencyCodes.All.SelectMany((code, i) => new (string, object?)[]
            { ($"@c{i}", code), ($"@b{i}", (long)Economy.StartingBalances.GetValueOrDefault(code)) })
            .Append(("@a", accountId)).Append(("@t", clock.GetUtcNow().ToUnixMs()));
        return c.ExecAsync(tx, $"INSERT INTO currencies (account_id, code, balance, recharge_anchor) VALUES {rows}", args.ToArray());
    }

    public Task<InventoryResponse> GetInventoryAsync(string accountId, CancellationToken ct = default) =>
        db.ReadAsync(c => GetInventoryAsync(c, accountId), ct);

    /// <summary>
    /// Runs on the caller's connection without a transaction or lock. An account with no rows gives
    /// empty dictionaries, not an error.
    /// </summary>
    public async Task<InventoryResponse> GetInventoryAsync(DbConnection c, string accountId)
    {
        var now = clock.GetUtcNow().ToUnixMs();
        var rows = await c.QueryAsync(null, "SELECT code, balance, recharge_anchor FROM currencies WHERE account_id = @a",
            r => (Code: r.GetString(0), State: new Stamina.State(r.Long(1), r.Long(2))), ("@a", accountId));
        var balances = new Dictionary<string, int>();
        var recharge = new Dictionary<string, RechargeInfo>();
        foreach (var (code, stored) in rows)
        {
            var state = code == CurrencyCodes.Stamina ? Stamina.AsOf(stored, now, Economy.StaminaMax, PeriodMs) : stored;
            // The narrowing cast relies on the int.MaxValue cap that ApplyAsync enforces.
            balances[code] = (int)state.Balance;
            if (code != CurrencyCodes.Stamina) continue;
            // Uses the same now as the recharge above, so the balance, the seconds left and the
            // time of the next point agree.
            var seconds = Stamina.SecondsToNext(state, now, Economy.StaminaMax, PeriodMs);
            recharge[code] = new RechargeInfo(seconds, Sql.FromUnixMs(now).AddSeconds(seconds), Economy.StaminaMax);
        }
        return new InventoryResponse(balances, recharge);
    }

    public Task<CurrencyBalance> AddAsync(string accountId, CurrencyChange change, CancellationToken ct = default) =>
        ChangeAsync(accountId, change, +1, ct);

    public Task<CurrencyBalance> SubtractAsync(string accountId, CurrencyChange change, CancellationToken ct = default) =>
        ChangeAsync(accountId, change, -1, ct);

    /// <summary>
    /// Validation comes first, so a malformed change never opens a write transaction.
    /// </summary>
    private async Task<CurrencyBalance> ChangeAsync(string accountId, CurrencyChange change, int sign, CancellationToken ct)
    {
        var (code, amount) = ValidateChange(change);
        return await db.WriteAsync((c, tx) => ApplyAsync(c, tx, accountId, code, amount, sign), ct);
    }

    /// <summary>Changes one balance inside the caller's write transaction, the row read under lock.</summary>
    public async Task<CurrencyBalance> ApplyAsync(DbConnection c, DbTransaction tx, string accountId, string code, int amount, int sign)
    {
        // Callers pass a checked code and a positive amount, as ValidateChange returns them;
        // neither is checked again here.
        var now = clock.GetUtcNow().ToUnixMs();
        var stored = await c.QueryAsync(tx,
            "SELECT balance, recharge_anchor FROM currencies WHERE account_id = @a AND code = @c" + db.ForUpdate,
            r => new Stamina.State(r.Long(0), r.Long(1)), ("@a", accountId), ("@c", code));
        if (stored.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "The account has no such currency.");
        var state = code == CurrencyCodes.Stamina ? Stamina.AsOf(stored[0], now, Economy.StaminaMax, PeriodMs) : stored[0];
        // Computed as long so that a sum past int.MaxValue reaches the check below instead of
        // wrapping. A balance of 5 less 8 gives -3 and is refused with nothing written.
        var balance = state.Balance + sign * (long)amount;
        if (balance < 0)
            throw new BackendException(BackendErrorCode.InsufficientFunds,
                $"The balance of {code} is {state.Balance}, less than {amount}.");
        if (balance > int.MaxValue)
            throw BackendException.Invalid($"The balance of {code} would exceed {int.MaxValue}.");
        // The recharge clock restarts only when stamina drops from full to below full. With a
        // maximum of 5, going from 5 to 4 sets the anchor to now, so the first point takes a whole
        // period; going from 4 to 3 keeps the anchor and the progress already made.
        var anchor = code == CurrencyCodes.Stamina && state.Balance >= Economy.StaminaMax && balance < Economy.StaminaMax
            ? now : state.AnchorMs;
        await c.ExecAsync(tx, "UPDATE currencies SET balance = @b, recharge_anchor = @t WHERE account_id = @a AND code = @c",
            ("@b", balance), ("@t", anchor), ("@a", accountId), ("@c", code));
        return new CurrencyBalance(code, (int)balance);
    }

    /// <summary>
    /// The amount must be positive because the sign alone carries the direction: a negative amount
    /// passed to SubtractAsync would otherwise add coins. A missing amount is refused, not read as
    /// 0.
    /// </summary>
    public (string Code, int Amount) ValidateChange(CurrencyChange change)
    {
        var code = change.CurrencyCode;
        if (code is null || !CurrencyCodes.All.Contains(code))
            throw BackendException.Invalid($"'CurrencyCode' must be one of {string.Join(", ", CurrencyCodes.All)}.");
        if (change.Amount is not { } amount || amount < 1 || amount > Economy.MaxChangeAmount)
            throw BackendException.Invalid($"'Amount' must be a whole number from 1 to {Economy.MaxChangeAmount}.");
        return (code, amount);
    }
}
