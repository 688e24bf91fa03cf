using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// The loading sequence of a sign-in and the readiness rule over its seven flags.
public sealed partial class BackendManager
{
    bool _loadingWaitsForConfig;

    /// <summary>Whether every loading step has finished without an interruption.</summary>
    public bool IsReady => _isTitleDataLoaded && _isInventoryLoaded && _isPlayerDataLoaded && _isLeaderboardStatisticsLoaded
        && _isDisplayNameLoaded && _isLeaderboardLoaded && _isRemoteConfigLoaded && !loginStepsInterrupted;

    /// <summary>
    /// Starts the loading sequence. It waits for the remote configuration first; rather than
    /// polling each frame, the wait ends when <see cref="RemoteConfigLoaded"/> reports it.
    /// </summary>
    public void LoginRetrieveAllData()
    {
        if (!_isRemoteConfigLoaded)
        {
            _loadingWaitsForConfig = true;
            return;
        }
        _loadingWaitsForConfig = false;
        loginStepsInterrupted = false;
        GetCombinedInfo();
        GetPlayerLeaderboardStatistics();
        FirstGetLeaderboard(null);
        GetLeaderboardAroundPlayer();
    }

    /// <summary>The remote configuration has been applied (or given up on): loading may go on.</summary>
    public void RemoteConfigLoaded()
    {
        _isRemoteConfigLoaded = true;
        CheckReady();
        if (_loadingWaitsForConfig) LoginRetrieveAllData();
    }

    /// <summary>Sets a loading flag; the check runs when the flag is new, or always for the steps that ask for it.</summary>
    void SetLoaded(ref bool flag, bool checkEveryTime = false)
    {
        bool first = !flag;
        flag = true;
        if (first || checkEveryTime) CheckReady();
    }

    void CheckReady()
    {
        if (!IsReady) return;
        onReadyEvent.Raise();
        SaveLoad.InvokeOnChosenPartsInitialized();
        RaisePlayerDataUpdated();
    }

    void GetCombinedInfo()
    {
        Api.GetCombinedInfo(MyAccountId, info =>
        {
            var parts = new List<Action>(4);
            if (info.Profile is not null) parts.Add(() => SetDisplayName(info.Profile.DisplayName));
            if (info.UserData is not null) parts.Add(() => GetInitPlayerData(info.UserData));
            if (info.VirtualCurrency is not null) parts.Add(() => GetInitInventory(info.VirtualCurrency, info.VirtualCurrencyRechargeTimes));
            if (info.TitleData is not null) parts.Add(() => GetInitTitleData(info.TitleData));
            InSteps([.. parts]);
        }, error => ELog.Error("-- Error: " + error.Message + " --"));
    }

    /// <summary>
    /// Runs the steps in order, one a frame when called inside a running engine's frame (a step
    /// still to come is dropped if the account changes meanwhile), otherwise all at once: a
    /// sign-in's load, spread over frames in which the start-up screen still shows.
    /// </summary>
    void InSteps(params Action[] steps) => TakeInOneAFrame(MyAccountId, steps, 0);

    void TakeInOneAFrame(string account, Action[] steps, int next)
    {
        if (next >= steps.Length || (next > 0 && MyAccountId != account)) return;
        steps[next]();
        Engine.Core.EngineRuntime.AfterFrames(1, () => TakeInOneAFrame(account, steps, next + 1));
    }

    void SetDisplayName(string? displayName)
    {
        var data = SaveLoad.gameData;
        if (!string.IsNullOrEmpty(displayName))
        {
            data.playerName = displayName;
            SaveLoad.Save();
            Services.Push?.AddAlias("displayName", displayName);
        }
        else if (data.playerName.Length == 0)
        {
            Services.Screens.ShowNameWindow();
        }
        else
        {
            PushLocalNameAsDisplayName();
        }
        SetLoaded(ref _isDisplayNameLoaded);
    }

    void PushLocalNameAsDisplayName()
    {
        var name = SaveLoad.gameData.playerName;
        if (name.Length == 0) return;
        Api.UpdateDisplayName(name, _ => Services.Push?.AddAlias("displayName", name),
            error => ELog.Error("Got error setting user title display playerName:\n" + error.Report()));
    }
}
