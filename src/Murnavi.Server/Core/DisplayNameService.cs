/*
 * Sets a player's display name and keeps it unique through a normalised key stored beside it.
 * UpdateAsync looks for another owner of the key and then writes, and the database's unique
 * constraint backs up that look. Both ways of losing a name end in the same NameNotAvailable
 * refusal.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;

namespace Murnavi.Server.Core;

/// <summary>Title display names, unique among players regardless of case.</summary>
public sealed class DisplayNameService(IDatabase db)
{
    public async Task<string> UpdateAsync(string accountId, string? requested, CancellationToken ct = default)
    {
        var name = Validation.DisplayName(requested);
        var key = Validation.Key(name);
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                var owner = await c.QueryAsync(tx, "SELECT id FROM accounts WHERE display_name_key = @k", r => r.GetString(0), ("@k", key));
                // Finding the caller's own row is fine: a player may change a name to another
                // spelling with the same key.
                if (owner.Count > 0 && owner[0] != accountId) throw Taken();
                await c.ExecAsync(tx, "UPDATE accounts SET display_name = @n, display_name_key = @k WHERE id = @id",
                    ("@n", name), ("@k", key), ("@id", accountId));
                return name;
            }, ct);
        }
        catch (Exception ex) when (db.IsUniqueViolation(ex))
        {
            // Two players can both find the key free before either writes. The later write then
            // breaks the unique constraint, and the caller gets the ordinary refusal instead of a
            // database error.
            throw Taken();
        }
    }

    private static BackendException Taken() => new(BackendErrorCode.NameNotAvailable, "This display name is already in use.");
}
