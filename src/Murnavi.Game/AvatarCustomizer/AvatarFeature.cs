using Murnavi.Engine.Ui;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// The avatar's place in the app: the parts catalogue behind the local document's owned list,
/// this run's avatar manager, the menu's avatar button and its character spot.
/// </summary>
public static class AvatarFeature
{
    public const string EditClickEvent = "AVATAR_CUSTOMIZE_EDIT_CLICK";
    public const string EditClickParameter = "avatar_customize_edit_click";

    /// <summary>Called by the persistent root when it is made, before it loads the local document.</summary>
    public static void Start()
    {
        AppCatalogues.AvatarParts = AvatarPartsCatalogSO.Shared;
        AvatarManager.Initialize();
        MainMenuFeatures.Register(MainMenuFeatures.AvatarButton, OpenFromMenu);
        MainMenuFeatures.DrawCharacter = DrawCharacter;
    }

    static void OpenFromMenu(MainMenu menu)
    {
        RemoteConfigManager.Instance?.LogEvent(EditClickEvent, EditClickParameter);
        var window = NewCustomizeCharacterWindow.Open(menu);
        if (!window.menuHooked)
        {
            // Instance events: they go with the window, which goes with the menu's scene.
            window.menuHooked = true;
            window.BadgesCounted += count => menu.UpdateProfileButtonBadgeNotification(count, MainMenu.BadgeNotificationType.AvatarPart);
            window.Closed += () =>
            {
                menu.UpdateCharacter();
                menu.CheckToShowExpPanel();
            };
        }
        DDOL.Instance?.topPanelWindow.ShowExpPanel(false);
    }

    /// <summary>The menu's character spot shows the avatar drawn from the parts.</summary>
    public static void DrawCharacter(Image spot, ChosenParts parts)
    {
        // The spot's own picture gives way to the drawn avatar; without a picture an image would
        // fill its rectangle with its colour, so that goes clear too.
        spot.Sprite = null;
        spot.Color = SkiaSharp.SKColors.Transparent;
        var view = spot.Find("Avatar") as AvatarView;
        if (view is null)
        {
            view = spot.Add(new AvatarView("Avatar"));
            view.Rect.Stretch();
        }
        view.SetParts(parts);
    }
}
