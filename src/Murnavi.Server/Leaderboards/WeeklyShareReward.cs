/*
 * Grants the share reward in two calls: StartAsync stores when the share was opened, and
 * ClaimAsync later checks the time passed, uses up that start, sets the week's mark and pays the
 * tickets. The state lives in the database: one start per account, the WeeklyShare mark under its
 * current version, and the ticket balance. The two function classes at the end expose these calls
 * as cloud functions.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;

namespace Murnavi.Server.Leaderboards;

/// <summary>
/// The weekly share reward: 300 tickets once per week, for a share the player opened and was away
/// for. The week's "WeeklyShare" mark and the tickets change in one transaction, so two claims at
/// once grant once; the weekly reset starts a new version of the mark, which opens the reward again.
/// </summary>
public sealed class WeeklyShareRewardService(IDatabase db, ServerOptions options, TimeProvider clock)
{
    public const int RewardTickets = 300;

    /// <summary>
    /// Starting again overwrites the earlier time, so the wait begins anew. The start is stored
    /// even when this week's mark is already set; the returned status tells whether the reward is
    /// still open.
    /// </summary>
    public Task<WeeklyShareStatus> StartAsync(string accountId, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, """
                INSERT INTO weekly_share_starts (account_id, started_at) VALUES (@a, @t)
                ON CONFLICT (account_id) DO UPDATE SET started_at = excluded.started_at
                """, ("@a", accountId), ("@t", clock.GetUtcNow().ToUnixMs()));
            return new WeeklyShareStatus(await MarkAsync(c, tx, accountId) <= 0);
        }, ct);

    public Task<WeeklyShareClaim> ClaimAsync(string accountId, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Read first so that an account without a ticket balance fails before anything
            // changes, and so that each refusal can report the balance.
            var balance = await BalanceAsync(c, tx, accountId);
            var now = clock.GetUtcNow();
            var started = await c.QueryAsync(tx, "SELECT started_at FROM weekly_share_starts WHERE account_id = @a" + db.ForUpdate,
                r => r.Long(0), ("@a", accountId));
            // A start older than the claim window counts as none. If the window were 10 minutes
            // and the away time 5 seconds, a claim after 11 minutes gets NotStarted, one after 3
            // seconds TooSoon, and one at exactly 5 seconds goes on.
            if (started.Count == 0 || now.ToUnixMs() - started[0] > (long)options.Leaderboards.ShareClaimWindow.TotalMilliseconds)
                return new WeeklyShareClaim(false, 0, balance, WeeklyShareReasons.NotStarted);
            // Returns before the start is deleted, so the player can claim again later without
            // opening another share.
            if (now.ToUnixMs() - started[0] < (long)options.Leaderboards.ShareAwayTime.TotalMilliseconds)
                return new WeeklyShareClaim(false, 0, balance, WeeklyShareReasons.TooSoon);
            // One opened share earns at most one claim.
            await c.ExecAsync(tx, "DELETE FROM weekly_share_starts WHERE account_id = @a", ("@a", accountId));
            if (await MarkAsync(c, tx, accountId) > 0)
                return new WeeklyShareClaim(false, 0, balance, WeeklyShareReasons.AlreadyClaimed);
            var version = await StatisticsService.CurrentVersionAsync(c, tx, StatisticNames.WeeklyShare);
            // The upsert covers both a week with no row yet and a row whose value is 0.
            await c.ExecAsync(tx, """
                INSERT INTO player_statistics (account_id, name, version, value, updated_at) VALUES (@a, @n, @v, 1, @t)
                ON CONFLICT (account_id, name, version) DO UPDATE SET value = 1, updated_at = excluded.updated_at
                """, ("@a", accountId), ("@n", StatisticNames.WeeklyShare), ("@v", version), ("@t", now.ToUnixMs()));
            // Added as 64-bit and capped: a balance of 2,147,483,600 ends at 2,147,483,647 instead
            // of wrapping to a negative number.
            var after = (int)Math.Min(int.MaxValue, (long)balance + RewardTickets);
            await c.ExecAsync(tx, "UPDATE currencies SET balance = @b WHERE account_id = @a AND code = @c",
                ("@b", (long)after), ("@a", accountId), ("@c", CurrencyCodes.Tickets));
            return new WeeklyShareClaim(true, RewardTickets, after, WeeklyShareReasons.Granted);
        }, ct);

    /// <summary>
    /// Reads the mark under the current version only. After a weekly reset the new version has no
    /// row yet, which gives 0 and opens the reward.
    /// </summary>
    private static async Task<long> MarkAsync(DbConnection c, DbTransaction tx, string accountId)
    {
        var version = await StatisticsService.CurrentVersionAsync(c, tx, StatisticNames.WeeklyShare);
        var rows = await c.QueryAsync(tx, "SELECT value FROM player_statistics WHERE account_id = @a AND name = @n AND version = @v",
            r => r.Long(0), ("@a", accountId), ("@n", StatisticNames.WeeklyShare), ("@v", version));
        return rows.Count > 0 ? rows[0] : 0;
    }

    private async Task<int> BalanceAsync(DbConnection c, DbTransaction tx, string accountId)
    {
        var rows = await c.QueryAsync(tx, "SELECT balance FROM currencies WHERE account_id = @a AND code = @c" + db.ForUpdate,
            r => r.Long(0), ("@a", accountId), ("@c", CurrencyCodes.Tickets));
        // Throws rather than assuming 0: the later UPDATE would match no row, and the claim would
        // report tickets that were not stored.
        return rows.Count > 0 ? (int)rows[0] : throw new BackendException(BackendErrorCode.AccountNotFound, "The account has no balances.");
    }
}

public sealed class StartWeeklyShareFunction(WeeklyShareRewardService shares) : ICloudFunction
{
    public string Name => ProfileFunctions.StartWeeklyShare;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        // Nothing from the payload reaches the service; the parsed result is dropped and the
        // account comes from the context.
        Payload.ParseObject(context.Payload);
        return CloudFunctionRunner.Json(await shares.StartAsync(context.AccountId, context.Cancellation));
    }
}

/// <summary>
/// A refused claim is an ordinary answer carrying its reason, whereas a missing ticket balance
/// surfaces as an exception.
/// </summary>
public sealed class ClaimWeeklyShareFunction(WeeklyShareRewardService shares) : ICloudFunction
{
    public string Name => ProfileFunctions.ClaimWeeklyShare;

    public async Task<JsonElement> ExecuteAsync(FunctionContext context)
    {
        Payload.ParseObject(context.Payload);
        return CloudFunctionRunner.Json(await shares.ClaimAsync(context.AccountId, context.Cancellation));
    }
}
