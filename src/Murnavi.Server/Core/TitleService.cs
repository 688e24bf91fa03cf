/*
 * Serves the texts and news that are shared by all players. Title data is read as one dictionary
 * and written key by key, with a choice between replacing a value and keeping the one already
 * there. News items are added one at a time and ordered by their publication time when read.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;
using System.Data.Common;

namespace Murnavi.Server.Core;

/// <summary>Title data (key → text, the same for every player) and the title news.</summary>
public sealed class TitleService(IDatabase db, TimeProvider clock)
{
    public Task<Dictionary<string, string>> GetTitleDataAsync(CancellationToken ct = default) =>
        db.ReadAsync(GetTitleDataAsync, ct);

    /// <summary>
    /// For callers that already hold a connection; data_key is unique, so ToDictionary cannot fail
    /// on a repeated key.
    /// </summary>
    public static async Task<Dictionary<string, string>> GetTitleDataAsync(DbConnection c) =>
        (await c.QueryAsync(null, "SELECT data_key, value FROM title_data", r => (r.GetString(0), r.GetString(1))))
        .ToDictionary(x => x.Item1, x => x.Item2);

    /// <summary>Sets a key; with onlyIfAbsent, a value an operator already set is kept (first-start seeding).</summary>
    public Task<bool> SetTitleDataAsync(string key, string value, bool onlyIfAbsent = false, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) => await c.ExecAsync(tx, onlyIfAbsent
            ? "INSERT INTO title_data (data_key, value, updated_at) VALUES (@k, @v, @t) ON CONFLICT (data_key) DO NOTHING"
            : "INSERT INTO title_data (data_key, value, updated_at) VALUES (@k, @v, @t) ON CONFLICT (data_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("@k", key), ("@v", value), ("@t", clock.GetUtcNow().ToUnixMs())) == 1, ct);

    /// <summary>
    /// Items with the same published_at are ordered by id, so the order stays the same between
    /// reads.
    /// </summary>
    public Task<List<NewsItem>> GetNewsAsync(int max, CancellationToken ct = default) =>
        db.ReadAsync(c => c.QueryAsync(null, $"SELECT id, title, published_at, body FROM title_news ORDER BY published_at DESC, id LIMIT {max}",
            r => new NewsItem(r.GetString(0), r.GetString(1), Sql.FromUnixMs(r.Long(2)), r.GetString(3))), ct);

    public async Task<NewsItem> AddNewsAsync(string title, string body, DateTimeOffset? at = null, CancellationToken ct = default)
    {
        // An empty title is refused before anything is written. A caller adding several items
        // should pass distinct times, since the time decides their order.
        var item = new NewsItem(Ids.NewNewsId(), Validation.Required(title, "title"), at ?? clock.GetUtcNow(), body);
        await db.WriteAsync((c, tx) => c.ExecAsync(tx, "INSERT INTO title_news (id, title, published_at, body) VALUES (@i, @ti, @p, @b)",
            ("@i", item.NewsId), ("@ti", item.Title), ("@p", item.Timestamp.ToUnixMs()), ("@b", item.Body)), ct);
        return item;
    }
}
