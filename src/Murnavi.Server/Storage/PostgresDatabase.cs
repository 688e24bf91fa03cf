/*
 * Runs each unit of work on a connection taken from the pool and given back when the work ends.
 * Reads get no explicit transaction; writes get one that is committed only after the callback has
 * finished.
 */
using Npgsql;
using System.Data;
using System.Data.Common;

namespace Murnavi.Server.Storage;

/// <summary>PostgreSQL through a pooled data source; concurrent writers are ordered by row locks.</summary>
public sealed class PostgresDatabase(string connectionString) : IDatabase
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    public SqlDialect Dialect => SqlDialect.Postgres;
    /// <summary>
    /// Under read committed, a row read without this lock can be changed by another transaction
    /// before this one updates it.
    /// </summary>
    public string ForUpdate => " FOR UPDATE";

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = await _source.OpenConnectionAsync(ct);
        return await work(conn);
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = await _source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        // If the callback throws, the commit is skipped, disposing the transaction rolls it back,
        // and the exception reaches the caller.
        var result = await work(conn, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    public bool IsUniqueViolation(Exception ex) =>
        ex is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
