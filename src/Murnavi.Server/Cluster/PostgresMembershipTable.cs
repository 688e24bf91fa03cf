using Microsoft.Extensions.Logging;
using Murnavi.Server.Storage;
using Npgsql;
using NpgsqlTypes;
using Orleans;
using Orleans.Runtime;
using System.Data.Common;
using System.Globalization;

namespace Murnavi.Server.Cluster;

/// <summary>
/// The cluster's membership kept in PostgreSQL (tables cluster_versions and cluster_silos). Orleans'
/// membership protocol reads and writes it; this class only keeps its promises: a read sees the
/// rows and the table version of one moment, and an insert or update succeeds only while the
/// caller's table tag (and for an update, row tag) is still the stored one, changing the row and
/// the version together or not at all. Heartbeats change neither tag.
/// </summary>
/// <remarks>
/// Every writer except the heartbeat and the cleanup of dead rows first locks its cluster's
/// version row, so the checks that follow cannot race another writer and a refusal writes nothing.
/// </remarks>
public sealed class PostgresMembershipTable : IMembershipTable, IAsyncDisposable
{
    /// <summary>The membership schema's migrations, apart from the backend's (it may be another database).</summary>
    public static MigrationSet Schema { get; } = new("Murnavi.Server.Cluster.Migrations.", "cluster_schema_migrations", 7243002);

    /// <summary>Creates or updates the membership tables (the first member does it too; `migrate` does it ahead).</summary>
    public static Task<List<string>> MigrateAsync(IDatabase db, CancellationToken cancellationToken = default) =>
        new Migrator(db, Schema).MigrateAsync(cancellationToken);

    const string Columns = "status, suspecting_silos, suspecting_times, proxy_port, host_name, silo_name, role_name, update_zone, fault_zone, start_time, i_am_alive, last_update";

    readonly PostgresDatabase _db;
    readonly string _clusterId;
    readonly ILogger _log;

    public PostgresMembershipTable(string connectionString, string clusterId, ILogger log)
    {
        _db = new PostgresDatabase(connectionString);
        _clusterId = clusterId;
        _log = log;
    }

    public Task InitializeMembershipTable(bool tryInitTableVersion) => InitializeMembershipTableAsync(tryInitTableVersion, default);

