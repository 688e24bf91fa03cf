/*
 * Builds the player's documents from SaveLoad.gameData and the gateway's own fields, and sends
 * them to the backend as sealed cloud-function calls. The public Update methods choose which
 * documents travel together; most go through Upload, which adds the steps that follow a success,
 * and all end in UpdateUserDataFunction, which sends nothing while signed out. Each document
 * becomes text before its request starts, so later changes to the game data wait for the next
 * upload. GetUserDataFunction goes the other way, opening and parsing a sealed answer.
 */
using Murnavi.Game.Backend.Encryption;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

// Writing the documents back, and reading another player's public documents.
public sealed partial class BackendManager : IUnlockablesUploader
{
    const string UploadFailed = "Error Updating User Data";

    /// <summary>
    /// Passes no callback, so a caller that must know when the upload is done uses
    /// UpdatePartsUserData instead.
    /// </summary>
    public void UploadPartsDocument() => UpdatePartsUserData(null);

    public void UploadUnlockablesDocument() => UpdateUnlockablesUserData(null);

    /// <summary>Writes every document: the avatar first, then the six others in a second request.</summary>
    public void UpdateAllUserData(Action? onSuccess)
    {
        // Skips Upload, so the avatar request does not raise the player-data event; only the
        // second request does. The second goes out whatever becomes of the first, and onSuccess
        // travels with both, so it runs once for each that succeeds.
        UpdateUserDataFunction(PartsDocument(), _ => onSuccess?.Invoke(), () => ELog.Error(UploadFailed));
        var rest = new Dictionary<string, string>
        {
            [UserDataKeys.PlayerStatistics] = Json(SaveLoad.gameData.PlayerStatistics),
            [UserDataKeys.AdsTracker] = Json(AdsDocument(withCounts: false)),
            [UserDataKeys.PlayerData] = Json(PlayerDataDocument()),
            [UserDataKeys.RewardsTracker] = Json(RewardsDocument()),
            [UserDataKeys.UnlockedStickers] = Json(SaveLoad.gameData.stickersAvailable),
            [UserDataKeys.UnlockedSoundBites] = Json(SaveLoad.gameData.soundBitesAvailable),
        };
        // The player data is in this set, hence showXp.
        Upload(rest, onSuccess, showXp: true);
    }

    public void UpdatePartsUserData(Action? onSuccess) =>
        Upload(PartsDocument(), onSuccess);

    public void UpdateUnlockablesUserData(Action? onSuccess) => Upload(new Dictionary<string, string>
    {
        [UserDataKeys.UnlockedStickers] = Json(SaveLoad.gameData.stickersAvailable),
        [UserDataKeys.UnlockedSoundBites] = Json(SaveLoad.gameData.soundBitesAvailable),
    }, onSuccess);

    /// <summary>
    /// Sends the real ad counts, unlike UpdateAllUserData.
    /// </summary>
    public void UpdateTrackersUserData(Action? onSuccess) => Upload(new Dictionary<string, string>
    {
        [UserDataKeys.PlayerStatistics] = Json(SaveLoad.gameData.PlayerStatistics),
        [UserDataKeys.AdsTracker] = Json(AdsDocument(withCounts: true)),
        [UserDataKeys.RewardsTracker] = Json(RewardsDocument()),
    }, onSuccess);

    public void UpdatePlayerDataUserData(Action? onSuccess) =>
        Upload(new Dictionary<string, string> { [UserDataKeys.PlayerData] = Json(PlayerDataDocument()) }, onSuccess, showXp: true);

    /// <summary>Stores the statistics locally, writes the file, then uploads the trackers.</summary>
    public void SavePlayerStatistics(PlayerStatistics playerStatistics)
    {
        // Must come first, because both the file and the statistics document are made from
        // gameData. Saving before uploading keeps the new statistics on the device even when the
        // upload is dropped or fails.
        SaveLoad.gameData.PlayerStatistics = playerStatistics;
        SaveLoad.Save();
        UpdateTrackersUserData(null);
    }

