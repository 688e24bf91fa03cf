using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;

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
        var background = AppUi.Background(root);
        root.Add(new StarterMenu(ddol));
        root.Add(new MenuBackgroundAhead(background));
    });

    /// <summary>
    /// While the start-up screen waits for the sign-in, a worker rasterises the menu's background
    /// at the size this screen's background has (both fill the screen), so the menu's first frame
    /// does not: a full-screen picture is the largest part of that frame.
    /// </summary>
    sealed class MenuBackgroundAhead(Image background) : Node("MenuBackgroundAhead")
    {
        protected override void OnUpdate()
        {
            // Laid out from the second frame on.
            if (SpriteCache.Get(AppUi.Art + MainMenuScene.BackgroundArt) is not SvgSprite art) { Destroy(); return; }
            var pixels = background.PixelSizeFor(art);
            if (pixels.IsEmpty) return;
            Task.Run(() => art.PrepareRaster(pixels));
            Destroy();
        }
    }
}
