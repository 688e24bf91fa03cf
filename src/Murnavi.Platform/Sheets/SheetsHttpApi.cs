/*
 * Reads a range of spreadsheet cells and writes a single cell over HTTP, with one client that
 * holds the server address, a 20-second limit and the credential for every request. Both calls
 * take the same route: Path builds the relative address, the client sends, and EnsureOk throws on
 * a failure status before any answer is used. Dispose ends the shared client, so it belongs after
 * the last call.
 */
using Murnavi.Game.Platform;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Murnavi.Platform.Sheets;

/// <summary>The answers spreadsheet's web API on the game's server, with a service-account key.</summary>
public sealed class SheetsHttpApi : ISheetsApi, IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly HttpClient _http;

    public SheetsHttpApi(Uri server, string keyId, string secret)
    {
        _http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(20) };
        // Key id and secret travel as one token joined by a dot: "k1" and "s2" give "Bearer
        // k1.s2".
        _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", keyId + "." + secret);
    }

    /// <summary>The client for a key file made by the server's "sheet credential" command; null without a readable file.</summary>
    public static SheetsHttpApi? FromKeyFile(Uri server, string? keyFile)
    {
        if (string.IsNullOrEmpty(keyFile) || !File.Exists(keyFile)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(keyFile));
            var root = doc.RootElement;
            // Property names match case-sensitively; a missing one throws KeyNotFoundException and
            // a non-text value InvalidOperationException, both turned into null below.
            return new SheetsHttpApi(server, root.GetProperty("keyId").GetString() ?? "", root.GetProperty("secret").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            Murnavi.Engine.Core.Log.Warning("[Sheets] The credentials file could not be read: " + e.Message);
            return null;
        }
    }

    public async Task<IReadOnlyList<IReadOnlyList<string>>> GetValuesAsync(string spreadsheetId, string range, CancellationToken ct = default)
    {
        using var response = await _http.GetAsync(Path(spreadsheetId, range), ct).ConfigureAwait(false);
        await EnsureOk(response, ct).ConfigureAwait(false);
        var body = await response.Content.ReadFromJsonAsync<ValueRangeBody>(Json, ct).ConfigureAwait(false);
        // A null body or absent values gives an empty list, not null. Rows keep their own lengths,
        // so check a row's Count before indexing.
        return body?.Values is { } rows ? rows.Select(r => (IReadOnlyList<string>)r).ToList() : [];
    }

    public async Task UpdateValueAsync(string spreadsheetId, string range, string text, CancellationToken ct = default)
    {
        // The text goes out as a one-by-one grid: "x" becomes {"values":[["x"]]}.
        using var response = await _http.PutAsJsonAsync(Path(spreadsheetId, range) + "?valueInputOption=RAW",
            new ValueRangeBody { Values = [[text]] }, Json, ct).ConfigureAwait(false);
        await EnsureOk(response, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Without a leading slash the address resolves below the base address's path, which must then
    /// end in a slash to be kept whole. Escaping turns "A1:B2" into "A1%3AB2".
    /// </summary>
    static string Path(string spreadsheetId, string range) =>
        "api/v1/sheets/" + Uri.EscapeDataString(spreadsheetId) + "/values/" + Uri.EscapeDataString(range);

    static async Task EnsureOk(HttpResponseMessage response, CancellationToken ct)
    {
        if (response.IsSuccessStatusCode) return;
        var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        throw new HttpRequestException($"{(int)response.StatusCode}: {text}");
    }

    public void Dispose() => _http.Dispose();

    sealed class ValueRangeBody
    {
        public List<List<string>>? Values { get; set; }
    }
}