    /// <summary>
    /// Uploads documents and, once the backend has them, tells the listeners; with the player
    /// data among them, the top panel shows the experience first.
    /// </summary>
    void Upload(Dictionary<string, string> documents, Action? onSuccess, bool showXp = false) =>
        UpdateUserDataFunction(documents, _ =>
        {
            // Reads xp when the answer arrives, not when the document was built: if it rose from
            // 100 to 120 meanwhile, the document holds 100 and the panel shows 120.
            if (showXp) Services.TopPanel.UpdateXp(xp);
            RaisePlayerDataUpdated();
            onSuccess?.Invoke();
        }, () => ELog.Error(UploadFailed));

    /// <summary>The common writer: key → document text, each text embedded as a JSON string, sealed.</summary>
    public void UpdateUserDataFunction(IReadOnlyDictionary<string, string> documents, Action<string>? onSuccess, Action? onError)
    {
        // Neither callback runs in this case, so callers must not wait for one while signed out.
        if (!loggedIn) return;
        // The values are already JSON text and the map is serialised again, so a reader must parse
        // twice: first the map, then the document under its key.
        ExecuteFunction(BackendFunctions.UpdateUserData, SealedParameters(Json(documents)), onSuccess, () =>
        {
            ELog.Error(UploadFailed);
            onError?.Invoke();
        });
    }

    /// <summary>Reads another player's documents; the answer comes back sealed for this run only.</summary>
    public void GetUserDataFunction(string userId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action? onError)
    {
        var parameters = SealedParameters(Json(new GetPublicUserData { userId = userId }));
        // Lets the backend seal its answer to this run; the private half stays in the receiver,
        // which alone can open it.
        parameters["publicKey"] = SecurityUtils.receiver.publicKey;
        ExecuteFunction(BackendFunctions.GetPublicUserData, parameters, answer =>
        {
            // Empty opened text and text that does not parse both end in onError, so onSuccess
            // never receives null. A map without entries still counts as success.
            var opened = OpenFromBackend(answer);
            var documents = opened.Length == 0 ? null : BackendJson.TryParse<Dictionary<string, string>>(opened, "Another player's documents");
            if (documents is null) onError?.Invoke();
            else onSuccess(documents);
        }, onError);
    }

    Dictionary<string, string> PartsDocument() => new()
    {
        [UserDataKeys.Parts] = Json(new PartsData
        {
            ChosenAvatarParts = SaveLoad.gameData.myParts,
            UnlockedParts = SaveLoad.gameData.partsAvailable,
        }),
    };

    /// <summary>
    /// The ad times are sent either way, but without counts both amounts are written as 0. With a
    /// saved coinAdCount of 3, UpdateAllUserData sends 0 and UpdateTrackersUserData sends 3.
    /// </summary>
    AdsTrackData AdsDocument(bool withCounts) => new()
    {
        CoinsAdTime = BackendJson.DateText(SaveLoad.gameData.lastCoinAd),
        TicketsAdTime = BackendJson.DateText(SaveLoad.gameData.lastTicketAd),
        CoinRedeemAmount = withCounts ? SaveLoad.gameData.coinAdCount : 0,
        TicketRedeemAmount = withCounts ? SaveLoad.gameData.ticketAdCount : 0,
    };

    /// <summary>
    /// The verified status travels as the text "True" or "False", not as a JSON boolean, so readers
    /// must compare text.
    /// </summary>
    PlayerData PlayerDataDocument() => new()
    {
        Xp = xp,
        VerifiedStatus = isVerified ? "True" : "False",
        VIPBenefits = SaveLoad.gameData.VipBenefitsData,
    };

    /// <summary>
    /// The day count is sent as text in the invariant culture, so the device's language settings
    /// cannot change its form.
    /// </summary>
    RewardsTrackerData RewardsDocument() => new()
    {
        RewardsList = SaveLoad.gameData.claimedRewardsList,
        NewDailyRewardsList = SaveLoad.gameData.dailyClaimedRewardsList,
        DaysCollectedDailyReward = SaveLoad.gameData.daysCollectedDailyReward.ToString(System.Globalization.CultureInfo.InvariantCulture),
        LastDailyRewardClaimTime = SaveLoad.gameData.lastDailyRewardClaimTime,
    };
}
