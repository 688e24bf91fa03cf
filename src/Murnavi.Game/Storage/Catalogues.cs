namespace Murnavi.Game.Storage;

/// <summary>One catalogue item as the local document needs it. <paramref name="setId"/> matters for avatar parts only.</summary>
public readonly record struct CatalogueItem(int id, CurrencyType currency, int setId = 0);

/// <summary>An ordered catalogue of unlockable items (avatar parts, stickers or sound bites).</summary>
public interface IItemCatalogue
{
    IReadOnlyList<CatalogueItem> Items { get; }
}

/// <summary>Uploads of the backend documents that mirror the owned lists.</summary>
public interface IUnlockablesUploader
{
    /// <summary>The chosen parts and the owned-parts list changed.</summary>
    void UploadPartsDocument();

    /// <summary>The owned stickers or sound bites changed.</summary>
    void UploadUnlockablesDocument();
}

/// <summary>A catalogue over a fixed list; handy where the items are known up front.</summary>
public sealed class ListCatalogue(IReadOnlyList<CatalogueItem> items) : IItemCatalogue
{
    public IReadOnlyList<CatalogueItem> Items { get; } = items;
}
