/*
 * Extension methods through which the storage code runs its SQL. Command builds a parameterised
 * command, ExecAsync and QueryAsync run it and dispose of it, and QueryOneAsync narrows a query to
 * its first row. The remaining helpers read nullable or integer columns and convert times to and
 * from Unix milliseconds.
 */
using System.Data.Common;

namespace Murnavi.Server.Storage;

/// <summary>
/// Small helpers over ADO.NET. Every value reaches SQL as a parameter; statement text is
/// always a constant of this program.
/// </summary>
public static class Sql
{
    public static DbCommand Command(this DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull, so a null reference has to be replaced.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection conn, DbTransaction? tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = conn.Command(tx, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Loads the whole result before returning, so the reader is closed and the connection free for
    /// the next command.
    /// </summary>
    public static async Task<List<T>> QueryAsync<T>(this DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var cmd = conn.Command(tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync()) rows.Add(map(reader));
        return rows;
    }

    /// <summary>
    /// Extra rows are read but ignored. The class constraint lets null mean "no row".
    /// </summary>
    public static async Task<T?> QueryOneAsync<T>(this DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
        where T : class
    {
        var rows = await conn.QueryAsync(tx, sql, map, args);
        return rows.Count > 0 ? rows[0] : null;
    }

    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long? NullableLong(this DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i));
    /// <summary>
    /// Converts instead of casting, since the integer type a provider returns can vary with the
    /// column or expression. SQL NULL throws here; NullableLong handles it.
    /// </summary>
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));

    public static long ToUnixMs(this DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    public static DateTimeOffset FromUnixMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
