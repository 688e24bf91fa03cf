using Murnavi.Engine.Core;

namespace Murnavi.Game.App;

/// <summary>The scene "Starter": the persistent root is made here, then the start-up screen signs the player in.</summary>
public static class StarterScene
{
    public const string Name = "Starter";

    public static void Register(SceneManager scenes, IAppPlatform platform) => scenes.Register(Name, root =>
    {
        var runtime = EngineRuntime.Current!;
        var ddol = DDOL.Ensure(runtime, platform);
        ddol.topPanelWindow.Hide();
        AppUi.Background(root);
        root.Add(new StarterMenu(ddol));
    });
}
