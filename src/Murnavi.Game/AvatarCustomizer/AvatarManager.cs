using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Game.Storage;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>Turns <see cref="ChosenParts"/> records into avatar pictures. One per run.</summary>
public sealed class AvatarManager
{
    static readonly RuntimeLocal<AvatarManager?> _instance = new();
    public static AvatarManager? Instance { get => _instance.Value; set => _instance.Value = value; }

    public AvatarManager(AvatarPartsCatalogSO catalog) => PartsCatalog = catalog ?? throw new ArgumentNullException(nameof(catalog));

    public AvatarPartsCatalogSO PartsCatalog { get; }

    /// <summary>Makes this run's manager and parts container over the catalogue (the content one by default).</summary>
    public static AvatarManager Initialize(AvatarPartsCatalogSO? catalog = null)
    {
        var manager = new AvatarManager(catalog ?? AvatarPartsCatalogSO.Shared);
        Instance = manager;
        BodyPartsContainer.Instance ??= new BodyPartsContainer(manager.PartsCatalog);
        return manager;
    }

    /// <summary>The catalogue views draw from: this run's, or the content one before start-up made it.</summary>
    public static AvatarPartsCatalogSO Catalog => Instance?.PartsCatalog ?? AvatarPartsCatalogSO.Shared;

    public void UpdateAvatar(AvatarImages view, ChosenParts parts) => Draw(PartsCatalog, view, parts);

    public int GetSetId(int partID) => PartsCatalog.GetPartSO(partID)?.setID ?? -1;

    /// <summary>The eleven pictures of a record: ten slots in order, then the hair's or else the hat's extra piece.</summary>
    public static ISprite?[] Pictures(AvatarPartsCatalogSO catalog, ChosenParts parts)
    {
        var ids = parts.Array;
        var pictures = new ISprite?[AvatarImages.LayerCount];
        for (var i = 0; i < ids.Length; i++) pictures[i] = catalog.GetPartSO(ids[i])?.sprite;
        pictures[10] = catalog.GetPartSO(parts.hair)?.childSprite ?? catalog.GetPartSO(parts.hat)?.childSprite;
        return pictures;
    }

    internal static void Draw(AvatarPartsCatalogSO catalog, AvatarImages view, ChosenParts parts)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(parts);
        view.UpdateImages(Pictures(catalog, parts));
    }
}
