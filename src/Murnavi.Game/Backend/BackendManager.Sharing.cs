using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// The weekly share reward, the paid rename and what a deleted account leaves the device.
public sealed partial class BackendManager
{
    /// <summary>Tells the backend that the player opened the share of the weekly position; answers whether the reward is open.</summary>
    public void StartWeeklyShare(Action<bool>? onStatus)
    {
        if (!loggedIn) return;
        ExecuteFunction(ProfileFunctions.StartWeeklyShare, SealedParameters("{}"), answer =>
        {
            if (BackendJson.TryParse<WeeklyShareStatus>(answer, "The weekly share status") is { } status) onStatus?.Invoke(status.RewardOpen);
        }, null);
    }

    /// <summary>
    /// Asks the backend for this week's share reward. It grants it once a week, and only for a share
    /// opened long enough before; a grant raises the ticket events like any other grant.
    /// </summary>
    public void ClaimWeeklyShare(Action<WeeklyShareClaim>? onAnswer)
    {
        if (!loggedIn) return;
        ExecuteFunction(ProfileFunctions.ClaimWeeklyShare, SealedParameters("{}"), answer =>
        {
            var claim = BackendJson.TryParse<WeeklyShareClaim>(answer, "The weekly share claim");
            if (claim is null) return;
            if (claim.Granted)
            {
                Tickets = claim.Balance;
                _OnPlayerTicketsIncreased.Value?.Invoke(claim.Tickets);
                AfterChange();
            }
            onAnswer?.Invoke(claim);
        }, null);
    }

    /// <summary>
    /// The rename bought with tickets: the backend takes the price with the name, so a player who
    /// cannot pay keeps the old one. Raises <see cref="OnUpdateSuccess"/> or <see cref="OnUpdateFail"/>.
    /// </summary>
    public void UpdatePlayerName(string newName)
    {
        if (!loggedIn || !NameRules.IsUsernameAcceptableNoError(newName, _bannedNameList)) return;
        var payload = BackendJson.Serialize(new Dictionary<string, string> { ["NewUsername"] = newName });
        ExecuteFunction(ProfileFunctions.PaidRename, SealedParameters(payload), answer =>
        {
            var result = BackendJson.TryParse<PaidRenameResult>(answer, "The rename answer");
            if (result is null)
            {
                Raise(_OnUpdateFail.Value);
                return;
            }
            SaveLoad.gameData.playerName = result.DisplayName;
            SaveLoad.Save();
            Tickets = result.Balance;
            AfterChange();
            Raise(_OnUpdateSuccess.Value);
        }, () => Raise(_OnUpdateFail.Value));
    }

    /// <summary>
    /// After a deletion the device forgets its id along with its local data, so the next guest
    /// sign-in starts a new account instead of finding the deleted one.
    /// </summary>
    public void ForgetDeletedAccount()
    {
        Services.Preferences.DeleteKey(DeviceIdKey);
        Services.Push?.Logout();
        Api.ForgetAllCredentials();
        SaveLoad.DeleteSaveFile();
        EndSession();
        MyAccountId = "";
        ELog.Info("[BackendManager] The deleted account was forgotten on this device");
    }
}
