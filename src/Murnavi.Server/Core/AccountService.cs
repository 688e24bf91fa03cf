using Murnavi.Protocol.Backend;
using Murnavi.Server.Security;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Core;

/// <summary>
/// The numbers are stored in the status column, and SetStatusAsync spells out 0 in its SQL, so
/// existing values must not be renumbered.
/// </summary>
public enum AccountStatus { Active = 0, Banned = 1, Deleted = 2 }

/// <summary>
/// One account row. A guest made by device sign-in starts with only a DeviceId; Email, Username and
/// PasswordHash are filled by binding. Deletion clears PasswordHash and DisplayName but leaves the
/// other fields.
/// </summary>
public sealed record AccountRecord(
    string Id, DateTimeOffset Created, string? DeviceId, string? Email, string? Username,
    string? PasswordHash, string? DisplayName, AccountStatus Status);

/// <summary>Sign-in paths, registration, binding, banning and deletion of accounts.</summary>
public sealed class AccountService(IDatabase db, SessionService sessions, CurrencyService currencies, PasswordHasher hasher, TimeProvider clock, SignInLimiter limiter)
{
    private const string Columns = "id, created_at, device_id, email, username, password_hash, display_name, status";

    /// <param name="address">The client's address: the one of the last good sign-in does not wait after wrong passwords.</param>
    public async Task<SignInResponse> SignInWithEmailAsync(EmailSignInRequest request, CancellationToken ct = default, string? address = null)
    {
        var email = Validation.Email(request.Email);
        var password = Validation.Required(request.Password, "password");
        var account = await FindAsync("email_key", Validation.Key(email), ct)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound, "No account has this e-mail address.");
        // A deleted account keeps no password to check. A banned one says so only to whoever
        // knows its password, so an address alone does not tell a stranger it was banned.
        if (account.Status == AccountStatus.Deleted) EnsureUsable(account);
        // A waiting account is refused before the expensive hash.
        await limiter.CheckAsync(account.Id, address, ct);
        // Hashing runs outside any transaction: it is the slow part and holds no lock.
        if (account.PasswordHash is null || !PasswordHasher.Verify(password, account.PasswordHash))
        {
            await limiter.FailedAsync(account.Id, ct);
            throw new BackendException(BackendErrorCode.InvalidEmailOrPassword, "The e-mail address or the password is wrong.");
        }
        EnsureUsable(account);
        await limiter.SucceededAsync(account.Id, address, ct);
        return await StartSessionAsync(account.Id, newlyCreated: false, ct);
    }

    public async Task<SignInResponse> SignInWithDeviceAsync(DeviceSignInRequest request, CancellationToken ct = default)
    {
        var deviceId = Validation.DeviceId(request.DeviceId);
        var existing = await FindAsync("device_id", deviceId, ct);
        if (existing is not null)
        {
            EnsureUsable(existing);
            return await StartSessionAsync(existing.Id, newlyCreated: false, ct);
        }
        if (!request.CreateAccount)
            throw new BackendException(BackendErrorCode.AccountNotFound, "No account is tied to this device.");
        try
        {
            return await db.WriteAsync(async (c, tx) =>
            {
                var id = await InsertAccountAsync(c, tx, ("device_id", deviceId));
                var (ticket, expires) = await sessions.CreateAsync(c, tx, id);
                return new SignInResponse(id, ticket, expires, SessionService.Entity(id), NewlyCreated: true);
            }, ct);
        }
        catch (Exception ex) when (db.IsUniqueViolation(ex))
        {
            // Another request created the same device's account first: sign in to that one.
            return await SignInWithDeviceAsync(request with { CreateAccount = false }, ct);
        }
    }

    public async Task<RegisterResponse> RegisterAsync(RegisterRequest request, CancellationToken ct = default)
    {
        var email = Validation.Email(request.Email);
        var password = Validation.Password(request.Password);
        var displayName = Validation.DisplayName(request.DisplayName);
        var username = string.IsNullOrWhiteSpace(request.Username) ? null : Validation.Username(request.Username);
        var hash = hasher.Hash(password);
        return await WithUniqueChecks(() => db.WriteAsync(async (c, tx) =>
        {
            await EnsureFreeAsync(c, tx, email, username, displayName);
            var id = await InsertAccountAsync(c, tx,
                ("email", email), ("email_key", Validation.Key(email)), ("username", username),
                ("username_key", username is null ? null : Validation.Key(username)), ("password_hash", hash),
                ("display_name", displayName), ("display_name_key", Validation.Key(displayName)));
            var (ticket, expires) = await sessions.CreateAsync(c, tx, id);
            // Without a user name the account is known by its display name; the game shows what it gets here.
            return new RegisterResponse(id, username ?? displayName, ticket, expires, SessionService.Entity(id));
        }, ct), email, username, displayName, ct);
    }

    public async Task<BindAccountResponse> BindGuestAsync(string accountId, BindAccountRequest request, CancellationToken ct = default)
    {
        var username = Validation.Username(request.Username);
        var email = Validation.Email(request.Email);
        var password = Validation.Password(request.Password);
        var hash = hasher.Hash(password);
        return await WithUniqueChecks(() => db.WriteAsync(async (c, tx) =>
        {
            var account = await FindAsync(c, tx, "id", accountId) ?? throw NotFound();
            EnsureUsable(account);
            if (account.Email is not null)
                throw BackendException.Invalid("This account already has an e-mail address and password.");
            await EnsureFreeAsync(c, tx, email, username, null);
            await c.ExecAsync(tx, """
                UPDATE accounts SET email = @e, email_key = @ek, username = @u, username_key = @uk, password_hash = @p
                WHERE id = @id
                """, ("@e", email), ("@ek", Validation.Key(email)), ("@u", username), ("@uk", Validation.Key(username)),
                ("@p", hash), ("@id", accountId));
            return new BindAccountResponse(username);
        }, ct), email, username, null, ct);
    }

    /// <summary>
    /// Bans the account: its sessions end and every later sign-in answers "banned". Banning a
    /// banned account again changes nothing; an id with no account, or a deleted one, is refused.
    /// </summary>
    public async Task BanAsync(string accountId, CancellationToken ct = default)
    {
        if (await SetStatusAsync(accountId, AccountStatus.Banned, ct) == 1) return;
        var account = await GetAsync(accountId, ct) ?? throw NotFound();
        if (account.Status == AccountStatus.Deleted)
            throw new BackendException(BackendErrorCode.AccountDeleted, "This account has been deleted.");
    }

    /// <summary>
    /// Deletes the player's data and frees the display name and the device. The account row stays
    /// as a marker so that a later sign-in with the same e-mail answers "deleted" instead of "not
    /// found"; the device is let go, so it can start a new guest account.
    /// </summary>
    public Task DeleteAsync(string accountId, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            foreach (var table in new[] { "user_data", "currencies", "avatar_parts_owned", "reactions_owned", "push_devices", "push_users", "push_emails", "push_aliases", "weekly_share_starts" })
                await c.ExecAsync(tx, $"DELETE FROM {table} WHERE account_id = @a", ("@a", accountId));
            await SessionService.RevokeAllAsync(c, tx, accountId);
            var n = await c.ExecAsync(tx, """
                UPDATE accounts SET status = @s, status_changed_at = @t, display_name = NULL, display_name_key = NULL,
                password_hash = NULL, device_id = NULL WHERE id = @id
                """, ("@s", (int)AccountStatus.Deleted), ("@t", clock.GetUtcNow().ToUnixMs()), ("@id", accountId));
            return n == 1 ? 0 : throw NotFound();
        }, ct);

    public Task<AccountRecord?> GetAsync(string accountId, CancellationToken ct = default) => FindAsync("id", accountId, ct);

    public Task<AccountRecord?> FindByEmailAsync(string email, CancellationToken ct = default) =>
        FindAsync("email_key", Validation.Key(email), ct);

    /// <summary>Returns 1 when an active account took the new status, 0 otherwise.</summary>
    private Task<int> SetStatusAsync(string accountId, AccountStatus status, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var n = await c.ExecAsync(tx, "UPDATE accounts SET status = @s, status_changed_at = @t WHERE id = @id AND status = 0",
                ("@s", (int)status), ("@t", clock.GetUtcNow().ToUnixMs()), ("@id", accountId));
            await SessionService.RevokeAllAsync(c, tx, accountId);
            return n;
        }, ct);

    private Task<SignInResponse> StartSessionAsync(string accountId, bool newlyCreated, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Re-read under the write: a ban that landed after the lookup must still win.
            var account = await FindAsync(c, tx, "id", accountId) ?? throw NotFound();
            EnsureUsable(account);
            var (ticket, expires) = await sessions.CreateAsync(c, tx, accountId);
            return new SignInResponse(accountId, ticket, expires, SessionService.Entity(accountId), newlyCreated);
        }, ct);

    private async Task<string> InsertAccountAsync(DbConnection c, DbTransaction tx, params (string Column, object? Value)[] values)
    {
        var id = Ids.NewAccountId();
        var columns = string.Join(", ", values.Select(v => v.Column));
        var names = string.Join(", ", values.Select(v => "@" + v.Column));
        var args = values.Select(v => ("@" + v.Column, v.Value)).Append(("@id", id)).Append(("@at", clock.GetUtcNow().ToUnixMs()));
        await c.ExecAsync(tx, $"INSERT INTO accounts (id, created_at, {columns}) VALUES (@id, @at, {names})", args.ToArray());
        await currencies.CreateStartingBalancesAsync(c, tx, id);
        return id;
    }

    private static async Task EnsureFreeAsync(DbConnection c, DbTransaction? tx, string email, string? username, string? displayName)
    {
        if (await FindAsync(c, tx, "email_key", Validation.Key(email)) is not null)
            throw new BackendException(BackendErrorCode.EmailAddressNotAvailable, "This e-mail address is already in use.");
        if (username is not null && await FindAsync(c, tx, "username_key", Validation.Key(username)) is not null)
            throw new BackendException(BackendErrorCode.UsernameNotAvailable, "This user name is already in use.");
        if (displayName is not null && await FindAsync(c, tx, "display_name_key", Validation.Key(displayName)) is not null)
            throw new BackendException(BackendErrorCode.NameNotAvailable, "This display name is already in use.");
    }

    /// <summary>A concurrent registration can pass the checks and lose at the unique index: answer as if it had been seen first.</summary>
    private async Task<T> WithUniqueChecks<T>(Func<Task<T>> work, string email, string? username, string? displayName, CancellationToken ct)
    {
        try { return await work(); }
        catch (Exception ex) when (db.IsUniqueViolation(ex))
        {
            await db.ReadAsync(async c => { await EnsureFreeAsync(c, null, email, username, displayName); return 0; }, ct);
            throw;
        }
    }

    private static void EnsureUsable(AccountRecord account)
    {
        if (account.Status == AccountStatus.Banned)
            throw new BackendException(BackendErrorCode.AccountBanned, "This account is banned.");
        if (account.Status == AccountStatus.Deleted)
            throw new BackendException(BackendErrorCode.AccountDeleted, "This account has been deleted.");
    }

    private static BackendException NotFound() => new(BackendErrorCode.AccountNotFound, "The account does not exist.");

    private Task<AccountRecord?> FindAsync(string column, string value, CancellationToken ct) =>
        db.ReadAsync(c => FindAsync(c, null, column, value), ct);

    /// <summary>column is one of this class's constant column names, never client text.</summary>
    private static Task<AccountRecord?> FindAsync(DbConnection c, DbTransaction? tx, string column, string value) =>
        c.QueryOneAsync(tx, $"SELECT {Columns} FROM accounts WHERE {column} = @v", Map, ("@v", value));

    private static AccountRecord Map(DbDataReader r) => new(
        r.GetString(0), Sql.FromUnixMs(r.Long(1)), r.NullableString(2), r.NullableString(3), r.NullableString(4),
        r.NullableString(5), r.NullableString(6), (AccountStatus)r.Long(7));
}
