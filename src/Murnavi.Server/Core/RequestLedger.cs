using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Core;

/// <summary>
/// Request ids kept per account: a repeat with the same call and payload gets the first answer
/// back and changes nothing. Money changes write their id in their own transaction
/// (<see cref="RecordAsync(DbConnection, DbTransaction, RequestKey, string)"/>); other calls are recorded once they succeeded.
/// </summary>
public sealed class RequestLedger(IDatabase db, ServerOptions options, TimeProvider clock)
{
    private long _lastPurgeMs;

    /// <summary>The first answer of an earlier request with this id, or null when the id is new; 1303 when it was another call.</summary>
    public Task<string?> FindAsync(RequestKey key, CancellationToken ct = default) =>
        db.ReadAsync(c => FindAsync(c, null, key), ct);

    public async Task<string?> FindAsync(DbConnection c, DbTransaction? tx, RequestKey key)
    {
        var since = clock.GetUtcNow().ToUnixMs() - (long)options.Requests.KeepFor.TotalMilliseconds;
        var rows = await c.QueryAsync(tx,
            "SELECT call, fingerprint, answer FROM requests WHERE account_id = @a AND request_id = @r AND created_at >= @s",
            r => (Call: r.GetString(0), Fingerprint: r.GetString(1), Answer: r.GetString(2)),
            ("@a", key.AccountId), ("@r", key.RequestId), ("@s", since));
        if (rows.Count == 0) return null;
        return rows[0].Call == key.Call && rows[0].Fingerprint == key.Fingerprint ? rows[0].Answer : throw RequestErrors.Conflict(key.RequestId);
    }

    /// <summary>Inside the change's transaction: a duplicate that committed first makes this insert fail and the change roll back.</summary>
    public async Task RecordAsync(DbConnection c, DbTransaction tx, RequestKey key, string answer)
    {
        var now = clock.GetUtcNow().ToUnixMs();
        // An expired row with this id may still be there; it no longer counts.
        await c.ExecAsync(tx, "DELETE FROM requests WHERE account_id = @a AND request_id = @r AND created_at < @s",
            ("@a", key.AccountId), ("@r", key.RequestId), ("@s", now - (long)options.Requests.KeepFor.TotalMilliseconds));
        await c.ExecAsync(tx,
            "INSERT INTO requests (account_id, request_id, call, fingerprint, answer, created_at) VALUES (@a, @r, @c, @f, @x, @t)",
            ("@a", key.AccountId), ("@r", key.RequestId), ("@c", key.Call), ("@f", key.Fingerprint), ("@x", answer), ("@t", now));
    }

    /// <summary>After a call that did not record itself; a concurrent twin may have recorded first, which is fine.</summary>
    public async Task RecordAsync(RequestKey key, string answer, CancellationToken ct = default)
    {
        try
        {
            await db.WriteAsync(async (c, tx) => { await RecordAsync(c, tx, key, answer); return 0; }, ct);
        }
        catch (Exception e) when (db.IsUniqueViolation(e)) { }
        await PurgeNowAndThenAsync(ct);
    }

    /// <summary>Runs a change once per request id: the repeat answers what the first run answered.</summary>
    public async Task<string> OnceAsync(RequestKey key, Func<DbConnection, DbTransaction, Task<string>> change, CancellationToken ct = default)
    {
        if (await FindAsync(key, ct) is { } earlier) return earlier;
        try
        {
            var answer = await db.WriteAsync(async (c, tx) =>
            {
                var answer = await change(c, tx);
                await RecordAsync(c, tx, key, answer);
                return answer;
            }, ct);
            await PurgeNowAndThenAsync(ct);
            return answer;
        }
        catch (Exception e) when (db.IsUniqueViolation(e))
        {
            // Not a twin of this request: another once-only record (a grant's reason key) was taken meanwhile.
            return await FindAsync(key, ct) ?? throw new BackendException(Murnavi.Protocol.Backend.BackendErrorCode.GrantRefused, "This was granted already.");
        }
    }

    /// <summary>Old ids go at most once a minute, by whichever request comes along.</summary>
    private async Task PurgeNowAndThenAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixMs();
        var last = Interlocked.Read(ref _lastPurgeMs);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastPurgeMs, now, last) != last) return;
        var before = now - (long)options.Requests.KeepFor.TotalMilliseconds;
        await db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM requests WHERE created_at < @s", ("@s", before)), ct);
    }
}
