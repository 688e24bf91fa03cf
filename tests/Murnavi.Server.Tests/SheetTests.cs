/*
 * Checks the spreadsheet API that serves question ids and collects answers, plus the parser for
 * cell ranges behind it. SheetTests runs against both databases: each test obtains a token, writes
 * cells with PutAsync and reads them back with GetAsync through the same HTTP routes a client
 * would use. Its tests share one server and spreadsheet, so cells written by one can be seen by
 * another unless they are cleared. A1RangeTests needs no server and covers range parsing and
 * column names alone.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Admin;
using Murnavi.Server.Sheets;
using Murnavi.Server.Tests.Support;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

public abstract class SheetTests<TBackend>(TBackend backend) where TBackend : BackendFixture
{
    private ApiClient Api => backend.Client;
    private string SheetId => backend.Server.Options.Sheets.SpreadsheetId;

    /// <summary>
    /// Creates a new credential on the call and turns it into the bearer token that the sheet
    /// routes expect. A player's ticket is not accepted in its place.
    /// </summary>
    private async Task<string> TokenAsync() =>
        SheetCredentials.Token(await backend.Server.App.Services.GetRequiredService<SheetCredentials>().CreateAsync("test@murnavi.local"));

    private async Task<ValueRange> GetAsync(string range, string token) =>
        await OkAsync<ValueRange>(await Api.GetAsync(SheetRoutes.ValuesPath(SheetId, range), token));

    /// <summary>
    /// Each array in rows is one row of cells, so ["2001"], ["2002"] fills two rows of one column.
    /// RAW asks for the text to be stored as typed.
    /// </summary>
    private async Task<UpdateValuesResponse> PutAsync(string range, string token, params string[][] rows) =>
        await OkAsync<UpdateValuesResponse>(await Api.SendAsync(HttpMethod.Put, SheetRoutes.ValuesPath(SheetId, range) + "?valueInputOption=RAW",
            new UpdateValuesRequest(rows), token));

    [BackendFact]
    public async Task Column_A_holds_the_pool_question_ids_and_single_cells_keep_raw_text()
    {
        var token = await TokenAsync();
        var column = await GetAsync("Sheet1!A1:A3", token);
        // The inner Single makes sure a row of this one-column range holds exactly one cell.
        Assert.Equal(["1001", "1002", "1003"], column.Values.Select(r => Assert.Single(r)));

        // Row 2 is question 1002: found answers go to E, missed to D, exactly as typed.
        foreach (var text in new[] { "تفاح|3;موز|5", "برتقال|1", "=SUM(A1)", "007", " spaced ; text |" })
        {
            // Values that a spreadsheet would normally reinterpret must survive: the formula is
            // not calculated, "007" keeps its zeros and outer spaces are not trimmed.
            await PutAsync("Sheet1!E2", token, [text]);
            Assert.Equal(text, Assert.Single(Assert.Single((await GetAsync("Sheet1!E2", token)).Values)));
        }
        await PutAsync("Sheet1!D2", token, ["ليمون|2"]);
        var row = Assert.Single((await GetAsync("Sheet1!A2:E2", token)).Values);
        // Empty cells between filled ones come back as "", which keeps D and E in their positions.
        // E still holds the last text written by the loop.
        Assert.Equal(["1002", "", "", "ليمون|2", " spaced ; text |"], row);
        // A range with nothing in it gives no rows at all, not one row with an empty cell.
        Assert.Empty((await GetAsync("Sheet1!E1", token)).Values);
    }

    [BackendFact]
    public async Task Updating_column_A_leaves_gaps_as_empty_rows_and_bad_requests_are_refused()
    {
        var token = await TokenAsync();
        var updated = await PutAsync("Sheet1!A6:A7", token, ["2001"], ["2002"]);
        Assert.Equal((2, 2), (updated.UpdatedRows, updated.UpdatedCells));
        var column = await GetAsync("Sheet1!A:A", token);
        // The pool fills rows 1 to 3 and the write went to rows 6 and 7, so rows 4 and 5 appear as
        // rows without cells, mapped to "" here. Keeping them is what lets a reader take a row
        // number from a position in the list.
        Assert.Equal(["1001", "1002", "1003", "", "", "2001", "2002"], column.Values.Select(r => r.Count == 0 ? "" : r[0]));
        // Writing empty text clears the cells, and trailing empty rows are no longer returned, so
        // the column is back to three rows for the other tests.
        await PutAsync("Sheet1!A6:A7", token, [""], [""]);
        Assert.Equal(3, (await GetAsync("Sheet1!A:A", token)).Values.Count);

        // Ranges and options that must not be written: an option other than RAW, a column without
        // a row, a range whose end lies before its start, and a four-letter column.
        var refusals = new (string Range, string Query, BackendErrorCode Code)[]
        {
            ("Sheet1!E2", "?valueInputOption=USER_ENTERED", BackendErrorCode.InvalidParams),
            ("Sheet1!E", "", BackendErrorCode.InvalidParams),
            ("Sheet1!B2:A1", "", BackendErrorCode.InvalidParams),
            ("Sheet1!ZZZZ1", "", BackendErrorCode.InvalidParams),
        };
        foreach (var (range, query, code) in refusals)
            await ErrorAsync(await Api.SendAsync(HttpMethod.Put, SheetRoutes.ValuesPath(SheetId, range) + query, new UpdateValuesRequest([["x"]]), token), code);
        // One row of two values aimed at a single cell.
        await ErrorAsync(await Api.SendAsync(HttpMethod.Put, SheetRoutes.ValuesPath(SheetId, "Sheet1!E2"), new UpdateValuesRequest([["x", "y"]]), token), BackendErrorCode.InvalidParams);
        await ErrorAsync(await Api.GetAsync(SheetRoutes.ValuesPath("no-such-sheet", "Sheet1!A:A"), token), BackendErrorCode.SpreadsheetNotFound);
        await ErrorAsync(await Api.GetAsync(SheetRoutes.ValuesPath(SheetId, "Sheet1!A:A")), BackendErrorCode.NotAuthenticated);
        // Swaps the last two characters and keeps the length, so the token is still well shaped
        // but no longer matches.
        await ErrorAsync(await Api.GetAsync(SheetRoutes.ValuesPath(SheetId, "Sheet1!A:A"), token[..^2] + "xx"), BackendErrorCode.NotAuthenticated);
        var player = await Api.GuestAsync();
        await ErrorAsync(await Api.GetAsync(SheetRoutes.ValuesPath(SheetId, "Sheet1!A:A"), player.Ticket), BackendErrorCode.NotAuthenticated);
    }

    [BackendFact]
    public async Task A_read_whose_padded_answer_would_be_huge_is_refused_while_the_cells_themselves_read_fine()
    {
        var token = await TokenAsync();
        // 61 short values in the last column: a small write, but from column A every row pads out to 18,278 cells.
        await PutAsync("Wide!ZZZ10:ZZZ70", token, [.. Enumerable.Range(10, 61).Select(r => new[] { "v" + r })]);
        // Padding 61 rows out to column ZZZ would take 61 × 18,278 = 1,114,958 cells, so the
        // request is refused although only 61 of them hold anything.
        await ErrorAsync(await Api.GetAsync(SheetRoutes.ValuesPath(SheetId, "Wide!A:ZZZ"), token), BackendErrorCode.InvalidParams);
        var column = await GetAsync("Wide!ZZZ:ZZZ", token);
        // Rows 1 to 9 come back as leading gaps before the 61 values, which makes 70 rows with v70
        // last.
        Assert.Equal(70, column.Values.Count);
        Assert.Equal(["v70"], column.Values[^1]);
    }

    [BackendFact]
    public async Task Export_and_import_keep_every_cell_in_csv_and_xlsx()
    {
        var token = await TokenAsync();
        // The quotes, comma, line break and Arabic text are chosen to break a careless CSV writer
        // or reader.
        await PutAsync("Sheet1!D3:E3", token, ["تفاح|3;\"موز\"|5", "a,b|1;سطر\nجديد|2"]);
        var services = backend.Server.App.Services;
        var before = await services.GetRequiredService<SheetService>().ReadAllAsync(SheetId);
        foreach (var extension in new[] { ".csv", ".xlsx" })
        {
            var file = Path.Combine(backend.Server.Options.DataFolder, "answers" + extension);
            var commands = new AdminCommands(services, backend.Server.Options, new StringWriter());
            Assert.Equal(0, await commands.RunAsync(CommandLine.Parse(["sheet", "export", SheetId, file])));
            // Overwrites one cell and clears the other, so the comparison below can pass only if
            // the import really restores both from the file.
            await PutAsync("Sheet1!D3:E3", token, ["changed", ""]);
            Assert.Equal(0, await commands.RunAsync(CommandLine.Parse(["sheet", "import", SheetId, file])));
            Assert.Equal(before, await services.GetRequiredService<SheetService>().ReadAllAsync(SheetId));
        }
    }
}

public sealed class SqliteSheetTests(SqliteBackend b) : SheetTests<SqliteBackend>(b), IClassFixture<SqliteBackend>;
public sealed class PostgresSheetTests(PostgresBackend b) : SheetTests<PostgresBackend>(b), IClassFixture<PostgresBackend>, IPostgresSuite;

public sealed class A1RangeTests
{
    /// <summary>
    /// Columns count from 1, and a null row means the range is open on that side, so "a2:c" starts
    /// at row 2 and has no last row. A missing sheet name means Sheet1, quotes around a name are
    /// removed and lower-case letters are accepted. AA is 26 + 1 = 27.
    /// </summary>
    [Theory]
    [InlineData("Sheet1!A:A", "Sheet1", 1, null, 1, null)]
    [InlineData("Sheet1!E12", "Sheet1", 5, 12, 5, 12)]
    [InlineData("E12", "Sheet1", 5, 12, 5, 12)]
    [InlineData("'My sheet'!B3:AA9", "My sheet", 2, 3, 27, 9)]
    [InlineData("Sheet1!a2:c", "Sheet1", 1, 2, 3, null)]
    public void Ranges_parse(string text, string sheet, int c1, int? r1, int c2, int? r2) =>
        Assert.Equal(new A1Range(sheet, c1, r1, c2, r2), A1Range.Parse(text));

    /// <summary>
    /// Column letters have no zero digit, so 26 is still Z and 27 moves on to AA. The first
    /// three-letter name is 676 + 26 + 1 = 703.
    /// </summary>
    [Theory]
    [InlineData(1, "A")]
    [InlineData(26, "Z")]
    [InlineData(27, "AA")]
    [InlineData(703, "AAA")]
    public void Column_names(int column, string name) => Assert.Equal(name, A1Range.ColumnName(column));
}
