/*
 * Maintains an account's push identity in four tables: one push_users row, plus its devices,
 * e-mails and aliases. Methods that add or change something first make sure the push_users row
 * exists, in the same transaction, and then write their own row; removals delete directly. Upserts
 * make repeated calls harmless, and GetStateAsync gathers the four tables into one answer.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Core;

/// <summary>
/// The push registry: which devices belong to an account, and the identity the push service knows
/// it by (external id, e-mails, aliases, opt-in). Sending messages is not part of it.
/// </summary>
public sealed class PushService(IDatabase db, TimeProvider clock)
{
    private const int MaxText = 256;

    /// <summary>
    /// The token is the unique key, so a device belongs to one account at a time. If account B
    /// registers a token held by account A, the row moves to B and A's device count drops by one.
    /// </summary>
    public Task RegisterDeviceAsync(string accountId, PushDeviceRequest request, CancellationToken ct = default)
    {
        var token = Text(request.Token, "token");
        return db.WriteAsync(async (c, tx) =>
        {
            await EnsureUserAsync(c, tx, accountId);
            return await c.ExecAsync(tx, """
                INSERT INTO push_devices (token, account_id, registered_at) VALUES (@k, @a, @t)
                ON CONFLICT (token) DO UPDATE SET account_id = excluded.account_id, registered_at = excluded.registered_at
                """, ("@k", token), ("@a", accountId), ("@t", Now));
        }, ct);
    }

    /// <summary>The external id is the account id; any other value would tie this device to someone else.</summary>
    public Task LoginAsync(string accountId, PushLoginRequest request, CancellationToken ct = default)
    {
        var externalId = Text(request.ExternalId, "externalId");
        if (externalId != accountId)
            throw new BackendException(BackendErrorCode.NotAuthorized, "The external id must be the signed-in account's id.");
        return SetUserAsync(accountId, "external_id = @v", externalId, ct);
    }

    /// <summary>
    /// Clears the external id only; devices, e-mails, aliases and the opt-in stay as they were.
    /// </summary>
    public Task LogoutAsync(string accountId, CancellationToken ct = default) =>
        SetUserAsync(accountId, "external_id = @v", null, ct);

    public Task SetOptInAsync(string accountId, bool optedIn, CancellationToken ct = default) =>
        SetUserAsync(accountId, "opted_in = @v", optedIn ? 1L : 0L, ct);

    public Task AddEmailAsync(string accountId, string? email, CancellationToken ct = default)
    {
        var value = Validation.Email(email);
        return db.WriteAsync(async (c, tx) =>
        {
            await EnsureUserAsync(c, tx, accountId);
            // Adding an address the account already has changes nothing and is no error.
            return await c.ExecAsync(tx, "INSERT INTO push_emails (account_id, email) VALUES (@a, @e) ON CONFLICT (account_id, email) DO NOTHING",
                ("@a", accountId), ("@e", value));
        }, ct);
    }

    /// <summary>
    /// Removing an address that is not there deletes no row and still succeeds.
    /// </summary>
    public Task RemoveEmailAsync(string accountId, string? email, CancellationToken ct = default) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM push_emails WHERE account_id = @a AND email = @e",
            ("@a", accountId), ("@e", Text(email, "email"))), ct);

    public Task AddAliasAsync(string accountId, PushAliasRequest request, CancellationToken ct = default)
    {
        var key = Text(request.Key, "key");
        var value = Text(request.Value, "value");
        return db.WriteAsync(async (c, tx) =>
        {
            await EnsureUserAsync(c, tx, accountId);
            // An account holds one value per alias key, so adding an existing key replaces its
            // value.
            return await c.ExecAsync(tx, """
                INSERT INTO push_aliases (account_id, alias_key, alias_value) VALUES (@a, @k, @v)
                ON CONFLICT (account_id, alias_key) DO UPDATE SET alias_value = excluded.alias_value
                """, ("@a", accountId), ("@k", key), ("@v", value));
        }, ct);
    }

    /// <summary>
    /// Only the key is checked and used; the request's value plays no part in a removal.
    /// </summary>
    public Task RemoveAliasAsync(string accountId, PushAliasRequest request, CancellationToken ct = default) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM push_aliases WHERE account_id = @a AND alias_key = @k",
            ("@a", accountId), ("@k", Text(request.Key, "key"))), ct);

    public Task<PushStateResponse> GetStateAsync(string accountId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            var user = await c.QueryAsync(null, "SELECT external_id, opted_in FROM push_users WHERE account_id = @a",
                r => (r.NullableString(0), r.Long(1) == 1), ("@a", accountId));
            var emails = await c.QueryAsync(null, "SELECT email FROM push_emails WHERE account_id = @a ORDER BY email", r => r.GetString(0), ("@a", accountId));
            var aliases = await c.QueryAsync(null, "SELECT alias_key, alias_value FROM push_aliases WHERE account_id = @a",
                r => (r.GetString(0), r.GetString(1)), ("@a", accountId));
            // COUNT returns a row even when nothing matches, so devices[0] below exists and is 0
            // for an account without devices.
            var devices = await c.QueryAsync(null, "SELECT COUNT(*) FROM push_devices WHERE account_id = @a", r => r.Long(0), ("@a", accountId));
            // An account with no row reads as opted in with no external id, the same state
            // EnsureUserAsync would insert. The two defaults must change together.
            var (external, optedIn) = user.Count > 0 ? user[0] : (null, true);
            return new PushStateResponse(accountId, external, optedIn, emails, aliases.ToDictionary(x => x.Item1, x => x.Item2), (int)devices[0]);
        }, ct);

    private Task SetUserAsync(string accountId, string assignment, object? value, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Without this, the update would match no row for a first-time account and the change
            // would be lost without an error.
            await EnsureUserAsync(c, tx, accountId);
            return await c.ExecAsync(tx, $"UPDATE push_users SET {assignment}, updated_at = @t WHERE account_id = @a",
                ("@v", value), ("@t", Now), ("@a", accountId));
        }, ct);

    /// <summary>
    /// DO NOTHING leaves an existing row alone, so an earlier opt-out is not reset to 1 by
    /// registering a device or adding an alias.
    /// </summary>
    private Task EnsureUserAsync(DbConnection c, DbTransaction tx, string accountId) =>
        c.ExecAsync(tx, "INSERT INTO push_users (account_id, opted_in, updated_at) VALUES (@a, 1, @t) ON CONFLICT (account_id) DO NOTHING",
            ("@a", accountId), ("@t", Now));

    private long Now => clock.GetUtcNow().ToUnixMs();

    /// <summary>
    /// Null fails the length pattern like an empty text does. 256 characters pass and 257 are
    /// refused, as is a line break or tab anywhere in the text. The value is returned unchanged,
    /// without trimming.
    /// </summary>
    private static string Text(string? value, string field) =>
        value is { Length: > 0 and <= MaxText } && !value.Any(char.IsControl) ? value
        : throw BackendException.Invalid($"'{field}' is required: 1 to {MaxText} printable characters.");
}
