using Murnavi.Engine.Core;
using Murnavi.Game.Round;

namespace Murnavi.Game.App.Tutorial;

/// <summary>The scene "FTUEGame": the tutorial game with its tutorial.</summary>
public static class FtueGameScene
{
    public const string Name = "FTUEGame";

    /// <summary>The scene the tutorial game's driver loads at its end: none, the results' button leaves.</summary>
    public const string TransitionTo = "";

    /// <summary>
    /// Registers the scene. With <paramref name="standalone"/>, the scene makes the persistent
    /// root's flags and the audio manager itself when no start-up ran before it.
    /// </summary>
    public static void Register(SceneManager scenes, Func<GameScreenServices> services, bool standalone = true)
    {
        ArgumentNullException.ThrowIfNull(services);
        scenes.Register(Name, root => Build(root, services(), standalone));
    }

    public static GameCanvasOffline Build(Node root, GameScreenServices services, bool standalone = true)
    {
        var runtime = EngineRuntime.Current;
        if (standalone && runtime != null)
        {
            LocalSharedContainer.Ensure(runtime);
            if (AudioManager.Instance is null)
                runtime.PersistentRoot.Add(new AudioManager());
        }

        var screen = root.Add(new GameCanvasOffline(services));
        var dim = root.Add(new FtueDimLayer());
        var stepLayer = root.Add(new Node("FtueSteps"));
        stepLayer.Rect.Stretch();
        FTUEManager? manager = null;
        var steps = FtueGameSteps.Build(screen, stepLayer, () => manager!);
        manager = root.Add(new FTUEManager(dim, steps, screen, screen)
        {
            startAtCreation = true,
            transitionAfterCompletetion = false,
            transitionTo = TransitionTo,
        });
        screen.FtueManager = manager;
        manager.WrongAnswer += _ => FtueGameSteps.ShowTryAgain(stepLayer);
        return screen;
    }
}
