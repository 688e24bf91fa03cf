namespace Murnavi.Protocol.Backend;

public static class SheetRoutes
{
    public const string Values = BackendRoutes.Prefix + "/sheets/{spreadsheetId}/values/{range}";

    public static string ValuesPath(string spreadsheetId, string range) =>
        BackendRoutes.Prefix + "/sheets/" + Uri.EscapeDataString(spreadsheetId) + "/values/" + Uri.EscapeDataString(range);
}

/// <summary>A range's values, row by row; trailing empty cells and rows are left out.</summary>
public sealed record ValueRange(string Range, string MajorDimension, IReadOnlyList<IReadOnlyList<string>> Values);

public sealed record UpdateValuesRequest(IReadOnlyList<IReadOnlyList<string>>? Values);

public sealed record UpdateValuesResponse(string SpreadsheetId, string UpdatedRange, int UpdatedRows, int UpdatedColumns, int UpdatedCells);

/// <summary>The service-account key file the game's credentials setting points at.</summary>
public sealed record ServiceAccountKey(string Type, string ClientEmail, string KeyId, string Secret, string TokenUri);
