using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// The catalogue as the customisation window reads it: lists by slot number, pictures by id,
/// the lock picture, and what parts cost. Slot numbers are the <see cref="CharacterPart"/> value
/// minus one: 1 background … 10 hat, 0 every part.
/// </summary>
public sealed class BodyPartsContainer
{
    public const string LockSpritePath = "art/avatar/ui/lock.svg";

    static readonly RuntimeLocal<BodyPartsContainer?> _instance = new();
    public static BodyPartsContainer? Instance { get => _instance.Value; set => _instance.Value = value; }

    /// <param name="price">The price of an item in its currency; the backend manager's by default.</param>
    public BodyPartsContainer(AvatarPartsCatalogSO catalog, Func<IPricedItem, int>? price = null)
    {
        this.catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _price = price ?? (item => BackendManager.Instance?.GetPrice(item) ?? ShippedPrice(item));
    }

    public readonly AvatarPartsCatalogSO catalog;
    readonly Func<IPricedItem, int> _price;

    public ISprite? lockSprite => SpriteCache.Get(LockSpritePath);

    public ISprite? GetSprite(int partID, bool child)
    {
        var part = catalog.GetPartSO(partID);
        return child ? part?.childSprite : part?.sprite;
    }

    public IReadOnlyList<AvatarPartSO>? GetBodyPartsList(int bodyPartID)
    {
        switch (bodyPartID)
        {
            case 0: return catalog.allParts;
            case 1: return catalog.bgParts;
            case 2: return catalog.bodyParts;
            case 3: return catalog.makeupParts;
            case 4: return catalog.eyesParts;
            case 5: return catalog.glasesParts;
            case 6: return catalog.mouthParts;
            case 7: return catalog.noseParts;
            case 8: return catalog.fgParts;
            case 9: return catalog.hairParts;
            case 10: return catalog.hatParts;
            default:
                Log.Error("BodyPartID(" + bodyPartID.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") doesn't exist");
                return null;
        }
    }

    public int GetSpriteArrayLength(int bodyPartID) => bodyPartID is >= 1 and <= 10 ? GetBodyPartsList(bodyPartID)!.Count : 0;

    /// <summary>The ten parts of the record in slot order; a slot whose id is not in the catalogue gives null.</summary>
    public AvatarPartSO?[] GetChosenParts(ChosenParts parts) => parts.Array.Select(catalog.GetPartSO).ToArray();

    public int GetPrice(IPricedItem item) => _price(item);

    static readonly TiersSO Shipped = TiersSO.Default();

    /// <summary>The price from the table the game ships with, before any backend is there (previews).</summary>
    public static int ShippedPrice(IPricedItem item)
    {
        if (item.tier < 1 || item.tier > Shipped.tiers.Count) return BackendManager.UnknownCurrencyPrice;
        var row = Shipped.tiers[item.tier - 1];
        return item.currency switch
        {
            CurrencyType.Tickets => row.tickets,
            CurrencyType.Coins => row.coins,
            CurrencyType.Crown => row.crowns,
            _ => BackendManager.UnknownCurrencyPrice,
        };
    }

    /// <summary>The price in the part's own currency; a part of any other currency costs nothing.</summary>
    public Tier CalculatePartCost(AvatarPartSO part) => Cost(part);

    public Tier CalculateListCost(IEnumerable<AvatarPartSO> parts) => parts.Aggregate(new Tier(), (sum, p) => sum + Cost(p));

    public Tier CalculateStickerCost(IPricedItem sticker) => Cost(sticker);

    public Tier CalculateSoundCost(IPricedItem sound) => Cost(sound);

    Tier Cost(IPricedItem item) => item.currency switch
    {
        CurrencyType.Crown => new Tier { crowns = _price(item) },
        CurrencyType.Coins => new Tier { coins = _price(item) },
        CurrencyType.Tickets => new Tier { tickets = _price(item) },
        _ => new Tier(),
    };
}
