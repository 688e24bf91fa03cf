using Murnavi.Game.Storage;

namespace Murnavi.Game.App;

/// <summary>Settings of the build the app shell uses.</summary>
public static class AppSettings
{
    /// <summary>The backend title id the device sign-in sends.</summary>
    public const string TitleId = "murnavi";

    /// <summary>The realtime room service's application id.</summary>
    public const string RoomAppId = "murnavi";
}

/// <summary>
/// The catalogues the local document's owned lists follow. The avatar, sticker and sound-bite
/// catalogues set their lists here when they load; until then the lists are empty.
/// </summary>
public static class AppCatalogues
{
    public static IItemCatalogue AvatarParts { get; set; } = new ListCatalogue([]);
    public static IItemCatalogue Stickers { get; set; } = new ListCatalogue([]);
    public static IItemCatalogue SoundBites { get; set; } = new ListCatalogue([]);
}