    public async Task InitializeMembershipTableAsync(bool tryInitTableVersion, CancellationToken cancellationToken)
    {
        // Only members write; a reader of the table (a cluster client) needs neither tables nor row.
        if (!tryInitTableVersion) return;
        var applied = await MigrateAsync(_db, cancellationToken);
        if (applied.Count > 0) _log.LogInformation("Membership tables created or updated: {Migrations}", string.Join(", ", applied));
        await _db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO cluster_versions (cluster_id, version, etag) VALUES (@c, 0, 0) ON CONFLICT (cluster_id) DO NOTHING",
            ("@c", _clusterId)), cancellationToken);
    }

    public Task DeleteMembershipTableEntries(string clusterId) => DeleteMembershipTableEntriesAsync(clusterId, default);

    public Task DeleteMembershipTableEntriesAsync(string clusterId, CancellationToken cancellationToken) =>
        _db.WriteAsync((c, tx) => c.ExecAsync(tx, "DELETE FROM cluster_versions WHERE cluster_id = @c", ("@c", clusterId)), cancellationToken);

    public Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate) => CleanupDefunctSiloEntriesAsync(beforeDate, default);

    public Task CleanupDefunctSiloEntriesAsync(DateTimeOffset beforeDate, CancellationToken cancellationToken) =>
        // Removing dead rows leaves the version alone: the live view is the same.
        _db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "DELETE FROM cluster_silos WHERE cluster_id = @c AND status = @dead AND last_update < @before",
            ("@c", _clusterId), ("@dead", nameof(SiloStatus.Dead)), ("@before", beforeDate.UtcDateTime)), cancellationToken);

    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadRowAsync(key, default);

    public Task<MembershipTableData> ReadRowAsync(SiloAddress key, CancellationToken cancellationToken) =>
        ReadAsync("AND s.address = @a", key.ToParsableString(), cancellationToken);

    public Task<MembershipTableData> ReadAll() => ReadAllAsync(default);

    public Task<MembershipTableData> ReadAllAsync(CancellationToken cancellationToken) => ReadAsync("", null, cancellationToken);

    /// <summary>The version row and the chosen silo rows in one statement, so both come from one snapshot.</summary>
    Task<MembershipTableData> ReadAsync(string siloFilter, string? address, CancellationToken ct) =>
        _db.ReadAsync(async c =>
        {
            var sql = $"""
                SELECT v.version, v.etag, s.address, s.etag, {SiloColumns}
                FROM cluster_versions v LEFT JOIN cluster_silos s ON s.cluster_id = v.cluster_id {siloFilter}
                WHERE v.cluster_id = @c ORDER BY s.address
                """;
            TableVersion? version = null;
            var rows = new List<Tuple<MembershipEntry, string>>();
            (string, object?)[] args = address is null ? [("@c", _clusterId)] : [("@c", _clusterId), ("@a", address)];
            await using (var cmd = c.Command(null, sql, args))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct))
                {
                    version ??= new TableVersion(r.GetInt32(0), Tag(r.GetInt64(1)));
                    if (!r.IsDBNull(2)) rows.Add(Tuple.Create(ReadEntry(r), Tag(r.GetInt64(3))));
                }
            }
            // A cluster nobody has joined yet: version 0, with a tag no write can match.
            return new MembershipTableData(rows, version ?? new TableVersion(0, "none"));
        }, ct);

    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) => InsertRowAsync(entry, tableVersion, default);

    public Task<bool> InsertRowAsync(MembershipEntry entry, TableVersion tableVersion, CancellationToken cancellationToken) =>
        _db.WriteAsync(async (c, tx) =>
        {
            if (!await LockVersionAsync(c, tx, tableVersion)) return false;
            // A row for this silo already there refuses the insert; nothing changes then.
            int inserted;
            await using (var cmd = EntryCommand(c, tx,
                $"INSERT INTO cluster_silos (cluster_id, address, etag, {Columns}) VALUES (@c, @a, 0, {Placeholders}) ON CONFLICT DO NOTHING", entry))
                inserted = await cmd.ExecuteNonQueryAsync(cancellationToken);
            if (inserted == 0) return false;
            await MoveVersionAsync(c, tx, tableVersion);
            return true;
        }, cancellationToken);

    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) => UpdateRowAsync(entry, etag, tableVersion, default);

    public Task<bool> UpdateRowAsync(MembershipEntry entry, string etag, TableVersion tableVersion, CancellationToken cancellationToken) =>
        _db.WriteAsync(async (c, tx) =>
        {
            if (!long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out var rowTag)) return false;
            if (!await LockVersionAsync(c, tx, tableVersion)) return false;
            // The entry may be another server's copy, read before this silo's latest heartbeat: the
            // heartbeat time (and with it the last update) only moves forward.
            int changed;
            await using (var cmd = EntryCommand(c, tx,
                $"UPDATE cluster_silos SET {Assignments}, etag = etag + 1 WHERE cluster_id = @c AND address = @a AND etag = @rowTag", entry))
            {
                cmd.Parameters.Add(new NpgsqlParameter("rowTag", rowTag));
                changed = await cmd.ExecuteNonQueryAsync(cancellationToken);
            }
            if (changed == 0) return false;
            await MoveVersionAsync(c, tx, tableVersion);
            return true;
        }, cancellationToken);

    public Task UpdateIAmAlive(MembershipEntry entry) => UpdateIAmAliveAsync(entry, default);

    public async Task UpdateIAmAliveAsync(MembershipEntry entry, CancellationToken cancellationToken)
    {
        var changed = await _db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "UPDATE cluster_silos SET i_am_alive = @t, last_update = GREATEST(last_update, @t) WHERE cluster_id = @c AND address = @a",
            ("@t", Utc(entry.IAmAliveTime)), ("@c", _clusterId), ("@a", entry.SiloAddress.ToParsableString())), cancellationToken);
        if (changed == 0)
            throw new InvalidOperationException($"No membership row for {entry.SiloAddress} in cluster {_clusterId}: it cannot report itself alive.");
    }

    /// <summary>Locks this cluster's version row and tells whether the caller's tag is still the stored one.</summary>
    async Task<bool> LockVersionAsync(DbConnection c, DbTransaction tx, TableVersion expected)
    {
        if (!long.TryParse(expected.VersionEtag, NumberStyles.None, CultureInfo.InvariantCulture, out var tag)) return false;
        var stored = await c.QueryAsync(tx, "SELECT etag FROM cluster_versions WHERE cluster_id = @c FOR UPDATE",
            r => r.GetInt64(0), ("@c", _clusterId));
        return stored.Count == 1 && stored[0] == tag;
    }

    Task MoveVersionAsync(DbConnection c, DbTransaction tx, TableVersion next) =>
        c.ExecAsync(tx, "UPDATE cluster_versions SET version = @v, etag = etag + 1 WHERE cluster_id = @c",
            ("@v", next.Version), ("@c", _clusterId));

    const string Placeholders = "@status, @suspecting_silos, @suspecting_times, @proxy_port, @host_name, @silo_name, @role_name, @update_zone, @fault_zone, @start_time, @i_am_alive, @last_update";

    // Made once: the silo columns as read from the join, and an update's assignments (the heartbeat
    // time and the last update only move forward).
    static readonly string SiloColumns = string.Join(", ", Columns.Split(", ").Select(n => "s." + n));
    static readonly string Assignments = string.Join(", ", Columns.Split(", ").Zip(Placeholders.Split(", "),
        (col, p) => col is "i_am_alive" or "last_update" ? $"{col} = GREATEST({col}, {p})" : $"{col} = {p}"));

    /// <summary>A statement with the entry's fields as typed parameters (the arrays need their element types spelled out).</summary>
    NpgsqlCommand EntryCommand(DbConnection c, DbTransaction tx, string sql, MembershipEntry e)
    {
        var cmd = new NpgsqlCommand(sql, (NpgsqlConnection)c, (NpgsqlTransaction)tx);
        var suspects = e.SuspectTimes ?? [];
        var p = cmd.Parameters;
        p.AddWithValue("c", _clusterId);
        p.AddWithValue("a", e.SiloAddress.ToParsableString());
        p.AddWithValue("status", e.Status.ToString());
        p.AddWithValue("suspecting_silos", NpgsqlDbType.Array | NpgsqlDbType.Text, suspects.Select(s => s.Item1.ToParsableString()).ToArray());
        p.AddWithValue("suspecting_times", NpgsqlDbType.Array | NpgsqlDbType.TimestampTz, suspects.Select(s => Utc(s.Item2)).ToArray());
        p.AddWithValue("proxy_port", e.ProxyPort);
        p.AddWithValue("host_name", (object?)e.HostName ?? DBNull.Value);
        p.AddWithValue("silo_name", (object?)e.SiloName ?? DBNull.Value);
        p.AddWithValue("role_name", (object?)e.RoleName ?? DBNull.Value);
        p.AddWithValue("update_zone", e.UpdateZone);
        p.AddWithValue("fault_zone", e.FaultZone);
        p.AddWithValue("start_time", NpgsqlDbType.TimestampTz, Utc(e.StartTime));
        p.AddWithValue("i_am_alive", NpgsqlDbType.TimestampTz, Utc(e.IAmAliveTime));
        p.AddWithValue("last_update", NpgsqlDbType.TimestampTz, LastUpdate(e));
        return cmd;
    }

    static MembershipEntry ReadEntry(DbDataReader r)
    {
        var silos = (string[])r.GetValue(5);
        var times = (DateTime[])r.GetValue(6);
        return new MembershipEntry
        {
            SiloAddress = SiloAddress.FromParsableString(r.GetString(2)),
            Status = Enum.Parse<SiloStatus>(r.GetString(4)),
            SuspectTimes = silos.Zip(times, (s, t) => Tuple.Create(SiloAddress.FromParsableString(s), Utc(t))).ToList(),
            ProxyPort = r.GetInt32(7),
            HostName = r.NullableString(8) ?? "",
            SiloName = r.NullableString(9) ?? "",
            RoleName = r.NullableString(10),
            UpdateZone = r.GetInt32(11),
            FaultZone = r.GetInt32(12),
            StartTime = Utc(r.GetDateTime(13)),
            IAmAliveTime = Utc(r.GetDateTime(14)),
        };
    }

    /// <summary>The latest of start, heartbeat and suspicion: a row declared dead long after its last heartbeat is kept by its votes.</summary>
    static DateTime LastUpdate(MembershipEntry e)
    {
        var latest = Utc(e.StartTime) > Utc(e.IAmAliveTime) ? Utc(e.StartTime) : Utc(e.IAmAliveTime);
        foreach (var (_, t) in e.SuspectTimes ?? [])
            if (Utc(t) > latest) latest = Utc(t);
        return latest;
    }

    /// <summary>Orleans' times are UTC; one left unspecified (a default) is read as UTC too, never as local time.</summary>
    static DateTime Utc(DateTime t) => t.Kind == DateTimeKind.Utc ? t : DateTime.SpecifyKind(t, DateTimeKind.Utc);

    static string Tag(long value) => value.ToString(CultureInfo.InvariantCulture);

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
