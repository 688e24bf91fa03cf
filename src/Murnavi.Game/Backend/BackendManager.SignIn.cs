using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Signing in and out: the five sign-in paths, the steps every real sign-in shares, error reports,
// log-out, deletion and the banned-names checks.
public sealed partial class BackendManager
{
    /// <summary>The device preference holding this device's own random id, made once.</summary>
    public const string DeviceIdKey = "MVDeviceUniqueId";

    const string NotificationRegisterKey = PreferenceKeys.NotificationRegister;

    public void AutoLogin(Action? onSuccess, Action<int>? onAutoLoginFail)
    {
        var data = SaveLoad.gameData;
        if (data.email.Length > 0)
        {
            var email = data.email;
            SaveLoad.GetPassword(password => EmailLogin(email, password, onSuccess, onAutoLoginFail));
            return;
        }
        if (data.playerName.Length == 0)
        {
            onHandleAutoLoginError.Raise();
            return;
        }
        GuestLogin(onSuccess, onAutoLoginFail);
    }

    public void EmailLogin(string email, string password, Action? onSuccess, Action<int>? onFail)
    {
        Api.SignInWithEmail(email, password, result =>
        {
            isGuestAccount = false;
            onSuccess?.Invoke();
            CommonSuccessSteps(result.AccountId, result.Entity);
            StoreCredentials(email, password);
        }, error => OnSignInError(error, onFail));
    }

    /// <param name="claimName">The player has just chosen the local name: the sign-in finishes only once
    /// the backend takes it as the display name, and a name in use fails the sign-in with its code,
    /// rather than entering the game under a name the backend refused.</param>
    public void GuestLogin(Action? onSuccess, Action<int>? onFail, bool claimName = false)
    {
        Api.SignInWithDevice(DeviceUniqueIdentifier(), Services.TitleId, true, result =>
        {
            void Finish()
            {
                isGuestAccount = true;
                onSuccess?.Invoke();
                CommonSuccessSteps(result.AccountId, result.Entity);
                RemoteConfigManager.Instance?.LogEvent("GUEST_LOGIN", "guest_login");
            }
            var name = SaveLoad.gameData.playerName;
            if (!claimName || name.Length == 0)
            {
                if (result.NewlyCreated) PushLocalNameAsDisplayName();
                Finish();
                return;
            }
            Api.UpdateDisplayName(name, _ =>
            {
                Services.Push?.AddAlias("displayName", name);
                Finish();
            }, error =>
            {
                if (error.Code is (int)BackendErrorCode.NameNotAvailable or (int)BackendErrorCode.UsernameNotAvailable)
                {
                    ELog.Warning("[BackendManager] The guest name is in use: " + error.Message);
                    onFail?.Invoke(error.Code);
                    return;
                }
                ELog.Error("Got error setting user title display playerName:\n" + error.Report());
                Finish();
            });
        }, error => OnSignInError(error, onFail));
    }

    public void Signup(string email, string password, Action? onSuccess, Action<int>? onFail)
    {
        Api.Register(email, password, SaveLoad.gameData.playerName, result =>
        {
            onSuccess?.Invoke();
            MyAccountId = result.AccountId;
            _entity = result.Entity;
            AdoptEmailAccount(result.Username, email, password);
            RemoteConfigManager.Instance?.LogEvent("CREATED_ACCOUNT", "created_account");
        }, error => OnSignInError(error, onFail));
    }

    public void BindAccount(string username, string email, string password, Action? onSuccess, Action<int>? onFail)
    {
        Api.AddUsernamePassword(username, email, password, result =>
        {
            onSuccess?.Invoke();
            AdoptEmailAccount(result.Username, email, password);
            RemoteConfigManager.Instance?.LogEvent("BIND_ACCOUNT_SUCCESS", "bind_account_success");
        }, error => OnSignInError(error, onFail));
    }

