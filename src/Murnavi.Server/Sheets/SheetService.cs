/*
 * Stores a spreadsheet as one database row per filled cell, so an empty cell is simply an absent
 * row. Range reads and updates parse the A1 text first; reads then rebuild rows from the sparse
 * cells, and writes go through WriteCellAsync inside one transaction. Reads and range updates need
 * an existing spreadsheet, whereas seeding and replacing create it when absent. An exception
 * thrown inside a write's callback undoes that whole write.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Data.Common;
using System.Text.Json;

namespace Murnavi.Server.Sheets;

/// <summary>
/// Row and Column are 1-based. An empty Value tells WriteCellAsync to clear the cell.
/// </summary>
public sealed record Cell(string Sheet, int Row, int Column, string Value);

/// <summary>
/// Spreadsheets of text cells, read and written by A1 range. Values are stored exactly as sent
/// (the raw input option): nothing is parsed as a number, date or formula.
/// </summary>
public sealed class SheetService(IDatabase db, ServerOptions options, TimeProvider clock)
{
    public const string RawInput = "RAW";
    private const int MaxCellsPerUpdate = 10_000;
    /// <summary>
    /// Cells of one read answer, counting the empty ones that pad rows out to their last value.
    /// A few values far to the right would otherwise make a wide range's answer vastly larger
    /// than what is stored.
    /// </summary>
    public const int MaxCellsPerRead = 1_000_000;

    /// <summary>
    /// Returns rows counted from the range's top, each cut after its last filled cell, with none
    /// after the last filled row. A range without values gives an empty list; an unknown
    /// spreadsheet throws.
    /// </summary>
    public async Task<ValueRange> GetValuesAsync(string spreadsheetId, string rangeText, CancellationToken ct = default)
    {
        var range = A1Range.Parse(rangeText);
        var cells = await db.ReadAsync(async c =>
        {
            await EnsureExistsAsync(c, null, spreadsheetId);
            return await c.QueryAsync(null, """
                SELECT row_number, column_number, value FROM sheet_cells
                WHERE spreadsheet_id = @s AND sheet = @sh AND row_number BETWEEN @r1 AND @r2 AND column_number BETWEEN @c1 AND @c2
                ORDER BY row_number, column_number
                """, r => (Row: (int)r.Long(0), Column: (int)r.Long(1), Value: r.GetString(2)),
                ("@s", spreadsheetId), ("@sh", range.Sheet), ("@r1", (long)range.Top), ("@r2", (long)(range.LastRow ?? A1Range.MaxRow)),
                ("@c1", (long)range.FirstColumn), ("@c2", (long)range.LastColumn));
        }, ct);
        // The groups keep the query's row order, so byRow[^1] is the last filled row; the loop
        // that pads missing rows relies on that order too.
        var byRow = cells.GroupBy(x => x.Row).ToList();
        // Counts one for each row of the answer, plus the cells after the first in filled rows.
        // For A2:C with values in B2 and C4, 4 - 2 + 1 = 3 rows plus 1 and 2 make 6. This happens
        // before any row array is allocated.
        var answered = byRow.Count == 0 ? 0 : byRow[^1].Key - range.Top + 1L
            + byRow.Sum(g => (long)(g.Max(x => x.Column) - range.FirstColumn));
        if (answered > MaxCellsPerRead)
            throw BackendException.Invalid($"The answer for {range} would hold more than {MaxCellsPerRead} cells; read it in smaller ranges.");
        var rows = new List<IReadOnlyList<string>>();
        foreach (var group in byRow)
        {
            while (rows.Count < group.Key - range.Top) rows.Add([]);
            // Indexes are relative to the range's first column: in B1:D1 a value in D alone gives
            // 4 - 2 + 1 = 3 texts, the first two empty.
            var row = new string[group.Max(x => x.Column) - range.FirstColumn + 1];
            Array.Fill(row, "");
            foreach (var cell in group) row[cell.Column - range.FirstColumn] = cell.Value;
            rows.Add(row);
        }
        return new ValueRange(range.ToString(), "ROWS", rows);
    }

    public async Task<UpdateValuesResponse> UpdateValuesAsync(string spreadsheetId, string rangeText, string? valueInputOption,
        UpdateValuesRequest body, CancellationToken ct = default)
    {
        if (!string.Equals(valueInputOption ?? RawInput, RawInput, StringComparison.Ordinal))
            throw BackendException.Invalid("Only valueInputOption=RAW is supported: values are stored as typed.");
        var range = A1Range.Parse(rangeText);
        var values = body.Values ?? throw BackendException.Invalid("'values' is required: a list of rows of texts.");
        var width = values.Count == 0 ? 0 : values.Max(r => r?.Count ?? 0);
        // The enclosing rectangle counts, not the cells sent: a row of 5,001 values and a second
        // row of one make 10,002 and are refused.
        if (values.Count * (long)width > MaxCellsPerUpdate) throw BackendException.Invalid($"At most {MaxCellsPerUpdate} cells per update.");
        // An open last row sets no limit on rows here, while the columns are bounded either way:
        // A2:C takes rows of up to three values, E12 a single value.
        if ((range.LastRow is { } last && range.Top + values.Count - 1 > last) || range.FirstColumn + width - 1 > range.LastColumn)
            throw BackendException.Invalid($"{values.Count} rows of up to {width} values do not fit the range {range}.");
        var cells = new List<Cell>();
        // A null or short row leaves the cells beyond its end as they are, whereas a null or empty
        // text inside a row clears its cell.
        for (var r = 0; r < values.Count; r++)
            for (var col = 0; col < (values[r]?.Count ?? 0); col++)
            {
                var text = values[r][col] ?? "";
                if (text.Length > options.Sheets.MaxCellChars)
                    throw BackendException.Invalid($"A cell holds at most {options.Sheets.MaxCellChars} characters.");
                cells.Add(new Cell(range.Sheet, range.Top + r, range.FirstColumn + col, text));
            }
        await db.WriteAsync(async (c, tx) =>
        {
            await EnsureExistsAsync(c, tx, spreadsheetId);
            foreach (var cell in cells) await WriteCellAsync(c, tx, spreadsheetId, cell);
            // Checked after the write, inside it: a write that would pass the cap is rolled back whole.
            if (cells.Any(x => x.Value.Length > 0))
            {
                // Only a filled value can raise the count, so a write that just clears cells skips
                // this check. The count spans all sheets of the spreadsheet.
                var held = (await c.QueryAsync(tx, "SELECT COUNT(*) FROM sheet_cells WHERE spreadsheet_id = @s", r => r.Long(0), ("@s", spreadsheetId)))[0];
                if (held > options.Sheets.MaxCellsPerSheet)
                    throw new BackendException(BackendErrorCode.StorageLimitReached,
                        $"A spreadsheet holds at most {options.Sheets.MaxCellsPerSheet} filled cells; this write would make {held}.");
            }
            return 0;
        }, ct);
        // Names the block written, not the range asked for: two rows of three at A2:C give A2:C3.
        // Math.Max keeps an empty body from producing a range that ends before it starts.
        var updatedRange = new A1Range(range.Sheet, range.FirstColumn, range.Top, range.FirstColumn + Math.Max(width, 1) - 1, range.Top + Math.Max(values.Count, 1) - 1);
        return new UpdateValuesResponse(spreadsheetId, updatedRange.ToString(), values.Count, width, cells.Count);
    }

    /// <summary>Makes the answers spreadsheet when absent and adds every pool question id missing from column A, below the last row.</summary>
    public async Task<int> SeedQuestionIdsAsync(string poolJson, CancellationToken ct = default)
    {
        // Parsed before the transaction opens, so a malformed pool changes nothing.
        var ids = ReadQuestionIds(poolJson);
        var id = options.Sheets.SpreadsheetId;
        return await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "INSERT INTO spreadsheets (id, created_at) VALUES (@i, @t) ON CONFLICT (id) DO NOTHING",
                ("@i", id), ("@t", clock.GetUtcNow().ToUnixMs()));
            var column = await c.QueryAsync(tx, "SELECT row_number, value FROM sheet_cells WHERE spreadsheet_id = @s AND sheet = @sh AND column_number = 1",
                r => (Row: r.Long(0), Value: r.GetString(1)), ("@s", id), ("@sh", A1Range.DefaultSheet));
            var present = column.Select(x => x.Value).ToHashSet(StringComparer.OrdinalIgnoreCase);
            // One below the highest row used in column A. Gaps are not filled: rows 1, 2 and 5
            // lead to 6.
            var next = column.Count == 0 ? 1 : (int)column.Max(x => x.Row) + 1;
            var added = 0;
            foreach (var questionId in ids.Where(q => !present.Contains(q)))
            {
                await WriteCellAsync(c, tx, id, new Cell(A1Range.DefaultSheet, next++, 1, questionId));
                added++;
            }
            return added;
        }, ct);
    }

    public Task<List<Cell>> ReadAllAsync(string spreadsheetId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            await EnsureExistsAsync(c, null, spreadsheetId);
            return await c.QueryAsync(null, "SELECT sheet, row_number, column_number, value FROM sheet_cells WHERE spreadsheet_id = @s ORDER BY sheet, row_number, column_number",
                r => new Cell(r.GetString(0), (int)r.Long(1), (int)r.Long(2), r.GetString(3)), ("@s", spreadsheetId));
        }, ct);

    /// <summary>Replaces every cell of the given sheets with the imported ones, in one transaction.</summary>
    public Task ReplaceAsync(string spreadsheetId, IReadOnlyCollection<Cell> cells, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecAsync(tx, "INSERT INTO spreadsheets (id, created_at) VALUES (@i, @t) ON CONFLICT (id) DO NOTHING",
                ("@i", spreadsheetId), ("@t", clock.GetUtcNow().ToUnixMs()));
            // Only sheets that occur in the list are emptied; others keep their cells, and an
            // empty list deletes nothing. Deleting first removes old cells that the import does
            // not mention.
            foreach (var sheet in cells.Select(x => x.Sheet).Distinct())
                await c.ExecAsync(tx, "DELETE FROM sheet_cells WHERE spreadsheet_id = @s AND sheet = @sh", ("@s", spreadsheetId), ("@sh", sheet));
            foreach (var cell in cells) await WriteCellAsync(c, tx, spreadsheetId, cell);
            return 0;
        }, ct);

    public static IReadOnlyList<string> ReadQuestionIds(string poolJson)
    {
        using var doc = JsonDocument.Parse(poolJson);
        // ToList reads the ids out before the document is disposed on return; a lazy sequence
        // would fail when used later. A missing property or a non-integer id throws.
        return doc.RootElement.GetProperty("allQuestions").EnumerateArray()
            .Select(q => q.GetProperty("questionID").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
    }

    /// <summary>
    /// Keeps empty values out of the table: an empty one deletes the row, any other is inserted or
    /// overwrites what is there. Of two cells for the same place, the later one wins.
    /// </summary>
    private static Task WriteCellAsync(DbConnection c, DbTransaction tx, string spreadsheetId, Cell cell) =>
        cell.Value.Length == 0
            ? c.ExecAsync(tx, "DELETE FROM sheet_cells WHERE spreadsheet_id = @s AND sheet = @sh AND row_number = @r AND column_number = @c",
                ("@s", spreadsheetId), ("@sh", cell.Sheet), ("@r", (long)cell.Row), ("@c", (long)cell.Column))
            : c.ExecAsync(tx, """
                INSERT INTO sheet_cells (spreadsheet_id, sheet, row_number, column_number, value) VALUES (@s, @sh, @r, @c, @v)
                ON CONFLICT (spreadsheet_id, sheet, row_number, column_number) DO UPDATE SET value = excluded.value
                """, ("@s", spreadsheetId), ("@sh", cell.Sheet), ("@r", (long)cell.Row), ("@c", (long)cell.Column), ("@v", cell.Value));

    /// <summary>
    /// Tells an unknown spreadsheet from one that merely has no cells, as both would give an empty
    /// result. Writes pass their transaction so that the check runs inside it; reads pass null.
    /// </summary>
    private static async Task EnsureExistsAsync(DbConnection c, DbTransaction? tx, string spreadsheetId)
    {
        if ((await c.QueryAsync(tx, "SELECT 1 FROM spreadsheets WHERE id = @i", r => 1, ("@i", spreadsheetId))).Count == 0)
            throw new BackendException(BackendErrorCode.SpreadsheetNotFound, $"There is no spreadsheet '{Payload.Clip(spreadsheetId)}'.");
    }
}
