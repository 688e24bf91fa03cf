/*
 * Turns the parts JSON into lookups the avatar window can use without searching. LoadFile reads
 * the text and hands it to Parse, which maps each PartRecord to an AvatarPartSO and passes them to
 * the constructor; that builds allParts, the id index and the slot lists in one go. Shared runs
 * this path once, on first use, and keeps the result. A file that cannot be read or parsed ends as
 * an empty catalogue, so lookups then give null and the lists are empty.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Game.Storage;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// The authored avatar parts: one list per slot and all of them together, in catalogue order.
/// Read from content ("avatar/parts.json"); immutable once read, so every game of the process
/// may share one.
/// </summary>
public sealed class AvatarPartsCatalogSO : IItemCatalogue
{
    public const string ContentPath = "avatar/parts.json";

    /// <summary>
    /// The load waits for the first read of Shared, by which time FileOptions, declared further
    /// down, has been initialised. An empty catalogue from a failed read is kept as well: nothing
    /// here tries the file again.
    /// </summary>
    static readonly Lazy<AvatarPartsCatalogSO> _shared = new(() => LoadFile(ContentPaths.Resolve(ContentPath)));

    /// <summary>The catalogue of the content folder, read on first use.</summary>
    public static AvatarPartsCatalogSO Shared => _shared.Value;

    public IReadOnlyList<AvatarPartSO> bgParts { get; }
    public IReadOnlyList<AvatarPartSO> bodyParts { get; }
    public IReadOnlyList<AvatarPartSO> makeupParts { get; }
    public IReadOnlyList<AvatarPartSO> eyesParts { get; }
    public IReadOnlyList<AvatarPartSO> glasesParts { get; }
    public IReadOnlyList<AvatarPartSO> mouthParts { get; }
    public IReadOnlyList<AvatarPartSO> noseParts { get; }
    public IReadOnlyList<AvatarPartSO> fgParts { get; }
    public IReadOnlyList<AvatarPartSO> hairParts { get; }
    public IReadOnlyList<AvatarPartSO> hatParts { get; }
    public IReadOnlyList<AvatarPartSO> allParts { get; }

    /// <summary>
    /// Index from partID to part for GetPartSO, filled by the constructor from allParts.
    /// </summary>
    readonly Dictionary<int, AvatarPartSO> _byId = [];

    public AvatarPartsCatalogSO(IEnumerable<AvatarPartSO> parts)
    {
        // Copied to a list first because the sequence from Parse is lazy and is walked again below
        // for the index and for each slot.
        allParts = parts.ToList();
        // TryAdd keeps the first part of a repeated id. With two parts of id 7, GetPartSO(7) gives
        // the earlier one, while both stay in allParts and in their slot lists.
        foreach (var part in allParts) _byId.TryAdd(part.partID, part);
        // Filters allParts by slot and keeps the file's order; a slot without parts gets an empty
        // list, not null.
        IReadOnlyList<AvatarPartSO> Of(CharacterPart slot) => allParts.Where(p => p.type == slot).ToList();
        bgParts = Of(CharacterPart.BG);
        bodyParts = Of(CharacterPart.Body);
        makeupParts = Of(CharacterPart.Makeup);
        eyesParts = Of(CharacterPart.Eyes);
        glasesParts = Of(CharacterPart.Glasses);
        mouthParts = Of(CharacterPart.Mouth);
        noseParts = Of(CharacterPart.Nose);
        fgParts = Of(CharacterPart.FG);
        hairParts = Of(CharacterPart.Hair);
        hatParts = Of(CharacterPart.Hat);
    }

    /// <summary>The first part with that id, or null.</summary>
    public AvatarPartSO? GetPartSO(int partID) => _byId.GetValueOrDefault(partID);

    /// <summary>
    /// Built on the first read and then reused, which holds because allParts does not change after
    /// construction.
    /// </summary>
    IReadOnlyList<CatalogueItem> IItemCatalogue.Items => _items ??= allParts.Select(p => new CatalogueItem(p.partID, p.currency, p.setID)).ToList();
    IReadOnlyList<CatalogueItem>? _items;

    public static AvatarPartsCatalogSO LoadFile(string path)
    {
        // Missing files and folders are IOExceptions, and broken JSON or a "null" document arrives
        // as JsonException. Other exceptions pass through to the caller.
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"[AvatarPartsCatalogSO] The avatar parts cannot be read from {path}: {e.Message}");
            return new AvatarPartsCatalogSO([]);
        }
    }

    public static AvatarPartsCatalogSO Parse(string json)
    {
        // Deserialize returns null for the JSON text "null"; throwing JsonException lets LoadFile
        // treat that like malformed text.
        var file = JsonSerializer.Deserialize<CatalogueFile>(json, FileOptions) ?? throw new JsonException("empty catalogue");
        // A missing "parts" list counts as empty, and null entries inside it are dropped before
        // their fields are read.
        return new AvatarPartsCatalogSO((file.parts ?? []).Where(p => p is not null).Select(p => new AvatarPartSO
        {
            setID = p.setID,
            partID = p.partID,
            partIndex = p.partIndex,
            spritePath = p.sprite,
            displaySpritePath = p.displaySprite,
            type = p.type,
            layer = p.layer,
            tier = p.tier,
            currency = p.currency,
            condition = p.condition,
            lvlCondition = p.lvlCondition,
            childSpritePath = p.childSprite,
        }));
    }

    /// <summary>
    /// Lets slots, currencies and conditions be written by name in the JSON.
    /// </summary>
    static readonly JsonSerializerOptions FileOptions = new()
    {
        Converters = { new JsonStringEnumConverter() },
    };

    sealed class CatalogueFile
    {
        public List<PartRecord>? parts { get; set; }
    }

    /// <summary>
    /// The property names are the JSON keys, since no naming policy is set. Renaming one makes its
    /// key unknown, and the field then silently keeps its default.
    /// </summary>
    sealed class PartRecord
    {
        public int setID { get; set; }
        public int partID { get; set; }
        public int partIndex { get; set; }
        public string? sprite { get; set; }
        public string? displaySprite { get; set; }
        public CharacterPart type { get; set; }
        public int layer { get; set; }
        /// <summary>
        /// A record without a tier gets 1, the lowest tier BodyPartsContainer.ShippedPrice accepts;
        /// it reads row 0 of the table.
        /// </summary>
        public int tier { get; set; } = 1;
        public CurrencyType currency { get; set; }
        public PartCondition condition { get; set; }
        public int lvlCondition { get; set; }
        public string? childSprite { get; set; }
    }
}
