using Murnavi.Game.App;
using Murnavi.Game.Multiplayer;

namespace Murnavi.Game.Shop;

/// <summary>Stickers and sound bites in the app: the catalogues behind the owned lists, their managers and the menu's shop button.</summary>
public static class ReactionsFeature
{
    /// <summary>Called by the persistent root when it is made, before it loads the local document.</summary>
    public static void Start(DDOL root)
    {
        AppCatalogues.Stickers = StickersCatalogSO.Shared;
        AppCatalogues.SoundBites = SoundBitesCatalogSO.Shared;
        root.Add(new StickerManager()).Initialize();
        root.Add(new SoundBiteManager()).Initialize();
        MainMenuFeatures.Register(MainMenuFeatures.ShopButton, menu => StickersShopWindow.Open(menu));
    }
}