    /// <summary>The device's own id: random, made at the first guest sign-in and kept in the preferences.</summary>
    public string DeviceUniqueIdentifier()
    {
        var prefs = Services.Preferences;
        var id = prefs.GetString(DeviceIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        prefs.SetString(DeviceIdKey, id);
        return id;
    }

    /// <summary>
    /// What a new email account and a guest account given an email both do once the backend
    /// agrees: take the backend's name, count as signed in, load everything and keep the credentials.
    /// </summary>
    void AdoptEmailAccount(string username, string email, string password)
    {
        SaveLoad.gameData.playerName = username;
        SaveLoad.Save();
        loggedIn = true;
        LoginRetrieveAllData();
        StoreCredentials(email, password);
    }

    void StoreCredentials(string email, string password)
    {
        SaveLoad.gameData.email = email;
        SaveLoad.StorePassword(email, password);
        SaveLoad.Save();
    }

    void CommonSuccessSteps(string accountId, EntityKey entity)
    {
        MyAccountId = accountId;
        _entity = entity;
        var push = Services.Push;
        push?.Login(accountId);
        if (SaveLoad.gameData.email.Length > 0) push?.AddEmail(SaveLoad.gameData.email);
        loggedIn = true;
        Raise(_OnLoginSuccess.Value);
        // The loading's requests go out in their order, a few a frame (see InSteps).
        InSteps(
            LoginRetrieveAllData,
            () =>
            {
                GetPlayerStatistics();
                GetTitleNews();
            },
            () =>
            {
                if (!Services.Preferences.HasKey(NotificationRegisterKey))
                {
                    RegisterForPush();
                    Services.Preferences.SetInt(NotificationRegisterKey, 1);
                }
                GetServerTime();
            });
    }

    /// <summary>
    /// After a sign-in refused with 1199 (too many attempts), the seconds until the next attempt is
    /// taken; the sign-in screens show <see cref="SignInMessages.TryAgainIn"/> of it. Null otherwise.
    /// </summary>
    public int? SignInWaitSeconds { get; private set; }

    void OnSignInError(BackendFailure error, Action<int>? onFail)
    {
        SignInWaitSeconds = error.Code == (int)BackendErrorCode.TooManyRequests ? error.RetryAfterSeconds ?? 60 : null;
        ReportError(error);
        if (NameRules.PlayerCorrectableCodes.Contains(error.Code)) onFail?.Invoke(error.Code);
    }

    /// <summary>Logs a sign-in error and shows the screen its code calls for.</summary>
    public void ReportError(BackendFailure error)
    {
        ELog.Error(error.ErrorName + " " + error.Message);
        switch (error.Code)
        {
            case BackendFailure.ConnectionError:
            case (int)BackendErrorCode.InternalServerError:
                Services.Screens.ShowDisconnectWindow();
                break;
            case (int)BackendErrorCode.AccountBanned:
                Services.Screens.ShowBannedWindow();
                break;
        }
    }

    /// <summary>What the player is offered when loading cannot finish: nothing yet, as decided for this build.</summary>
    public void ShowConnectionError()
    {
    }

    public void Logout()
    {
        RemoteConfigManager.Instance?.LogEvent("LOGOUT", "logout");
        Services.Push?.Logout();
        Api.ForgetAllCredentials();
        SaveLoad.DeleteSaveFile();
        EndSession();
        Services.App.Restart();
    }

    void EndSession()
    {
        xp = 0;
        Points = 0;
        loggedIn = false;
        UpdateLevel();
    }

    public void DeletePlayer(Action? onSuccess, Action? onFail)
    {
        if (!loggedIn) return;
        ExecuteFunction(BackendFunctions.DeletePlayer, SealedParameters("{}"), answer =>
        {
            ELog.Info("Player deleted successfully: " + answer);
            onSuccess?.Invoke();
        }, () =>
        {
            ELog.Error("Error deleting player account.");
            onFail?.Invoke();
        });
    }

    public void KamikazeCheck()
    {
        if (!HoldsBannedName(SaveLoad.gameData.playerName)) return;
        Api.ExecuteEntityScript(BackendFunctions.ManualBanRequest, () =>
        {
            Api.ForgetAllCredentials();
            EndSession();
            RemoteConfigManager.Instance?.LogEvent("ban_account");
            SaveLoad.DeleteSaveFile();
            Services.App.Restart();
        }, error => ELog.Error(error.Report()));
    }

    /// <summary>Whether another player's name holds a banned name; only the name is lower-cased.</summary>
    public bool KamikazeNameCheck(string? nameToCheck)
    {
        if (string.IsNullOrEmpty(nameToCheck)) return false;
        return HoldsBannedName(nameToCheck);
    }

    /// <summary>The banned-names rule both checks apply: an entry anywhere in the lower-cased name.</summary>
    bool HoldsBannedName(string name)
    {
        var lowered = name.ToLowerInvariant();
        return _kamikazeNameList.Any(entry => lowered.Contains(entry, StringComparison.Ordinal));
    }
}
