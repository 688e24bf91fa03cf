/*
 * Turns lists of cells into CSV or XLSX text and back. Writing places cells by their row and
 * column numbers; reading recovers those numbers from the position in the CSV text or from the
 * XLSX cell reference, which goes through A1Range. Empty values are dropped on reading, so a blank
 * cell and a missing one come back alike.
 */
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using System.Text;

namespace Murnavi.Server.Sheets;

/// <summary>
/// Spreadsheet files for the question authors: CSV (one sheet) and XLSX (every sheet). Cells are
/// always text, so "تفاح|3;موز|5" or "007" come back exactly as they went out.
/// </summary>
public static class SheetFiles
{
    public static string ToCsv(IEnumerable<Cell> cells, string sheet)
    {
        var rows = cells.Where(c => c.Sheet == sheet).GroupBy(c => c.Row).ToDictionary(g => g.Key, g => g.ToList());
        var text = new StringBuilder();
        var lastRow = rows.Count == 0 ? 0 : rows.Keys.Max();
        // A row without cells still gets its line break, since a CSV row is known only by its
        // position: cells in rows 1 and 3 give three lines, the second empty.
        for (var r = 1; r <= lastRow; r++)
        {
            if (rows.TryGetValue(r, out var row))
            {
                // Reaches only to the row's last cell; gaps become empty fields, so a in column 1
                // and c in column 3 give a,,c.
                var line = new string[row.Max(c => c.Column)];
                Array.Fill(line, "");
                foreach (var cell in row) line[cell.Column - 1] = Quote(cell.Value);
                text.Append(string.Join(',', line));
            }
            text.Append("\r\n");
        }
        return text.ToString();
    }

    public static List<Cell> FromCsv(string csv, string sheet)
    {
        var cells = new List<Cell>();
        int row = 1, column = 1, i = 0;
        var field = new StringBuilder();
        var quoted = false;
        // Adds the field read so far at the current row and column. An empty one adds nothing, but
        // the caller still moves the position on, so later cells keep their place.
        void Flush()
        {
            if (field.Length > 0) cells.Add(new Cell(sheet, row, column, field.ToString()));
            field.Clear();
        }
        // A leading byte order mark would otherwise become part of the first cell.
        if (csv.StartsWith('\uFEFF')) i = 1;
        for (; i < csv.Length; i++)
        {
            var ch = csv[i];
            if (quoted)
            {
                // Inside quotes, two quotes stand for one and the extra i++ skips the second; a
                // lone quote ends the quoted part. Commas and line breaks met here are plain text.
                if (ch == '"' && i + 1 < csv.Length && csv[i + 1] == '"') { field.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else field.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { Flush(); column++; }
            else if (ch is '\r' or '\n')
            {
                if (ch == '\r' && i + 1 < csv.Length && csv[i + 1] == '\n') i++;
                Flush();
                row++;
                column = 1;
            }
            else field.Append(ch);
        }
        Flush();
        return cells;
    }

    public static void ToXlsx(IEnumerable<Cell> cells, Stream output)
    {
        using var document = SpreadsheetDocument.Create(output, SpreadsheetDocumentType.Workbook);
        var workbook = document.AddWorkbookPart();
        workbook.Workbook = new Workbook(new DocumentFormat.OpenXml.Spreadsheet.Sheets());
        var bySheet = cells.GroupBy(c => c.Sheet).ToList();
        // A workbook needs at least one sheet. The placeholder's empty value is filtered out
        // below, so the sheet comes out blank.
        if (bySheet.Count == 0) bySheet = [.. new[] { new Cell(A1Range.DefaultSheet, 1, 1, "") }.GroupBy(c => c.Sheet)];
        uint sheetId = 1;
        foreach (var sheet in bySheet)
        {
            var part = workbook.AddNewPart<WorksheetPart>();
            var data = new SheetData();
            // Rows, and the cells within them, go out in ascending order as the file format
            // expects, whatever order the caller used.
            foreach (var row in sheet.Where(c => c.Value.Length > 0).GroupBy(c => c.Row).OrderBy(g => g.Key))
            {
                var xmlRow = new Row { RowIndex = (uint)row.Key };
                foreach (var cell in row.OrderBy(c => c.Column))
                    xmlRow.Append(new DocumentFormat.OpenXml.Spreadsheet.Cell
                    {
                        CellReference = A1Range.ColumnName(cell.Column) + cell.Row,
                        DataType = CellValues.InlineString,
                        InlineString = new InlineString(new Text(cell.Value) { Space = SpaceProcessingModeValues.Preserve }),
                    });
                data.Append(xmlRow);
            }
            part.Worksheet = new Worksheet(data);
            workbook.Workbook.Sheets!.Append(new Sheet { Id = workbook.GetIdOfPart(part), SheetId = sheetId++, Name = sheet.Key });
        }
        workbook.Workbook.Save();
    }

    public static List<Cell> FromXlsx(Stream input)
    {
        using var document = SpreadsheetDocument.Open(input, false);
        var workbook = document.WorkbookPart ?? throw new InvalidDataException("The file has no workbook.");
        var shared = workbook.SharedStringTablePart?.SharedStringTable.Elements<SharedStringItem>().Select(s => s.InnerText).ToList() ?? [];
        var cells = new List<Cell>();
        foreach (var sheet in workbook.Workbook.Sheets!.Elements<Sheet>())
        {
            var part = (WorksheetPart)workbook.GetPartById(sheet.Id!);
            foreach (var cell in part.Worksheet.Descendants<DocumentFormat.OpenXml.Spreadsheet.Cell>())
            {
                // The reference carries no sheet name, so the parsed range's Sheet is just the
                // default and is ignored; the name comes from the workbook's sheet entry.
                var range = A1Range.Parse(cell.CellReference!.Value!);
                // A shared string cell holds an index into the shared list and an inline one its
                // own text; other types give the raw text stored in the file.
                var value = cell.DataType?.Value == CellValues.SharedString ? shared[int.Parse(cell.CellValue!.Text)]
                    : cell.DataType?.Value == CellValues.InlineString ? cell.InlineString?.InnerText ?? ""
                    : cell.CellValue?.Text ?? "";
                if (value.Length > 0) cells.Add(new Cell(sheet.Name!.Value!, range.Top, range.FirstColumn, value));
            }
        }
        return cells;
    }

    /// <summary>
    /// Besides the CSV separators, a space at either end forces quotes, so that a reader which
    /// trims bare fields keeps it.
    /// </summary>
    private static string Quote(string value) =>
        value.IndexOfAny([',', '"', '\r', '\n']) >= 0 || value.StartsWith(' ') || value.EndsWith(' ')
            ? "\"" + value.Replace("\"", "\"\"") + "\""
            : value;
}
