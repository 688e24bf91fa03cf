using Murnavi.Engine.Core;

namespace Murnavi.Game.App;

/// <summary>The scene "MainMenu": the home screen under the persistent top panel.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>The menu's background picture, in the app's art folder.</summary>
    public const string BackgroundArt = "menu_background.svg";

    public static void Register(SceneManager scenes) => scenes.Register(Name, root =>
    {
        var ddol = DDOL.Instance;
        if (ddol is null || ddol.IsDestroyed)
        {
            // Opened without start-up: start up first.
            EngineRuntime.Current!.Scenes.Load(StarterScene.Name);
            return;
        }
        AppUi.Background(root, BackgroundArt);
        root.Add(new MainMenu(ddol));
    });
}
