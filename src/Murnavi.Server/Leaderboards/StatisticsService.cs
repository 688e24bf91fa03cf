/*
 * Keeps player statistics in rows keyed by account, name and version, with statistic_versions
 * telling which version is current. Writes look the version up in the same transaction that stores
 * the value. The static methods take the caller's connection, so the leaderboard, the weekly reset
 * and the share reward can use them within their own database work. EnsureVersionsAsync must have
 * created the HighScore row before a weekly reset can become due.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Globalization;

namespace Murnavi.Server.Leaderboards;

/// <summary>Player statistics: the weekly score, the two weekly counts and the weekly share mark.</summary>
public sealed class StatisticsService(IDatabase db, ServerOptions options, TimeProvider clock)
{
    /// <summary>The same bound the game applies before it submits a game's score.</summary>
    public const int MaxScore = 399;

    /// <summary>Statistics that start a new version at every weekly reset.</summary>
    public static readonly IReadOnlyList<string> Weekly = [StatisticNames.HighScore, StatisticNames.WeeklyShare];

    /// <summary>
    /// Can be run repeatedly, since an existing row keeps its version and start. A new row is dated
    /// to Monday 00:00 UTC of the running week: created on a Wednesday, it first falls due for
    /// reset on the following Monday.
    /// </summary>
    public Task EnsureVersionsAsync(CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            foreach (var name in Weekly)
                await c.ExecAsync(tx, "INSERT INTO statistic_versions (name, version, started_at) VALUES (@n, 0, @t) ON CONFLICT (name) DO NOTHING",
                    ("@n", name), ("@t", WeeklyCalendar.WeekStart(clock.GetUtcNow()).ToUnixMs()));
            return 0;
        }, ct);

    /// <summary>
    /// A statistic without a version row is at version 0. The reset service likewise stores its
    /// lasting counts under version 0.
    /// </summary>
    public static async Task<long> CurrentVersionAsync(DbConnection c, DbTransaction? tx, string name)
    {
        var rows = await c.QueryAsync(tx, "SELECT version FROM statistic_versions WHERE name = @n", r => r.Long(0), ("@n", name));
        return rows.Count > 0 ? rows[0] : 0;
    }

    /// <summary>Adds a game's score to this week's "HighScore".</summary>
    public async Task<ScoreResult> AddScoreAsync(string accountId, ScoreUpdate update, CancellationToken ct = default)
    {
        if (update.StatisticName != StatisticNames.HighScore)
            throw BackendException.Invalid($"Only '{StatisticNames.HighScore}' takes game scores.");
        // NumberStyles.None accepts digits alone, so "42" passes while "-1", "+5", " 42" and "4.0"
        // fail. That is why no lower bound is tested; "400" parses but exceeds MaxScore.
        if (!int.TryParse(update.score, NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score > MaxScore)
            throw BackendException.Invalid($"'score' must be the decimal text of a whole number from 0 to {MaxScore}.");
        var now = clock.GetUtcNow();
        // With the option on, a score sent on Monday at 00:10 UTC is answered normally but not
        // added, and the result says so through counted.
        var counted = !(options.Leaderboards.IgnoreScoresInResetWindow && WeeklyCalendar.InResetWindow(now));
        return await db.WriteAsync(async (c, tx) =>
        {
            var version = await CurrentVersionAsync(c, tx, StatisticNames.HighScore);
            // A score of 0 writes no row, so it does not put a new player on the board. The value
            // is read after the add, so the result carries the new total.
            if (counted && score > 0) await AddAsync(c, tx, accountId, StatisticNames.HighScore, version, score, now.ToUnixMs());
            var value = await ValueAsync(c, tx, accountId, StatisticNames.HighScore, version);
            return new ScoreResult(StatisticNames.HighScore, (int)value, (int)version, counted);
        }, ct);
    }

    /// <summary>
    /// Players may set only their weekly share mark, and only to 1: a mark set back to 0 would
    /// open the week's share reward again.
    /// </summary>
    public Task UpdateAsync(string accountId, UpdateStatisticsRequest request, CancellationToken ct = default)
    {
        var updates = request.Statistics ?? [];
        if (updates.Count == 0) throw BackendException.Invalid("'statistics' must name at least one statistic.");
        // The whole list is checked before anything is written, so one bad entry refuses the
        // request. A null value fails this test as well, which is what permits the forced
        // unwrapping in the insert below.
        foreach (var u in updates)
            if (u.StatisticName != StatisticNames.WeeklyShare || u.Value is not 1)
                throw new BackendException(BackendErrorCode.NotAuthorized, $"Only '{StatisticNames.WeeklyShare}' may be set by a player, to 1.");
        var now = clock.GetUtcNow().ToUnixMs();
        return db.WriteAsync(async (c, tx) =>
        {
            var version = await CurrentVersionAsync(c, tx, StatisticNames.WeeklyShare);
            // The value is set, not added, so a name listed twice still ends at 1. ClaimAsync
            // grants the share reward only while this mark is 0, so setting it here closes the
            // reward for the week.
            foreach (var u in updates)
                await c.ExecAsync(tx, """
                    INSERT INTO player_statistics (account_id, name, version, value, updated_at) VALUES (@a, @n, @v, @x, @t)
                    ON CONFLICT (account_id, name, version) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                    """, ("@a", accountId), ("@n", u.StatisticName), ("@v", version), ("@x", (long)u.Value!.Value), ("@t", now));
            return 0;
        }, ct);
    }

    /// <summary>The player's current value of every statistic; 0 where nothing was recorded.</summary>
    public Task<StatisticsResponse> GetAsync(string accountId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            var values = new List<StatisticValue>();
            foreach (var name in StatisticNames.All)
            {
                // Looked up for each name, because weekly statistics move to new versions while
                // others stay where they are.
                var version = await CurrentVersionAsync(c, null, name);
                values.Add(new StatisticValue(name, (int)await ValueAsync(c, null, accountId, name, version), (int)version));
            }
            return new StatisticsResponse(values);
        }, ct);

    /// <summary>
    /// Inserts the amount, or adds it to the stored value: 120 and an amount of 30 give 150. In the
    /// update, excluded is the row that was to be inserted. Each add also moves updated_at, which
    /// is what lets the board rank equal totals by who reached them first.
    /// </summary>
    public static Task AddAsync(DbConnection c, DbTransaction tx, string accountId, string name, long version, long amount, long now) =>
        c.ExecAsync(tx, """
            INSERT INTO player_statistics (account_id, name, version, value, updated_at) VALUES (@a, @n, @v, @x, @t)
            ON CONFLICT (account_id, name, version) DO UPDATE SET value = player_statistics.value + excluded.value, updated_at = excluded.updated_at
            """, ("@a", accountId), ("@n", name), ("@v", version), ("@x", amount), ("@t", now));

    /// <summary>
    /// A missing row reads as 0, so callers cannot tell it from a stored 0.
    /// </summary>
    private static async Task<long> ValueAsync(DbConnection c, DbTransaction? tx, string accountId, string name, long version)
    {
        var rows = await c.QueryAsync(tx, "SELECT value FROM player_statistics WHERE account_id = @a AND name = @n AND version = @v",
            r => r.Long(0), ("@a", accountId), ("@n", name), ("@v", version));
        return rows.Count > 0 ? rows[0] : 0;
    }
}
