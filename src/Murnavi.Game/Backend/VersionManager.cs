/*
 * Compares the build number supplied by Use with a rule parsed from JSON, and announces a forced
 * update through the event and the screens service. Call Use before CheckVersion, since until then
 * the build number is the initial 1 and no screen or store page can open.
 */
namespace Murnavi.Game.Backend;

/// <summary>Compares this build with the title's forced-update rule.</summary>
public sealed class VersionManager
{
    BackendServices? _services;

    /// <summary>Raised when this build is older than the rule allows.</summary>
    public event Action? showForceUpdatePopUpWindow;

    public int androidForceUpdateVersion = 1;
    public int iOSForceUpdateVersion = 1;
    public string storeLink = "";

    internal void Use(BackendServices services)
    {
        _services = services;
        androidForceUpdateVersion = services.BuildVersion;
        iOSForceUpdateVersion = services.BuildVersion;
    }

    public void CheckVersion(string json)
    {
        var rule = BackendJson.TryParse<ForceUpdateData>(json, "ForceUpdate");
        if (rule is null) return;
        storeLink = rule.androidLink ?? "";
        // Only an older build is stopped: with a rule of 12, build 11 raises the update and build
        // 12 doesn't.
        if (androidForceUpdateVersion < rule.android) RaiseForceUpdate();
    }

    public void GoToStorePage()
    {
        if (storeLink.Length > 0) _services?.App.OpenUrl(storeLink);
    }

    public bool Outdated()
    {
        RaiseForceUpdate();
        return true;
    }

    void RaiseForceUpdate()
    {
        showForceUpdatePopUpWindow?.Invoke();
        _services?.Screens.ShowForceUpdate();
    }
}
