using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Core;
using System.Text.Json;

namespace Murnavi.Server.Avatar;

/// <summary>
/// Prices by tier. The built-in table is the shipped "Tiers" setting; the operator's "Tiers" in
/// the remote configuration replaces it row by row and never adds rows, as the game reads it.
/// </summary>
public sealed class AvatarPrices(RemoteConfigService config, ILogger<AvatarPrices> log)
{
    public const string TiersKey = "Tiers";
    public sealed record Row(int Crowns, int Coins, int Tickets);

    static readonly Lazy<IReadOnlyList<Row>> BuiltIn = new(() =>
        Parse(Seeder.ReadDefaults("remote-config.json")[TiersKey]) ?? throw new InvalidOperationException("The built-in Tiers do not read"));

    public async Task<IReadOnlyList<Row>> TableAsync(CancellationToken ct = default)
    {
        var table = BuiltIn.Value.ToList();
        var settings = await config.GetAllAsync(ct);
        if (!settings.TryGetValue(TiersKey, out var text)) return table;
        var rows = Parse(text);
        if (rows is null)
        {
            log.LogWarning("The remote setting {Key} does not read; the built-in prices apply", TiersKey);
            return table;
        }
        for (var i = 0; i < Math.Min(rows.Count, table.Count); i++) table[i] = rows[i];
        return table;
    }

    /// <summary>The price of a part, or null when its currency has no price or its tier no row.</summary>
    public static int? PriceOf(IReadOnlyList<Row> table, ServerAvatarPart part)
    {
        if (part.Tier < 1 || part.Tier > table.Count) return null;
        var row = table[part.Tier - 1];
        return part.Currency switch
        {
            1 => row.Tickets,
            2 => row.Coins,
            3 => row.Crowns,
            _ => null,
        };
    }

    public static string? CurrencyCode(int currency) => currency switch
    {
        1 => CurrencyCodes.Tickets,
        2 => CurrencyCodes.Coins,
        3 => CurrencyCodes.Crowns,
        _ => null,
    };

    static List<Row>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("tiers", out var tiers) || tiers.ValueKind != JsonValueKind.Array) return null;
            return tiers.EnumerateArray().Select(t => new Row(Int(t, "crowns"), Int(t, "coins"), Int(t, "tickets"))).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    static int Int(JsonElement row, string name) =>
        row.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) && n >= 0 ? n : throw new FormatException(name);
}
