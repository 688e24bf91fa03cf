using Murnavi.Server.Hosting;
using Murnavi.Server.Realtime;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Diagnostics;
using System.Threading.Channels;

namespace Murnavi.Server.Core;

/// <summary>
/// Keeps the realtime server's finish reports in the database (table game_results), written in
/// the background so a room never waits on storage.
/// </summary>
public sealed class GameResultStore(IDatabase db, ServerOptions options, TimeProvider clock, ILogger<GameResultStore> log) : BackgroundService, IGameRecorder
{
    private readonly Channel<GameFinish> _queue = Channel.CreateBounded<GameFinish>(new BoundedChannelOptions(100_000)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });

    public void Record(GameFinish finish)
    {
        // The backend's clock decides how old a game is, as it does for every other record.
        if (!_queue.Writer.TryWrite(finish with { At = clock.GetUtcNow() }))
            log.LogWarning("Finish report of {User} in room {Room} dropped: the write queue is full", finish.UserId, finish.Room);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var batch = new List<GameFinish>();
        try
        {
            while (await _queue.Reader.WaitToReadAsync(stoppingToken))
            {
                batch.Clear();
                while (batch.Count < 500 && _queue.Reader.TryRead(out var f)) batch.Add(f);
                try
                {
                    await WriteAsync(batch, stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "Storing {Count} finish reports failed", batch.Count);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public Task WriteAsync(IReadOnlyList<GameFinish> finishes, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            foreach (var f in finishes)
                await c.ExecAsync(tx, """
                    INSERT INTO game_results (game_id, account_id, room, app_version, actor, score, players, finished_at)
                    VALUES (@g, @a, @r, @v, @n, @s, @p, @t) ON CONFLICT (game_id, account_id) DO NOTHING
                    """, ("@g", f.GameId), ("@a", f.UserId), ("@r", f.Room), ("@v", f.AppVersion), ("@n", (long)f.Actor),
                    ("@s", (long)f.Score), ("@p", (long)f.Players), ("@t", f.At.ToUnixMs()));
            return 0;
        }, ct);

    /// <summary>The latest game in a room of that name with the account in it, finished since the given time.</summary>
    public static async Task<string?> LatestGameAsync(DbConnection c, DbTransaction? tx, string accountId, string room, long sinceMs)
    {
        var rows = await c.QueryAsync(tx, """
            SELECT game_id FROM game_results WHERE account_id = @a AND room = @r AND finished_at >= @s
            ORDER BY finished_at DESC LIMIT 1
            """, r => r.GetString(0), ("@a", accountId), ("@r", room), ("@s", sinceMs));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>One player's stored report; <paramref name="AtMs"/> is when the backend took it.</summary>
    public sealed record Report(string AccountId, int Score, int Players, long AtMs);

    public static Task<List<Report>> ReportsAsync(DbConnection c, DbTransaction? tx, string gameId) =>
        c.QueryAsync(tx, "SELECT account_id, score, players, finished_at FROM game_results WHERE game_id = @g ORDER BY finished_at",
            r => new Report(r.GetString(0), (int)r.Long(1), (int)r.Long(2), r.Long(3)), ("@g", gameId));

    /// <summary>
    /// A game's table as it stands for rewards. The reports that arrived within
    /// <paramref name="settleTime"/> of the first make the final table; it is final once every
    /// player the room had at those reports has reported, or once that time is over (a player who
    /// left or lost the connection never reports). A report after that still earns its own score's
    /// tickets, but it can no longer take first place, which the others were already paid by.
    /// <paramref name="ClosesAtMs"/> is when the time for the final table is over.
    /// </summary>
    public sealed record Table(IReadOnlyList<Report> Final, IReadOnlyList<Report> Late, bool Settled, long ClosesAtMs)
    {
        public static Table Of(IReadOnlyList<Report> reports, TimeSpan settleTime, long nowMs)
        {
            if (reports.Count == 0) return new Table([], [], false, long.MaxValue);
            var closesAt = reports.Min(r => r.AtMs) + (long)settleTime.TotalMilliseconds;
            var final = reports.Where(r => r.AtMs <= closesAt).ToList();
            var late = reports.Where(r => r.AtMs > closesAt).ToList();
            var settled = nowMs > closesAt || final.Count >= final.Max(r => r.Players);
            return new Table(final, late, settled, closesAt);
        }

        /// <summary>
        /// The results rules: score × 1.2, and for the winner 25 more per player, in single precision,
        /// halves to even. A score's own tickets are certain as soon as it is reported; who won is
        /// known only once the table is final, so until then no bonus is owed.
        /// </summary>
        public int Tickets(string accountId)
        {
            var players = Final.Max(r => r.Players);
            if (Late.FirstOrDefault(r => r.AccountId == accountId) is { } late) return Round(late.Score * 1.2f);
            var own = Final.First(r => r.AccountId == accountId);
            var a = own.Score * 1.2f;
            return Round(Settled && Final.All(r => r.Score <= own.Score) ? a + players * 25f : a);
        }

        private static int Round(float tickets) => (int)MathF.Round(tickets, MidpointRounding.ToEven);
    }

    public async Task<Table> TableAsync(DbConnection c, DbTransaction? tx, string gameId) =>
        Table.Of(await ReportsAsync(c, tx, gameId), options.Grants.GameSettleTime, clock.GetUtcNow().ToUnixMs());

    /// <summary>
    /// Waits until the latest game in the room with the account in it is one whose tickets the
    /// account was not granted yet and whose table gives it at least <paramref name="amount"/>,
    /// or the time is up. A private room plays game after game: a grant that comes before its game's
    /// report is stored must not settle for the game before (paid already, or worth nothing); and a
    /// grant for a winner's bonus must not be paid before the rivals' reports could come in. The
    /// wait runs to the end of the table's own time when that is later, so a report that reached the
    /// room late (its first report starts that time) still has its bonus weighed on the final table.
    /// </summary>
    public async Task WaitForAsync(string accountId, string room, int amount, long sinceMs, TimeSpan timeout, CancellationToken ct)
    {
        var started = Stopwatch.GetTimestamp();
        var longest = timeout + options.Grants.GameSettleTime;
        while (true)
        {
            var (owed, closesAt) = await db.ReadAsync(c => OwesAsync(c, accountId, room, amount, sinceMs), ct);
            if (owed) return;
            var waited = Stopwatch.GetElapsedTime(started);
            if (waited >= longest || (waited >= timeout && (closesAt is not { } closes || clock.GetUtcNow().ToUnixMs() > closes))) return;
            await Task.Delay(50, ct);
        }
    }

    /// <summary>Whether the account is owed the amount now, and when the game's table will be final (none when it is, or there is no game to wait for).</summary>
    private async Task<(bool Owed, long? ClosesAtMs)> OwesAsync(DbConnection c, string accountId, string room, int amount, long sinceMs)
    {
        if (await LatestGameAsync(c, null, accountId, room, sinceMs) is not { } game) return (false, null);
        if (await GrantService.GrantedAsync(c, null, accountId, GrantReasonNames.GameResult, Murnavi.Protocol.Backend.CurrencyCodes.Tickets, game) is not null)
            return (false, null);
        var table = await TableAsync(c, null, game);
        return (table.Tickets(accountId) >= amount, table.Settled ? null : table.ClosesAtMs);
    }
}
