/*
 * Sells a new display name for a fixed number of tickets. The name is validated and turned into
 * its comparison key first; then one write transaction reads the balance, checks that the key is
 * free, and updates the account and the balance. The answer holds the new name, the price and the
 * remaining tickets.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using System.Text.Json;

namespace Murnavi.Server.Core;

/// <summary>
/// The rename a player buys with tickets: the price is taken and the name changed in one
/// transaction, so a player who cannot pay keeps the old name and a taken name costs nothing.
/// </summary>
public sealed class PaidRenameFunction(IDatabase db) : ICloudFunction
{
    public const int Price = 10000;
    public string Name => ProfileFunctions.PaidRename;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        var root = Payload.ParseObject(context.Payload);
        // A missing or non-text member becomes null, so both cases meet the same Required check.
        var requested = root.TryGetProperty("NewUsername", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        var name = Validation.DisplayName(Validation.Required(requested, "NewUsername"));
        var key = Validation.Key(name);
        var account = context.AccountId;
        try
        {
            return CloudFunctionRunner.Json(await db.WriteAsync(async (c, tx) =>
            {
                // The new balance is written back below as an absolute number worked out from this
                // read, so the row must not change in between; the suffix from the database
                // belongs to that.
                var balance = await c.QueryAsync(tx, "SELECT balance FROM currencies WHERE account_id = @a AND code = @c" + db.ForUpdate,
                    r => r.Long(0), ("@a", account), ("@c", CurrencyCodes.Tickets));
                if (balance.Count == 0) throw new BackendException(BackendErrorCode.AccountNotFound, "The account has no balances.");
                if (balance[0] < Price)
                    throw new BackendException(BackendErrorCode.InsufficientFunds, $"A new name costs {Price} tickets; the balance is {balance[0]}.");
                var current = await c.QueryAsync(tx, "SELECT display_name_key FROM accounts WHERE id = @a", r => r.NullableString(0), ("@a", account));
                // The account's own current name is refused too, so nobody pays for a name with an
                // unchanged key.
                if (current.Count > 0 && current[0] == key) throw Taken();
                var owner = await c.QueryAsync(tx, "SELECT id FROM accounts WHERE display_name_key = @k", r => r.GetString(0), ("@k", key));
                if (owner.Count > 0) throw Taken();
                await c.ExecAsync(tx, "UPDATE accounts SET display_name = @n, display_name_key = @k WHERE id = @a", ("@n", name), ("@k", key), ("@a", account));
                // Cannot go below zero after the check above; a balance of exactly 10000 leaves 0.
                var after = balance[0] - Price;
                await c.ExecAsync(tx, "UPDATE currencies SET balance = @b WHERE account_id = @a AND code = @c",
                    ("@b", after), ("@a", account), ("@c", CurrencyCodes.Tickets));
                return new PaidRenameResult(name, Price, (int)after);
            }, context.Cancellation));
        }
        catch (Exception ex) when (db.IsUniqueViolation(ex))
        {
            // Two renames to the same key can both find it free; the one that the unique
            // constraint rejects gets the same answer as an ordinary taken name.
            throw Taken();
        }
    }

    private static BackendException Taken() => new(BackendErrorCode.NameNotAvailable, "This display name is already in use.");
}
