namespace Murnavi.Game.Backend;

/// <summary>
/// The screens the gateway opens. The real windows come with the app shell; until then nothing is
/// shown. Main thread only.
/// </summary>
public interface IBackendScreens
{
    /// <summary>Asks the player for a display name (the account has none and neither has the device).</summary>
    void ShowNameWindow();

    void HideNameWindow();

    /// <summary>The text typed into the name window.</summary>
    string NameInputText { get; }

    /// <summary>The persistent root's disconnect window.</summary>
    void ShowDisconnectWindow();

    void ShowBannedWindow();

    void ShowNews(IReadOnlyList<NewsData> news);

    /// <summary>The forced-update screen; its control calls <see cref="VersionManager.GoToStorePage"/>.</summary>
    void ShowForceUpdate();
}

/// <summary>The top panel's figures.</summary>
public interface ITopPanel
{
    void UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds);

    void UpdateXp(int xp);

    /// <summary>The weekly rank; -1 shows "-".</summary>
    void SetRank(int rank);
}

/// <summary>The run as a whole: what log-out, a ban and a deletion end with.</summary>
public interface IAppLifecycle
{
    /// <summary>Destroys the persistent root and loads the first scene, which starts the app again.</summary>
    void Restart();

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, on the main thread.</summary>
    void Delay(float seconds, Action action);

    void PlayLevelUpSound();

    /// <summary>Opens a web address in the device's browser.</summary>
    void OpenUrl(string url);
}

/// <summary>Hooks that do nothing; where no screen is wired in yet.</summary>
public sealed class NoScreens : IBackendScreens, ITopPanel, IAppLifecycle
{
    public static readonly NoScreens Instance = new();
    public void ShowNameWindow() { }
    public void HideNameWindow() { }
    public string NameInputText => "";
    public void ShowDisconnectWindow() { }
    public void ShowBannedWindow() { }
    public void ShowNews(IReadOnlyList<NewsData> news) { }
    public void ShowForceUpdate() { }
    public void UpdateCurrencies(int tickets, int coins, int crowns, int stamina, int rechargeSeconds) { }
    public void UpdateXp(int xp) { }
    public void SetRank(int rank) { }
    public void Restart() { }
    public void Delay(float seconds, Action action) => action();
    public void PlayLevelUpSound() { }
    public void OpenUrl(string url) { }
}
