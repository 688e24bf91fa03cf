using Npgsql;

namespace Murnavi.Tests.Postgres;

/// <summary>The PostgreSQL server the tests may use: the CI script starts one and names it.</summary>
public static class PostgresAvailability
{
    public const string Variable = "MURNAVI_TEST_POSTGRES";
    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
    public const string SkipReason = "PostgreSQL is not available: set " + Variable + " to a server's connection string (the CI script starts one).";
}

/// <summary>A PostgreSQL database of its own on the test server, dropped (its connections cut) when disposed.</summary>
public sealed class ScratchDatabase : IAsyncDisposable
{
    readonly string _admin;
    readonly string _name;

    public string ConnectionString { get; }

    ScratchDatabase(string admin, string name)
    {
        _admin = admin;
        _name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <param name="prefix">The start of the database's name, telling which tests made it.</param>
    public static async Task<ScratchDatabase> CreateAsync(string prefix)
    {
        var admin = PostgresAvailability.ConnectionString ?? throw new InvalidOperationException(PostgresAvailability.SkipReason);
        var db = new ScratchDatabase(admin, prefix + Guid.NewGuid().ToString("N")[..12]);
        await db.ExecAsync($"CREATE DATABASE {db._name}");
        return db;
    }

    async Task ExecAsync(string sql)
    {
        await using var conn = new NpgsqlConnection(_admin);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await ExecAsync($"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
    }
}
