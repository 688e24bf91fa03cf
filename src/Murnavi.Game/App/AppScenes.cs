using Murnavi.Engine.Core;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round;

namespace Murnavi.Game.App;

/// <summary>Registers the app's scenes: the intro, the start-up screen, the main menu and the tutorial game.</summary>
public static class AppScenes
{
    /// <summary>The player name of a tutorial game opened on its own, without start-up (screenshots).</summary>
    public const string StandalonePlayerName = "لاعب جديد";

    public static void Register(SceneManager scenes, IAppPlatform platform)
    {
        IntroScene.Register(scenes, platform);
        StarterScene.Register(scenes, platform);
        MainMenuScene.Register(scenes);
        Rewards.RewardsFeature.Register();
        Multiplayer.MultiplayerStartup.Register(scenes);
        FtueGameScene.Register(scenes, () => DDOL.Instance is { IsDestroyed: false } root
            ? root.GameScreenServices()
            : LocalGameServices.Create(StandalonePlayerName));
    }
}
