/*
 * Brings the database schema up to date from SQL scripts carried as assembly resources. Known
 * lists the script ids, and the schema_migrations table records those already applied.
 * PendingAsync reports the difference, while MigrateAsync runs it: Load fills in the dialect's
 * column type, Statements cuts the script up, and the id is recorded afterwards.
 */
using System.Data.Common;
using System.Reflection;

namespace Murnavi.Server.Storage;

/// <summary>
/// Applies the timestamped SQL files embedded in this assembly, in name order, each once.
/// One file set serves both databases; the few type spellings that differ are tokens.
/// </summary>
public sealed class Migrator(IDatabase db)
{
    private const string ResourcePrefix = "Murnavi.Server.Storage.Migrations.";

    /// <summary>
    /// The id is the resource name without prefix and ".sql". Ordinal order sets the order of
    /// execution, so a new script must sort after those it depends on.
    /// </summary>
    public static IReadOnlyList<string> Known { get; } = typeof(Migrator).Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
        .Select(n => n[ResourcePrefix.Length..^4])
        .Order(StringComparer.Ordinal)
        .ToList();

    /// <summary>
    /// Uses a write transaction although it only reports, because the ledger table may have to be
    /// created first.
    /// </summary>
    public async Task<IReadOnlyList<string>> PendingAsync(CancellationToken ct = default)
    {
        var applied = await db.WriteAsync(async (c, tx) =>
        {
            await EnsureLedgerAsync(c, tx);
            return await c.QueryAsync(tx, "SELECT id FROM schema_migrations", r => r.GetString(0));
        }, ct);
        return Known.Except(applied).ToList();
    }

    /// <summary>Returns the migrations it applied.</summary>
    public Task<List<string>> MigrateAsync(CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            // Two servers starting against one PostgreSQL database must not both migrate.
            if (db.Dialect == SqlDialect.Postgres)
                await c.ExecAsync(tx, "SELECT pg_advisory_xact_lock(7243001)");
            // The ledger is read after the lock is held, so a server that had to wait sees what
            // the other one committed and skips it.
            await EnsureLedgerAsync(c, tx);
            var applied = (await c.QueryAsync(tx, "SELECT id FROM schema_migrations", r => r.GetString(0))).ToHashSet();
            var done = new List<string>();
            foreach (var id in Known.Where(k => !applied.Contains(k)))
            {
                foreach (var statement in Statements(Load(id)))
                    await c.ExecAsync(tx, statement);
                // Recorded in the same transaction as the script and all other pending ones, so a
                // failure rolls back the whole run, ledger rows included.
                await c.ExecAsync(tx, "INSERT INTO schema_migrations (id, applied_at) VALUES (@id, @at)",
                    ("@id", id), ("@at", DateTimeOffset.UtcNow.ToUnixMs()));
                done.Add(id);
            }
            return done;
        }, ct);

    private static Task EnsureLedgerAsync(DbConnection c, DbTransaction tx) =>
        c.ExecAsync(tx, "CREATE TABLE IF NOT EXISTS schema_migrations (id TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)");

    private string Load(string id)
    {
        using var stream = typeof(Migrator).Assembly.GetManifestResourceStream(ResourcePrefix + id + ".sql")!;
        using var reader = new StreamReader(stream);
        var text = reader.ReadToEnd();
        return text.Replace("{{autoid}}", db.Dialect == SqlDialect.Postgres
            ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"
            : "INTEGER PRIMARY KEY AUTOINCREMENT");
    }

    /// <summary>
    /// Comment lines go first, so a semicolon in them cannot split anything. The remaining text is
    /// cut at each semicolon, so scripts may use that character only to end a statement.
    /// </summary>
    private static IEnumerable<string> Statements(string script) =>
        string.Join('\n', script.Split('\n').Where(l => !l.TrimStart().StartsWith("--", StringComparison.Ordinal)))
            .Split(';')
            .Select(s => s.Trim())
            .Where(s => s.Length > 0);
}
