using Microsoft.Data.Sqlite;
using System.Data.Common;
using System.Threading.Channels;

namespace Murnavi.Server.Storage;

/// <summary>
/// One SQLite file in WAL mode with full synchronous commits. SQLite has a single writer, and a
/// durable commit costs a disk flush, so writes go to one writer loop that runs every write
/// waiting at that moment in one transaction, each inside its own savepoint, and commits them
/// with one flush (group commit). A write is acknowledged only after that commit.
/// </summary>
public sealed class SqliteDatabase : IDatabase
{
    private const int MaxBatch = 256;
    private readonly string _connectionString;
    private readonly Channel<WriteItem> _writes = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;

    private sealed record WriteItem(Func<DbConnection, DbTransaction, Task<object?>> Work, TaskCompletionSource<object?> Done);

    public SqliteDatabase(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = true,
            DefaultTimeout = 30,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();
        var writer = new SqliteConnection(_connectionString);
        writer.Open();
        using (var cmd = writer.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;";
            cmd.ExecuteNonQuery();
        }
        // A thread of its own: under load, a thread-pool continuation would queue behind every
        // request and the one writer would wait its turn for each batch.
        _writer = new Thread(() => WriterLoop(writer)) { IsBackground = true, Name = "sqlite-writer" };
        _writer.Start();
    }

    public SqlDialect Dialect => SqlDialect.Sqlite;
    public string ForUpdate => "";

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        return await work(conn);
    }

    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        var item = new WriteItem(async (c, tx) => await work(c, tx), new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_writes.Writer.TryWrite(item)) throw new ObjectDisposedException(nameof(SqliteDatabase));
        return (T)(await item.Done.Task)!;
    }

    /// <summary>
    /// SQLite's async calls complete synchronously, so the writes run inline on this thread;
    /// waiting on them here blocks nothing else.
    /// </summary>
    private void WriterLoop(SqliteConnection conn)
    {
        var batch = new List<WriteItem>(MaxBatch);
        var results = new List<(WriteItem Item, object? Result, Exception? Error)>(MaxBatch);
        using (conn)
        {
            while (_writes.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                batch.Clear();
                results.Clear();
                while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var next)) batch.Add(next);
                try
                {
                    using var tx = conn.BeginTransaction(deferred: false);
                    foreach (var item in batch)
                        results.Add(RunInSavepoint(conn, tx, item));
                    tx.Commit();
                }
                catch (Exception commitFailure)
                {
                    foreach (var item in batch) item.Done.TrySetException(commitFailure);
                    continue;
                }
                foreach (var (item, result, error) in results)
                    if (error is null) item.Done.TrySetResult(result);
                    else item.Done.TrySetException(error);
            }
        }
    }

    /// <summary>A failed write is undone alone; the others in the batch still commit.</summary>
    private static (WriteItem, object?, Exception?) RunInSavepoint(SqliteConnection conn, SqliteTransaction tx, WriteItem item)
    {
        tx.Save("w");
        try
        {
            var result = item.Work(conn, tx).GetAwaiter().GetResult();
            tx.Release("w");
            return (item, result, null);
        }
        catch (Exception e)
        {
            tx.Rollback("w");
            tx.Release("w");
            return (item, null, e);
        }
    }

    public bool IsUniqueViolation(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: 19 };

    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await Task.Run(_writer.Join);
        SqliteConnection.ClearAllPools();
    }
}
