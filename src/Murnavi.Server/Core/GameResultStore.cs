using Murnavi.Server.Realtime;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Threading.Channels;

namespace Murnavi.Server.Core;

/// <summary>
/// Keeps the realtime server's finish reports in the database (table game_results), written in
/// the background so a room never waits on storage.
/// </summary>
public sealed class GameResultStore(IDatabase db, TimeProvider clock, ILogger<GameResultStore> log) : BackgroundService, IGameRecorder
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

    public sealed record Report(string AccountId, int Score, int Players);

    public static Task<List<Report>> ReportsAsync(DbConnection c, DbTransaction? tx, string gameId) =>
        c.QueryAsync(tx, "SELECT account_id, score, players FROM game_results WHERE game_id = @g",
            r => new Report(r.GetString(0), (int)r.Long(1), (int)r.Long(2)), ("@g", gameId));

    /// <summary>
    /// Waits until the latest game in the room with the account in it is one whose tickets the
    /// account was not granted yet and whose table gives it at least <paramref name="amount"/>, or
    /// the time is up. A private room plays game after game: a grant that comes before its game's
    /// report is stored must not settle for the game before (paid already, or worth nothing).
    /// </summary>
    public async Task WaitForAsync(string accountId, string room, int amount, long sinceMs, TimeSpan timeout, CancellationToken ct)
    {
        var until = DateTime.UtcNow + timeout;
        while (!await db.ReadAsync(c => OwesAsync(c, accountId, room, amount, sinceMs), ct) && DateTime.UtcNow < until)
            await Task.Delay(50, ct);
    }

    private static async Task<bool> OwesAsync(DbConnection c, string accountId, string room, int amount, long sinceMs)
    {
        if (await LatestGameAsync(c, null, accountId, room, sinceMs) is not { } game) return false;
        var granted = await c.QueryAsync(null,
            "SELECT 1 FROM grants WHERE account_id = @a AND reason = @r AND code = @c AND once_key = @k",
            r => 1, ("@a", accountId), ("@r", GrantReasonNames.GameResult), ("@c", Murnavi.Protocol.Backend.CurrencyCodes.Tickets), ("@k", game));
        return granted.Count == 0 && GameResultReason.Tickets(await ReportsAsync(c, null, game), accountId) >= amount;
    }
}
