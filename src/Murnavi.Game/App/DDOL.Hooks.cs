using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using System.Collections;

namespace Murnavi.Game.App;

// The screens and the run-wide operations the gateway asks of the app.
public sealed partial class DDOL : IBackendScreens, IAppLifecycle
{
    /// <summary>Where the news go: the menu's news window registers itself here while it exists.</summary>
    public Action<IReadOnlyList<NewsData>>? NewsPresenter { get; set; }

    public void ShowNameWindow() => nameWindow.Show();

    public void HideNameWindow() => nameWindow.Hide();

    public string NameInputText => nameWindow.InputText;

    public void ShowDisconnectWindow() => disconnectWindow.Show();

    public void ShowBannedWindow() => bannedWindow.Show();

    public void ShowNews(IReadOnlyList<NewsData> news) => NewsPresenter?.Invoke(news);

    public void ShowForceUpdate() => forceUpdateWindow.Show();

    /// <summary>Ends the run: the root and its managers go, and the first scene starts the app again.</summary>
    public void Restart()
    {
        var runtime = Runtime;
        Log.Info("[DDOL] Restarting the app");
        Destroy();
        runtime?.Scenes.Load(FirstScene);
    }

    public void Delay(float seconds, Action action) => StartSequence(DelayReal(seconds, action));

    static IEnumerator DelayReal(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }

    public void PlayLevelUpSound() => AudioManager.Instance?.PlaySFX(SFXType.Levelup);

    public void OpenUrl(string url) => _platform.OpenUrl(url);
}
