using System.Reflection;
using System.Text.Json;

namespace Murnavi.Server.Avatar;

/// <summary>One avatar part as the server prices it. Slot and currency use the game's numbers.</summary>
public sealed record ServerAvatarPart(int Id, int Type, int Tier, int Currency);

/// <summary>
/// The avatar parts the server sells: the game's authored catalogue, built into the executable
/// so a client cannot name a part, a slot or a currency of its own.
/// </summary>
public sealed class AvatarCatalogue
{
    public const string ResourceName = "Murnavi.Server.Defaults.avatar-parts.json";

    /// <summary>The game's slot numbers (2 background … 11 hat), by the catalogue's names.</summary>
    public static readonly IReadOnlyDictionary<string, int> Slots = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["BG"] = 2,
        ["Body"] = 3,
        ["Makeup"] = 4,
        ["Eyes"] = 5,
        ["Glasses"] = 6,
        ["Mouth"] = 7,
        ["Nose"] = 8,
        ["FG"] = 9,
        ["Hair"] = 10,
        ["Hat"] = 11,
    };

    public static readonly IReadOnlyDictionary<string, int> Currencies = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Free"] = 0,
        ["Tickets"] = 1,
        ["Coins"] = 2,
        ["Crown"] = 3,
        ["Ball"] = 4,
        ["TicketsAndCoins"] = 5,
    };

    public const int Free = 0;

    /// <summary>The default avatar, which every slot falls back to.</summary>
    public static readonly IReadOnlyDictionary<int, int> DefaultBySlot = new Dictionary<int, int>
    {
        [2] = 1,
        [3] = 52,
        [4] = 3,
        [5] = 54,
        [6] = 5,
        [7] = 56,
        [8] = 7,
        [9] = 8,
        [10] = 9,
        [11] = 10,
    };

    readonly Dictionary<int, ServerAvatarPart> _parts;

    public AvatarCatalogue(IEnumerable<ServerAvatarPart> parts)
    {
        _parts = [];
        foreach (var part in parts) _parts.TryAdd(part.Id, part);
    }

    public int Count => _parts.Count;

    public ServerAvatarPart? Find(int partId) => _parts.GetValueOrDefault(partId);

    public static AvatarCatalogue LoadBuiltIn()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("Missing built-in avatar catalogue " + ResourceName);
        return Parse(stream);
    }

    public static AvatarCatalogue Parse(Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        var parts = new List<ServerAvatarPart>();
        foreach (var p in doc.RootElement.GetProperty("parts").EnumerateArray())
        {
            var type = Slots[p.GetProperty("type").GetString()!];
            var currency = Currencies[p.GetProperty("currency").GetString()!];
            parts.Add(new ServerAvatarPart(p.GetProperty("partID").GetInt32(), type, p.GetProperty("tier").GetInt32(), currency));
        }
        return new AvatarCatalogue(parts);
    }
}
