/*
 * Reads and writes the remote_config table, one row per key, and stamps each fetch with the
 * server's clock.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Storage;

namespace Murnavi.Server.Core;

/// <summary>Remote configuration: text values by key, fetched whole by the game at every start.</summary>
public sealed class RemoteConfigService(IDatabase db, TimeProvider clock)
{
    /// <summary>
    /// The time is taken before the table is read, so it is never later than the values it
    /// accompanies.
    /// </summary>
    public async Task<RemoteConfigResponse> FetchAsync(CancellationToken ct = default) =>
        new(clock.GetUtcNow(), await GetAllAsync(ct));

    public Task<Dictionary<string, string>> GetAllAsync(CancellationToken ct = default) =>
        db.ReadAsync(async c => (await c.QueryAsync(null, "SELECT config_key, value FROM remote_config", r => (r.GetString(0), r.GetString(1))))
            .ToDictionary(x => x.Item1, x => x.Item2), ct);

    /// <summary>
    /// Returns true when a row was written. With onlyIfAbsent an existing key is skipped, the count
    /// is 0 and the result is false; otherwise the upsert replaces the value and its time.
    /// </summary>
    public Task<bool> SetAsync(string key, string value, bool onlyIfAbsent = false, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) => await c.ExecAsync(tx, onlyIfAbsent
            ? "INSERT INTO remote_config (config_key, value, updated_at) VALUES (@k, @v, @t) ON CONFLICT (config_key) DO NOTHING"
            : "INSERT INTO remote_config (config_key, value, updated_at) VALUES (@k, @v, @t) ON CONFLICT (config_key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            ("@k", Validation.Required(key, "key")), ("@v", value), ("@t", clock.GetUtcNow().ToUnixMs())) == 1, ct);
}
