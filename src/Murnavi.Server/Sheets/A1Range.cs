/*
 * Parses range text into 1-based column and row bounds and prints them back in the same notation.
 * Parse splits off the sheet name, hands each corner to ParseCell and refuses bounds that run
 * backwards. The constructor checks nothing, so code that builds a range directly must keep the
 * corners in order itself.
 */
using Murnavi.Server.Core;
using System.Text.RegularExpressions;

namespace Murnavi.Server.Sheets;

/// <summary>
/// An A1 range: "Sheet1!E12", "Sheet1!A:A", "Sheet1!A2:C", "'My sheet'!B3:D9" or, without a sheet
/// name, the first sheet. Rows and columns are 1-based; an open end is null.
/// </summary>
public sealed partial record A1Range(string Sheet, int FirstColumn, int? FirstRow, int LastColumn, int? LastRow)
{
    public const string DefaultSheet = "Sheet1";
    public const int MaxColumn = 18278; // "ZZZ"
    public const int MaxRow = 1_000_000;

    [GeneratedRegex(@"^(?<col>[A-Za-z]{1,3})(?<row>[1-9][0-9]{0,6})?$")]
    private static partial Regex Cell();

    public static A1Range Parse(string text)
    {
        var bang = text.LastIndexOf('!');
        var sheet = bang < 0 ? DefaultSheet : Unquote(text[..bang]);
        var cells = bang < 0 ? text : text[(bang + 1)..];
        var parts = cells.Split(':');
        if (sheet.Length is 0 or > 100 || parts.Length > 2) throw Bad(text);
        var (c1, r1) = ParseCell(parts[0], text);
        var (c2, r2) = parts.Length == 2 ? ParseCell(parts[1], text) : (c1, r1);
        if (parts.Length == 1 && r1 is null) throw Bad(text); // "A" alone is not a range; "A:A" is
        // Rows are compared only when both are given: A2:C stays open downwards, and A:C5 starts
        // at Top, which is then 1.
        if (c2 < c1 || (r1 is { } a && r2 is { } b && b < a)) throw Bad(text);
        return new A1Range(sheet, c1, r1, c2, parts.Length == 2 ? r2 : r1);
    }

    public int Top => FirstRow ?? 1;

    public override string ToString() =>
        $"{Quote(Sheet)}!{ColumnName(FirstColumn)}{FirstRow}" + (IsSingleCell ? "" : $":{ColumnName(LastColumn)}{LastRow}");

    /// <summary>
    /// The null test matters: for A:A both rows are null and so equal, and ToString would shorten
    /// it to A, which Parse refuses.
    /// </summary>
    public bool IsSingleCell => FirstColumn == LastColumn && FirstRow is not null && FirstRow == LastRow;

    public static string ColumnName(int column)
    {
        var name = "";
        // The letters stand for 1 to 26 with no zero, hence the c - 1: for 28, 27 % 26 = 1 gives
        // B, then 27 / 26 = 1 gives A, so AB.
        for (var c = column; c > 0; c = (c - 1) / 26) name = (char)('A' + (c - 1) % 26) + name;
        return name;
    }

    private static (int Column, int? Row) ParseCell(string cell, string text)
    {
        var m = Cell().Match(cell);
        if (!m.Success) throw Bad(text);
        // Base 26 with A as 1, the inverse of ColumnName: AB is 1 * 26 + 2 = 28.
        var column = m.Groups["col"].Value.ToUpperInvariant().Aggregate(0, (n, ch) => n * 26 + (ch - 'A' + 1));
        int? row = m.Groups["row"].Success ? int.Parse(m.Groups["row"].Value) : null;
        if (row > MaxRow) throw Bad(text);
        return (column, row);
    }

    private static string Unquote(string sheet) =>
        sheet.Length >= 2 && sheet[0] == '\'' && sheet[^1] == '\'' ? sheet[1..^1].Replace("''", "'") : sheet;

    private static string Quote(string sheet) =>
        sheet.All(char.IsLetterOrDigit) ? sheet : "'" + sheet.Replace("'", "''") + "'";

    private static BackendException Bad(string text) =>
        BackendException.Invalid($"'{Payload.Clip(text)}' is not an A1 range such as Sheet1!A:A or Sheet1!E12.");
}
