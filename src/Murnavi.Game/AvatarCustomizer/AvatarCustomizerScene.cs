using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Game.Storage;
using SkiaSharp;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>
/// The customisation window on its own, for looking at it and photographing it before the menu
/// opens it: the saved avatar (the default one for a new document) and the balances the backend
/// manager holds, none without a signed-in player.
/// </summary>
public static class AvatarCustomizerScene
{
    public const string Name = "AvatarCustomizer";

    public static void Register(SceneManager scenes) => scenes.Register(Name, root =>
    {
        if (AvatarManager.Instance is null) AvatarManager.Initialize();
        if (SaveLoad.gameData.myParts.Array.All(id => id == 0)) SaveLoad.InitializeChosenParts();
        if (SaveLoad.gameData.partsAvailable.parts.Count == 0)
        {
            SaveLoad.Use(SaveLoad.Services with { AvatarParts = AvatarManager.Catalog });
            SaveLoad.InitializePartsAvailable();
        }
        // A document no sign-in has seen yet: badges start from the first level, as for a new player.
        if (SaveLoad.gameData.levelToStartShowingBadgeNotifications < 0) SaveLoad.gameData.levelToStartShowingBadgeNotifications = 1;
        SaveLoad.dataIsLoaded = true;
        CharacterPartSet.partsLoaded = true;
        var backdrop = root.Add(new Image("Backdrop") { Color = SKColor.Parse("#2B1E6B"), HitTarget = false });
        backdrop.Rect.Stretch();
        NewCustomizeCharacterWindow.Open(root);
    });
}
