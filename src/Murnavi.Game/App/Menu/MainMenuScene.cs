using Murnavi.Engine.Core;

namespace Murnavi.Game.App;

/// <summary>The scene "MainMenu": the home screen under the persistent top panel.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Register(SceneManager scenes) => scenes.Register(Name, root =>
    {
        var ddol = DDOL.Instance;
        if (ddol is null || ddol.IsDestroyed)
        {
            // Opened without start-up: start up first.
            EngineRuntime.Current!.Scenes.Load(StarterScene.Name);
            return;
        }
        AppUi.Background(root, "menu_background.svg");
        root.Add(new MainMenu(ddol));
    });
}
