using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Core;

/// <summary>
/// Checks that a ticket is a live session of the named account. Other services of this server
/// (realtime rooms) use it to admit a player without seeing how sessions are stored.
/// </summary>
public interface ISessionValidator
{
    Task<bool> ValidateAsync(string accountId, string ticket, CancellationToken ct = default);
}

public sealed class SessionService(IDatabase db, ServerOptions options, TimeProvider clock) : ISessionValidator
{
    public const string EntityType = "title_player_account";

    /// <summary>Creates a session inside the sign-in's transaction, so a failed sign-in leaves none.</summary>
    public async Task<(string Ticket, DateTimeOffset ExpiresAt)> CreateAsync(DbConnection c, DbTransaction tx, string accountId)
    {
        var now = clock.GetUtcNow();
        var ticket = Ids.NewTicket();
        var expires = now + options.Security.SessionLifetime;
        await c.ExecAsync(tx, "DELETE FROM sessions WHERE account_id = @a AND expires_at <= @now",
            ("@a", accountId), ("@now", now.ToUnixMs()));
        await c.ExecAsync(tx, "INSERT INTO sessions (ticket_hash, account_id, created_at, expires_at) VALUES (@h, @a, @c, @e)",
            ("@h", Ids.HashTicket(ticket)), ("@a", accountId), ("@c", now.ToUnixMs()), ("@e", expires.ToUnixMs()));
        return (ticket, expires);
    }

    /// <summary>The account a ticket belongs to, or null when it is unknown or expired.</summary>
    public Task<string?> AuthenticateAsync(string ticket, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            var row = await c.QueryOneAsync(null, "SELECT account_id, expires_at FROM sessions WHERE ticket_hash = @h",
                r => new Tuple<string, long>(r.GetString(0), r.Long(1)), ("@h", Ids.HashTicket(ticket)));
            return row is not null && row.Item2 > clock.GetUtcNow().ToUnixMs() ? row.Item1 : null;
        }, ct);

    public async Task<bool> ValidateAsync(string accountId, string ticket, CancellationToken ct = default) =>
        !string.IsNullOrEmpty(ticket) && await AuthenticateAsync(ticket, ct) == accountId;

    public Task SignOutAsync(string ticket, CancellationToken ct = default) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM sessions WHERE ticket_hash = @h", ("@h", Ids.HashTicket(ticket))), ct);

    public static Task RevokeAllAsync(DbConnection c, DbTransaction tx, string accountId) =>
        c.ExecAsync(tx, "DELETE FROM sessions WHERE account_id = @a", ("@a", accountId));

    public static EntityKey Entity(string accountId) => new(accountId, EntityType);
}
