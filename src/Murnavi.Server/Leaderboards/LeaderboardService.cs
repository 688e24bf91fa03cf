/*
 * Reads pages of a statistic's ranking, computed by SQL at each call. The public methods check
 * their arguments first, then resolve the version and fetch the page inside one database read.
 * PageAsync is static and accepts a transaction, so the weekly reset can rank the ended week
 * within its own write. Positions count from 0 and are derived from the page's offset.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Leaderboards;

/// <summary>
/// Boards of a statistic by version. Order: higher value first; equal values by who reached the
/// value first; then by account id, so the order is stable. Banned and deleted players are left out.
/// </summary>
public sealed class LeaderboardService(IDatabase db, ServerOptions options)
{
    private const string Ranked = """
        FROM player_statistics s JOIN accounts a ON a.id = s.account_id
        WHERE s.name = @n AND s.version = @v AND a.status = 0
        """;
    /// <summary>
    /// The account id settles the last ties. Without a total order, paging by OFFSET could repeat
    /// or skip tied players. The comparison in GetAroundAsync spells out the same order and must
    /// change with it.
    /// </summary>
    private const string Order = " ORDER BY s.value DESC, s.updated_at ASC, s.account_id ASC";

    public Task<LeaderboardResponse> GetAsync(string statistic, int start, int? max, int? version, CancellationToken ct = default)
    {
        var name = CheckName(statistic);
        var count = CheckCount(max);
        if (start < 0) throw BackendException.Invalid("'start' must not be negative.");
        return db.ReadAsync(async c =>
        {
            var v = await ResolveVersionAsync(c, name, version);
            return new LeaderboardResponse(name, (int)v, await PageAsync(c, name, v, start, count));
        }, ct);
    }

    /// <summary>The entries around the player, the player near the middle; a player without a value is placed last with 0.</summary>
    public Task<LeaderboardResponse> GetAroundAsync(string statistic, string accountId, int? max, int? version, CancellationToken ct = default)
    {
        var name = CheckName(statistic);
        var count = CheckCount(max ?? 10);
        return db.ReadAsync(async c =>
        {
            var v = await ResolveVersionAsync(c, name, version);
            var own = await c.QueryAsync(null, "SELECT s.value, s.updated_at " + Ranked + " AND s.account_id = @a",
                r => (Value: r.Long(0), At: r.Long(1)), ("@n", name), ("@v", v), ("@a", accountId));
            List<LeaderboardEntry> entries;
            // With 25 ranked players and count 10, the page starts at 16 and holds 9 rows, 16 to
            // 24, and the player is appended at position 25. A banned player lands here too,
            // because the own-row query uses the same filter.
            if (own.Count == 0)
            {
                var total = (int)(await c.QueryAsync(null, "SELECT COUNT(*) " + Ranked, r => r.Long(0), ("@n", name), ("@v", v)))[0];
                entries = await PageAsync(c, name, v, Math.Max(0, total - (count - 1)), count - 1);
                var display = await c.QueryAsync(null, "SELECT display_name FROM accounts WHERE id = @a", r => r.NullableString(0) ?? "", ("@a", accountId));
                entries.Add(new LeaderboardEntry(display.FirstOrDefault() ?? "", accountId, total, 0));
            }
            else
            {
                var (value, at) = own[0];
                // The number of players sorted before this one is the player's zero-based
                // position.
                var ahead = (int)(await c.QueryAsync(null, "SELECT COUNT(*) " + Ranked +
                    " AND (s.value > @x OR (s.value = @x AND (s.updated_at < @t OR (s.updated_at = @t AND s.account_id < @a))))",
                    r => r.Long(0), ("@n", name), ("@v", v), ("@x", value), ("@t", at), ("@a", accountId)))[0];
                // With 20 ahead and count 10, the page starts at 16 and the player is its fifth
                // row. With 2 ahead, the start is held at 0.
                entries = await PageAsync(c, name, v, Math.Max(0, ahead - (count - 1) / 2), count);
            }
            return new LeaderboardResponse(name, (int)v, entries);
        }, ct);
    }

    public static async Task<List<LeaderboardEntry>> PageAsync(DbConnection c, string name, long version, int start, int count, DbTransaction? tx = null) =>
        count <= 0 ? [] : await c.QueryAsync(tx,
            "SELECT COALESCE(a.display_name, ''), s.account_id, s.value " + Ranked + Order + " LIMIT @max OFFSET @start",
            MapFrom(start), ("@n", name), ("@v", version), ("@max", (long)count), ("@start", (long)start));

    /// <summary>
    /// The returned mapper counts rows as it reads them, so each query needs a new one and must
    /// call it once per row, in order.
    /// </summary>
    private static Func<DbDataReader, LeaderboardEntry> MapFrom(int start)
    {
        var position = start;
        return r => new LeaderboardEntry(r.GetString(0), r.GetString(1), position++, (int)r.Long(2));
    }

    /// <summary>
    /// Null means the current version. An explicit version may be any from 0 up to and including
    /// the current one.
    /// </summary>
    private static async Task<long> ResolveVersionAsync(DbConnection c, string name, int? version)
    {
        var current = await StatisticsService.CurrentVersionAsync(c, null, name);
        if (version is null) return current;
        if (version < 0 || version > current)
            throw BackendException.Invalid($"'version' of {name} must be from 0 to {current}.");
        return version.Value;
    }

    /// <summary>
    /// The configured default passes through the same range check as a caller's value.
    /// </summary>
    private int CheckCount(int? max)
    {
        var count = max ?? options.Leaderboards.DefaultPageSize;
        return count is >= 1 and <= LeaderboardOptions.MaxPageSize ? count
            : throw BackendException.Invalid($"'max' must be from 1 to {LeaderboardOptions.MaxPageSize}.");
    }

    private static string CheckName(string statistic) =>
        StatisticNames.All.Contains(statistic) ? statistic
        : throw new BackendException(BackendErrorCode.InvalidParams, $"There is no statistic '{Payload.Clip(statistic)}'.");
}
