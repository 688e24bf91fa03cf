using System.Data.Common;

namespace Murnavi.Server.Storage;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// The one way core code reaches storage. Writes run inside a transaction that commits durably
/// before the returned task completes, so an acknowledged change survives a crash.
/// </summary>
public interface IDatabase : IAsyncDisposable
{
    SqlDialect Dialect { get; }
    Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default);
    Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default);
    bool IsUniqueViolation(Exception ex);
    /// <summary>Row lock clause for a read that precedes an update in the same transaction.</summary>
    string ForUpdate { get; }
}
