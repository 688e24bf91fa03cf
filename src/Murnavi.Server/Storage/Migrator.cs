using System.Data.Common;
using System.Reflection;

namespace Murnavi.Server.Storage;

/// <summary>
/// One schema's timestamped SQL files (embedded under a resource prefix), the table that records
/// which ran, and the advisory lock that keeps two servers from migrating it at once.
/// </summary>
public sealed record MigrationSet(string ResourcePrefix, string Ledger, long LockKey)
{
    /// <summary>The backend's own tables.</summary>
    public static MigrationSet Backend { get; } = new("Murnavi.Server.Storage.Migrations.", "schema_migrations", 7243001);

    public IReadOnlyList<string> Known { get; } = typeof(Migrator).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^4])
        .Order(StringComparer.Ordinal)
        .ToList();
}

/// <summary>
/// Applies the timestamped SQL files embedded in this assembly, in name order, each once.
/// One file set serves both databases; the few type spellings that differ are tokens.
/// </summary>
public sealed class Migrator(IDatabase db, MigrationSet set)
{
    public Migrator(IDatabase db) : this(db, MigrationSet.Backend) { }

    private IReadOnlyList<string> Known => set.Known;

    public async Task<IReadOnlyList<string>> PendingAsync(CancellationToken ct = default)
    {
        var applied = await db.WriteAsync(async (c, tx) =>
        {
            await EnsureLedgerAsync(c, tx);
            return await c.QueryAsync(tx, $"SELECT id FROM {set.Ledger}", r => r.GetString(0));
        }, ct);
        return Known.Except(applied).ToList();
    }

    /// <summary>Returns the migrations it applied.</summary>
    public Task<List<string>> MigrateAsync(CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Two servers starting against one PostgreSQL database must not both migrate.
            if (db.Dialect == SqlDialect.Postgres)
                await c.ExecAsync(tx, "SELECT pg_advisory_xact_lock(@key)", ("@key", set.LockKey));
            await EnsureLedgerAsync(c, tx);
            var applied = (await c.QueryAsync(tx, $"SELECT id FROM {set.Ledger}", r => r.GetString(0))).ToHashSet();
            var done = new List<string>();
            foreach (var id in Known.Where(k => !applied.Contains(k)))
            {
                foreach (var statement in Statements(Load(id)))
                    await c.ExecAsync(tx, statement);
                await c.ExecAsync(tx, $"INSERT INTO {set.Ledger} (id, applied_at) VALUES (@id, @at)",
                    ("@id", id), ("@at", DateTimeOffset.UtcNow.ToUnixMs()));
                done.Add(id);
            }
            return done;
        }, ct);

    private Task EnsureLedgerAsync(DbConnection c, DbTransaction tx) =>
        c.ExecAsync(tx, $"CREATE TABLE IF NOT EXISTS {set.Ledger} (id TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)");

    private string Load(string id)
    {
        using var stream = typeof(Migrator).Assembly.GetManifestResourceStream(set.ResourcePrefix + id + ".sql")!;
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        return text.Replace("{{autoid}}", db.Dialect == SqlDialect.Postgres
            ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"
            : "INTEGER PRIMARY KEY AUTOINCREMENT");
    }

    private static IEnumerable<string> Statements(string script) =>
        string.Join('\n', script.Split('\n').Where(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal)))
            .Split(';')
            .Select(s => s.Trim())
            .Where(s => s.Length > 0);
}
