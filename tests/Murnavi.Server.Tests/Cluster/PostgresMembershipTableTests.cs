/*
 * Tests PostgresMembershipTable, which keeps the list of Orleans silos in PostgreSQL, in a scratch
 * database made anew for each test. InitializeAsync creates that database, TableAsync opens and
 * initialises tables on it, and DisposeAsync closes them again. Most tests follow the cycle a silo
 * would: ReadAll, take Version.Next(), hand it to InsertRow or UpdateRow, and look at the boolean
 * that tells whether the write won. A refused write must leave the version and the rows as they
 * were. The last test runs the migrate command instead and looks for the tables it creates.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Murnavi.Server.Cluster;
using Murnavi.Server.Tests.Support;
using Npgsql;
using Orleans;
using Orleans.Runtime;
using System.Net;

namespace Murnavi.Server.Tests.Cluster;

/// <summary>
/// The PostgreSQL membership table against a real server: what the membership protocol relies on,
/// namely atomic reads, refusals of stale tags that change nothing, heartbeats that leave the tags
/// alone, cleanup of old dead rows only, and clusters kept apart.
/// </summary>
public sealed class PostgresMembershipTableTests : IPostgresSuite, IAsyncLifetime
{
    /// <summary>
    /// Null when no PostgreSQL connection string is configured. The tests use it with !, so they
    /// can run only where there is one.
    /// </summary>
    ScratchDatabase? _db;
    readonly List<PostgresMembershipTable> _tables = [];
    /// <summary>
    /// UTC and whole seconds, so the value survives PostgreSQL's microsecond precision and compares
    /// equal when read back.
    /// </summary>
    static readonly DateTime Start = new(2027, 1, 2, 10, 0, 0, DateTimeKind.Utc);

    public async Task InitializeAsync()
    {
        if (PostgresAvailability.ConnectionString is not null) _db = await ScratchDatabase.CreateAsync("murnavi_m_");
    }

    public async Task DisposeAsync()
    {
        // Tables first, so that none still uses the database when it is disposed.
        foreach (var t in _tables) await t.DisposeAsync();
        if (_db is not null) await _db.DisposeAsync();
    }

    async Task<PostgresMembershipTable> TableAsync(string clusterId = "rooms-a")
    {
        var table = new PostgresMembershipTable(_db!.ConnectionString, clusterId, NullLogger.Instance);
        // Runs before the first await, so the four overlapping calls in the many-writers test add
        // one after another. Moved below the await, they could touch the list from several threads
        // at once.
        _tables.Add(table);
        await table.InitializeMembershipTable(true);
        return table;
    }

    /// <summary>
    /// The generation is fixed at 42, so two calls with the same port give equal addresses, which
    /// the duplicate cases rely on. SuspectTimes starts as an empty list for tests to add votes to.
    /// </summary>
    static MembershipEntry Silo(int port, SiloStatus status = SiloStatus.Joining, DateTime? alive = null) => new()
    {
        SiloAddress = SiloAddress.New(new IPEndPoint(IPAddress.Loopback, port), 42),
        Status = status,
        SuspectTimes = [],
        ProxyPort = 0,
        HostName = "rooms-host",
        SiloName = $"silo-{port}",
        UpdateZone = 1,
        FaultZone = 2,
        StartTime = Start,
        IAmAliveTime = alive ?? Start,
    };

    [BackendFact]
    public async Task An_inserted_silo_reads_back_whole_with_the_next_version_and_a_second_insert_is_refused()
    {
        var table = await TableAsync();
        // A second start (another server, or the same again) finds the tables and the version row there.
        await table.InitializeMembershipTable(true);
        var empty = await table.ReadAll();
        Assert.Empty(empty.Members);
        Assert.Equal(0, empty.Version.Version);

        var entry = Silo(11111);
        // Differs from the silo in host, port and generation, so a vote stored with the wrong
        // address would show.
        var voter = SiloAddress.New(new IPEndPoint(IPAddress.Parse("10.0.0.7"), 11112), 7);
        entry.SuspectTimes!.Add(Tuple.Create(voter, Start.AddSeconds(3)));
        // Next() raises the number by one and keeps the tag that was read: version 0 becomes 1
        // with the old tag, which has to match the stored one for the write to go through.
        Assert.True(await table.InsertRow(entry, empty.Version.Next()));

        var all = await table.ReadAll();
        Assert.Equal(1, all.Version.Version);
        Assert.NotEqual(empty.Version.VersionEtag, all.Version.VersionEtag);
        var (read, _) = Assert.Single(all.Members);
        Assert.Equal(entry.SiloAddress, read.SiloAddress);
        Assert.Equal((SiloStatus.Joining, "rooms-host", "silo-11111", 1, 2), (read.Status, read.HostName, read.SiloName, read.UpdateZone, read.FaultZone));
        Assert.Equal((Start, Start), (read.StartTime, read.IAmAliveTime));
        var (suspecter, when) = Assert.Single(read.SuspectTimes!);
        Assert.Equal((voter, Start.AddSeconds(3)), (suspecter, when));

        var row = await table.ReadRow(entry.SiloAddress);
        Assert.Equal(all.Version, row.Version);
        Assert.Equal(all.Members[0].Item2, Assert.Single(row.Members).Item2);
        // An unknown silo yields an empty result and no exception.
        Assert.Empty((await table.ReadRow(Silo(11199).SiloAddress)).Members);

        // The same silo again, even with the current version, and another silo with a stale one.
        Assert.False(await table.InsertRow(Silo(11111), all.Version.Next()));
        Assert.False(await table.InsertRow(Silo(11113), empty.Version.Next()));
        Assert.False(await table.InsertRow(Silo(11113), new TableVersion(1, "not-a-tag")));
        var after = await table.ReadAll();
        Assert.Equal(all.Version, after.Version);
        Assert.Single(after.Members);
    }

    [BackendFact]
    public async Task An_update_needs_the_current_row_and_table_tags_and_a_heartbeat_changes_neither()
    {
        var table = await TableAsync();
        var entry = Silo(11111);
        Assert.True(await table.InsertRow(entry, (await table.ReadAll()).Version.Next()));
        var seen = await table.ReadAll();
        var rowTag = seen.Members[0].Item2;

        // A heartbeat between the read and the update leaves what was read usable.
        entry.IAmAliveTime = Start.AddMinutes(1);
        await table.UpdateIAmAlive(entry);
        var beat = await table.ReadAll();
        Assert.Equal(seen.Version, beat.Version);
        Assert.Equal(rowTag, beat.Members[0].Item2);
        Assert.Equal(Start.AddMinutes(1), beat.Members[0].Item1.IAmAliveTime);

        // The update comes from a copy read before the heartbeat, as another server's vote would:
        // it changes the status but does not take the heartbeat time back.
        var copy = seen.Members[0].Item1;
        copy.Status = SiloStatus.Active;
        Assert.True(await table.UpdateRow(copy, rowTag, seen.Version.Next()));
        var active = await table.ReadAll();
        // The insert made version 1 and the update version 2; the heartbeat between them did not
        // count.
        Assert.Equal((2, SiloStatus.Active), (active.Version.Version, active.Members[0].Item1.Status));
        Assert.Equal(Start.AddMinutes(1), active.Members[0].Item1.IAmAliveTime);
        Assert.NotEqual(rowTag, active.Members[0].Item2);

        // Each stale tag alone is refused, and a refusal changes nothing.
        entry.Status = SiloStatus.Dead;
        // First a stale row tag with the current version, then the reverse, then current tags for
        // a silo that was never inserted.
        Assert.False(await table.UpdateRow(entry, rowTag, active.Version.Next()));
        Assert.False(await table.UpdateRow(entry, active.Members[0].Item2, seen.Version.Next()));
        Assert.False(await table.UpdateRow(Silo(11122), active.Members[0].Item2, active.Version.Next()));
        var unchanged = await table.ReadAll();
        Assert.Equal(active.Version, unchanged.Version);
        Assert.Equal(SiloStatus.Active, Assert.Single(unchanged.Members).Item1.Status);
        // A heartbeat has no boolean to report a missing row with, so it throws.
        await Assert.ThrowsAsync<InvalidOperationException>(() => table.UpdateIAmAlive(Silo(11122)));
    }

    [BackendFact]
    public async Task Of_many_writers_acting_on_one_version_exactly_one_wins()
    {
        var tables = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TableAsync()));
        var version = (await tables[0].ReadAll()).Version;
        // The 16 ports differ, so no insert collides on the address and the shared version alone
        // decides. Through i % 4, each of the four table objects gets four of the writers.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => tables[i % 4].InsertRow(Silo(12000 + i), version.Next())));
        Assert.Single(outcomes, won => won);
        var after = await tables[0].ReadAll();
        Assert.Equal(1, after.Version.Version);
        Assert.Single(after.Members);
    }

    [BackendFact]
    public async Task Cleanup_removes_only_dead_rows_whose_last_sign_of_life_or_vote_is_older_than_the_date()
    {
        var table = await TableAsync();
        var old = Start;
        // Start is 10:00, so the cutoff is 12:00. The rows below last showed life at 10:00, at
        // 12:05, at 10:00 with a vote at 12:01, and at 10:00 but Active; just the first is dead
        // with nothing newer than the cutoff.
        var cutoff = Start.AddHours(2);
        var rows = new (MembershipEntry Entry, bool Kept)[]
        {
            (Silo(13001, SiloStatus.Dead, alive: old), false),
            (Silo(13002, SiloStatus.Dead, alive: cutoff.AddMinutes(5)), true),
            // Declared dead recently, long after its last heartbeat: the vote keeps it for now.
            (Silo(13003, SiloStatus.Dead, alive: old), true),
            (Silo(13004, SiloStatus.Active, alive: old), true),
        };
        // The indexes follow the order of the array above: the fourth silo votes against the
        // third.
        rows[2].Entry.SuspectTimes!.Add(Tuple.Create(rows[3].Entry.SiloAddress, cutoff.AddMinutes(1)));
        // Each insert moves the version, so it is read anew for the next one.
        foreach (var (entry, _) in rows)
            Assert.True(await table.InsertRow(entry, (await table.ReadAll()).Version.Next()));
        var before = await table.ReadAll();

        // cutoff keeps the UTC kind of Start, so the offset is zero; an unspecified kind would be
        // taken as local time.
        await table.CleanupDefunctSiloEntries(new DateTimeOffset(cutoff));
        var after = await table.ReadAll();
        Assert.Equal(rows.Where(r => r.Kept).Select(r => r.Entry.SiloAddress).Order(), after.Members.Select(m => m.Item1.SiloAddress).Order());
        // The live view is the same, so the version is too: what a member read stays writable.
        Assert.Equal(before.Version, after.Version);
    }

    [BackendFact]
    public async Task Two_clusters_share_the_tables_without_seeing_each_other()
    {
        var a = await TableAsync("rooms-a");
        var b = await TableAsync("rooms-b");
        var shared = Silo(14001);
        Assert.True(await a.InsertRow(shared, (await a.ReadAll()).Version.Next()));
        // The same address may be a member of the other cluster too, at that cluster's own version.
        var bVersion = (await b.ReadAll()).Version;
        // Still 0 after the insert into the other cluster: versions are counted per cluster.
        Assert.Equal(0, bVersion.Version);
        Assert.Empty((await b.ReadAll()).Members);
        Assert.True(await b.InsertRow(Silo(14001), bVersion.Next()));
        Assert.True(await b.InsertRow(Silo(14002), (await b.ReadAll()).Version.Next()));

        await a.DeleteMembershipTableEntries("rooms-a");
        Assert.Empty((await a.ReadAll()).Members);
        var left = await b.ReadAll();
        Assert.Equal(2, left.Version.Version);
        Assert.Equal(2, left.Members.Count);
        // A deleted cluster starts over when a member initialises it again.
        await a.InitializeMembershipTable(true);
        Assert.True(await a.InsertRow(Silo(14001), (await a.ReadAll()).Version.Next()));
    }

    [BackendFact]
    public async Task The_migrate_command_creates_the_membership_tables_when_the_membership_is_in_PostgreSQL()
    {
        var data = Directory.CreateTempSubdirectory("murnavi-migrate-").FullName;
        var options = TestServer.DefaultOptions(data);
        var app = Hosting.ServerHost.Build(options);
        try
        {
            // Set after Build, so the host is built before this option has its value, while the
            // commands below receive the same options object with it.
            options.Realtime.Cluster.Postgres = _db!.ConnectionString;
            async Task<string> MigrateAsync()
            {
                // A new writer per run keeps the first run's message out of what the second is
                // checked for.
                var output = new StringWriter();
                Assert.Equal(0, await new Admin.AdminCommands(app.Services, options, output).RunAsync(Admin.CommandLine.Parse(["migrate"])));
                return output.ToString();
            }
            Assert.Contains("Applied to the membership database", await MigrateAsync());
            await using (var c = new NpgsqlConnection(_db.ConnectionString))
            {
                await c.OpenAsync();
                await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM cluster_silos", c);
                // The query would throw if migrate had not made the table. COUNT(*) is a bigint,
                // hence 0L.
                Assert.Equal(0L, await count.ExecuteScalarAsync());
            }
            Assert.Contains("membership tables are up to date", await MigrateAsync());
        }
        finally
        {
            await app.DisposeAsync();
            // Pooled SQLite connections keep database files open, which can block deleting the
            // folder, so the pools are emptied after the app is gone and before the delete.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, true);
        }
    }
}
