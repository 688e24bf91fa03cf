using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.App.Showcase;

namespace Murnavi.Desktop;

/// <summary>
/// The composition root of one game instance: its data folder, its platform (device stores, the
/// configured or embedded server and the adapters) and the scenes. The start-up scene makes the
/// persistent root with the long-lived managers from this platform. The executable makes one; the
/// end-to-end tests make several in one process.
/// </summary>
public sealed class DesktopApp : IAsyncDisposable
{
    public const string FirstScene = IntroScene.Name;

    DesktopApp(EngineRuntime runtime, DesktopPlatform platform)
    {
        Runtime = runtime;
        Platform = platform;
    }

    public EngineRuntime Runtime { get; }
    public DesktopPlatform Platform { get; }

    public static DesktopApp Create(EngineRuntime runtime, DesktopAppOptions options)
    {
        runtime.MakeCurrent();
        if (!string.IsNullOrWhiteSpace(options.DataFolder)) DataFolder.Current = options.DataFolder;
        var platform = new DesktopPlatform(options);
        RegisterScenes(runtime.Scenes, platform);
        var data = string.IsNullOrWhiteSpace(options.DataFolder) ? DataFolder.Current : options.DataFolder;
        Game.Platform.DeviceShare.Instance = new Platform.Device.DesktopShare(data, options.PicturesFolder, platform.OpenUrl);
        Game.App.Profile.ProfileFeatures.Register();
        return new DesktopApp(runtime, platform);
    }

    public static void RegisterScenes(SceneManager scenes, IAppPlatform platform)
    {
        AppScenes.Register(scenes, platform);
        ShowcaseScene.Register(scenes);
        Murnavi.Game.AvatarCustomizer.AvatarCustomizerScene.Register(scenes);
    }

    /// <summary>Ends the run: the persistent root goes (closing the connections), then a hosted server stops.</summary>
    public async ValueTask DisposeAsync()
    {
        Runtime.MakeCurrent();
        DDOL.Instance?.Destroy();
        await Platform.DisposeAsync().ConfigureAwait(false);
    }
}
