/*
 * Builds the sign-in response by reading the account row first, then currencies, user data and
 * title data one after another on the same connection, so a missing account stops the work before
 * the other queries run.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;

namespace Murnavi.Server.Core;

/// <summary>Everything the game loads at sign-in, read in one connection.</summary>
public sealed class PlayerInfoService(IDatabase db, CurrencyService currencies)
{
    public Task<CombinedInfoResponse> GetCombinedAsync(string accountId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            // Columns are read by position, so the SELECT order and the ordinals must change
            // together. The fourth AccountInfo argument is true when email is null. Rows whose
            // status is not 0 are treated as missing.
            var rows = await c.QueryAsync(null, "SELECT id, display_name, username, email, created_at FROM accounts WHERE id = @id AND status = 0",
                r => (Info: new AccountInfo(r.GetString(0), r.NullableString(2), r.NullableString(3), r.IsDBNull(3), Sql.FromUnixMs(r.Long(4))),
                      DisplayName: r.NullableString(1)), ("@id", accountId));
            if (rows.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "The account does not exist.");
            var (info, displayName) = rows[0];
            var inventory = await currencies.GetInventoryAsync(c, accountId);
            return new CombinedInfoResponse(
                new PlayerProfile(accountId, displayName),
                await PlayerDataService.GetAsync(c, accountId),
                inventory.VirtualCurrency,
                inventory.VirtualCurrencyRechargeTimes,
                await TitleService.GetTitleDataAsync(c),
                info);
        }, ct);
}
