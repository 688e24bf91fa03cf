using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;

namespace Murnavi.Server.Core;

/// <summary>
/// Wrong passwords counted per account, whatever address they come from: after a few in a row the
/// account's e-mail sign-in waits, longer with each further failure, and a waiting sign-in is refused
/// before the password is hashed. The address of the last good sign-in does not wait, so a stranger
/// guessing cannot lock the owner out at home (the per-address limit still holds there).
/// </summary>
public sealed class SignInLimiter(IDatabase db, ServerOptions options, TimeProvider clock)
{
    private SecurityOptions Security => options.Security;

    private sealed record State(int Failures, long LockedUntil, string? TrustedAddress);

    /// <summary>Refuses with 1199 and the wait while the account waits and the address is not its trusted one.</summary>
    public async Task CheckAsync(string accountId, string? address, CancellationToken ct)
    {
        var state = await db.ReadAsync(c => ReadAsync(c, null, accountId), ct);
        var now = clock.GetUtcNow().ToUnixMs();
        if (state is null || state.LockedUntil <= now || (address is not null && address == state.TrustedAddress)) return;
        var wait = (int)Math.Ceiling((state.LockedUntil - now) / 1000.0);
        throw new BackendException(BackendErrorCode.TooManyRequests,
            $"Too many wrong passwords for this account; try again in {wait} seconds.", wait);
    }

    public Task FailedAsync(string accountId, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var state = await ReadAsync(c, tx, accountId);
            var failures = (state?.Failures ?? 0) + 1;
            var lockedUntil = state?.LockedUntil ?? 0;
            if (failures >= Security.SignInFailuresBeforeDelay)
            {
                var doublings = Math.Min(failures - Security.SignInFailuresBeforeDelay, 30);
                var delay = Math.Min(Security.SignInDelay.TotalMilliseconds * Math.Pow(2, doublings), Security.SignInMaxDelay.TotalMilliseconds);
                lockedUntil = clock.GetUtcNow().ToUnixMs() + (long)delay;
            }
            await c.ExecAsync(tx, """
                INSERT INTO sign_in_failures (account_id, failures, locked_until, trusted_address) VALUES (@a, @f, @l, NULL)
                ON CONFLICT (account_id) DO UPDATE SET failures = excluded.failures, locked_until = excluded.locked_until
                """, ("@a", accountId), ("@f", (long)failures), ("@l", lockedUntil));
            return 0;
        }, ct);

    public Task SucceededAsync(string accountId, string? address, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecAsync(tx, """
            INSERT INTO sign_in_failures (account_id, failures, locked_until, trusted_address) VALUES (@a, 0, 0, @t)
            ON CONFLICT (account_id) DO UPDATE SET failures = 0, locked_until = 0, trusted_address = excluded.trusted_address
            """, ("@a", accountId), ("@t", address)), ct);

    private static async Task<State?> ReadAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, string accountId) =>
        await c.QueryOneAsync(tx, "SELECT failures, locked_until, trusted_address FROM sign_in_failures WHERE account_id = @a",
            r => new State((int)r.Long(0), r.Long(1), r.NullableString(2)), ("@a", accountId));
}
