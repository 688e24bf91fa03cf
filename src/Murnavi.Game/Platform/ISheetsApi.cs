namespace Murnavi.Game.Platform;

/// <summary>
/// The hosted answers spreadsheet's web API with service-account credentials: read a range's
/// values and write one cell as typed. Tasks may complete on any thread; a failed request faults.
/// </summary>
public interface ISheetsApi
{
    /// <summary>The rows of a range such as "Sheet1!A:A"; rows and cells as the spreadsheet holds them.</summary>
    Task<IReadOnlyList<IReadOnlyList<string>>> GetValuesAsync(string spreadsheetId, string range, CancellationToken ct = default);

    /// <summary>Writes one text into the range's top-left cell with the raw input option.</summary>
    Task UpdateValueAsync(string spreadsheetId, string range, string text, CancellationToken ct = default);
}
