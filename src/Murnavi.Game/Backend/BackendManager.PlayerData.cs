/*
 * Loads an account's stored documents into SaveLoad.gameData and the manager's own fields at
 * sign-in. Each group is read in its current form first, then from older keys or defaults, and a
 * shared flag remembers whether anything has to be written back. The work runs through InSteps, so
 * inside a running frame it spreads over several frames and GetInitPlayerData returns before it is
 * done. Only the last step saves locally, uploads if the flag is set, and marks the player data as
 * loaded. The reward trackers have their own loader, which also restarts a finished daily
 * calendar.
 */
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using ELog = Murnavi.Engine.Core.Log;
using RoundHints = Murnavi.Game.Round.FreeHintsData;

namespace Murnavi.Game.Backend;

// The sign-in load: the account's documents, current or older form, into the local game data.
public sealed partial class BackendManager
{
    /// <summary>The avatar's parts have been loaded at least once this run.</summary>
    public bool avatarPartsLoaded;

    /// <summary>The verified mark of the account.</summary>
    public bool isVerified;

    /// <summary>
    /// Merges the account's documents into the local game data. A document that is missing, in an
    /// older form, unreadable or changed by the load makes the load write every document back.
    /// </summary>
    public void GetInitPlayerData(IReadOnlyDictionary<string, UserDataRecord> playerData)
    {
        var data = SaveLoad.gameData;
        // Captured by all four steps, so a step that sets it in one frame is heeded by the last
        // step in a later one. Steps only ever set it to true.
        bool writeBack = false;
        // A missing key, a null record and a null value all come out as null, so the steps treat
        // them alike as a missing document.
        string? Doc(string key) => playerData.TryGetValue(key, out var r) ? r?.Value : null;

        // Taken in four steps, one a frame inside a running frame (see InSteps): the parts and
        // advert times, the statistics, the hints, player data, level and rewards, then the rest.
        InSteps(
            () =>
            {
                // 1. Parts.
                var before = data.partsAvailable.parts.ToList();
                var parts = BackendJson.TryParse<PartsData>(Doc(UserDataKeys.Parts), UserDataKeys.Parts);
                // Both halves are required. If either the unlocked or the chosen parts are
                // missing, the whole document is passed over and the older keys are tried.
                if (parts?.UnlockedParts?.parts is { } unlocked && parts.ChosenAvatarParts is { } chosen)
                {
                    // Null entries are dropped here and in the lists below, so later code can walk
                    // them without checking each element.
                    data.partsAvailable = new PartsAvailable { parts = unlocked.Where(p => p is not null).ToList() };
                    // Needs the new list in place and the list held before the load, which is why
                    // that one was copied before partsAvailable was replaced.
                    SaveLoad.CopyPreviewStates(before);
                    data.myParts = chosen;
                }
                else
                {
                    // The two older documents are independent: a readable unlocked list is kept
                    // even when the chosen parts have to be initialized, and the other way round.
                    var oldList = BackendJson.TryParse<PartsAvailable>(Doc(UserDataKeys.OldUnlockedParts), UserDataKeys.OldUnlockedParts);
                    if (oldList?.parts is { } oldParts)
                    {
                        data.partsAvailable = new PartsAvailable { parts = oldParts.Where(p => p is not null).ToList() };
                        SaveLoad.CopyPreviewStates(before);
                    }
                    else SaveLoad.InitializePartsAvailable();
                    var oldChosen = BackendJson.TryParse<ChosenParts>(Doc(UserDataKeys.OldChosenParts), UserDataKeys.OldChosenParts);
                    if (oldChosen is not null) data.myParts = oldChosen;
                    else SaveLoad.InitializeChosenParts();
                    // Set even when both older documents were readable, so that the account gets
                    // the current combined form.
                    writeBack = true;
                }
                avatarPartsLoaded = true;

                // 2. and 3. Stickers and sound bites.
                var stickers = BackendJson.TryParse<StickersAvailable>(Doc(UserDataKeys.UnlockedStickers), UserDataKeys.UnlockedStickers);
                // A parsed document without its list counts as missing: defaults are set up and a
                // write-back is asked for. Sound bites follow the same rule.
                if (stickers?.stickers is not null) data.stickersAvailable = new StickersAvailable { stickers = stickers.stickers.Where(s => s is not null).ToList() };
                else { SaveLoad.InitializeStickersAvailable(); writeBack = true; }
                var sounds = BackendJson.TryParse<SoundBitesAvailable>(Doc(UserDataKeys.UnlockedSoundBites), UserDataKeys.UnlockedSoundBites);
                if (sounds?.sounds is not null) data.soundBitesAvailable = new SoundBitesAvailable { sounds = sounds.sounds.Where(s => s is not null).ToList() };
                else { SaveLoad.InitializeSoundBitesAvailable(); writeBack = true; }

                // 4. Advert times.
                var ads = BackendJson.TryParse<AdsTrackData>(Doc(UserDataKeys.AdsTracker), UserDataKeys.AdsTracker);
                if (ads is not null)
                {
                    data.lastCoinAd = BackendJson.ParseDateOrMin(ads.CoinsAdTime);
                    data.lastTicketAd = BackendJson.ParseDateOrMin(ads.TicketsAdTime);
                }
                else
                {
                    // The older form kept each advert time under its own key as bare date text, so
                    // these are read without JSON parsing.
                    data.lastCoinAd = BackendJson.ParseDateOrMin(Doc(UserDataKeys.OldLastCoinAd));
                    data.lastTicketAd = BackendJson.ParseDateOrMin(Doc(UserDataKeys.OldLastTicketAd));
                    writeBack = true;
                }
            },
            () =>
            {
                // 5. Statistics.
                var statistics = BackendJson.TryParse<PlayerStatistics>(Doc(UserDataKeys.PlayerStatistics), UserDataKeys.PlayerStatistics);
                if (statistics is not null)
                {
                    // Listeners run before the local data takes the new statistics, so a handler
                    // that reads data.PlayerStatistics still finds the previous ones. Freshly
                    // created statistics raise no event.
                    _OnPlayerStatisticsRetrieved.Value?.Invoke(statistics);
                    data.PlayerStatistics = statistics;
                }
                else
                {
                    data.PlayerStatistics = PlayerStatisticsHandler.NewPlayerStatistics();
                    writeBack = true;
                }
            },
            () =>
            {
                // 6. Daily free hints. The record travels inside "PlayerData"; the separate key is older.
                var playerDoc = BackendJson.TryParse<PlayerData>(Doc(UserDataKeys.PlayerData), UserDataKeys.PlayerData);
                // The separate key wins when both exist; the record inside the player document is
                // used only if that key gives nothing. The player document is parsed here already
                // because step 7 reads it too.
                var hints = BackendJson.TryParse<VipBenefitsData>(Doc(UserDataKeys.VipBenefitsData), UserDataKeys.VipBenefitsData)
                    ?? playerDoc?.VIPBenefits;
                // One reading serves both the test and the new stamp, so the two cannot disagree.
                var now = KnownServerTime;
                if (hints?.FreeHintsData is { } stored)
                {
                    var record = new VipBenefitsData
                    {
                        FreeHintsData = new FreeHintsData
                        {
                            NumOfFreeHints = stored.NumOfFreeHints,
                            LastTimeRechargedDailyHints = stored.LastTimeRechargedDailyHints,
                        }
                    };
                    // A full day must have passed since the last recharge, not just a change of
                    // date: recharged at 10:00, the hints stay as they are at 09:59 the next day
                    // and are renewed at 10:00.
                    if (now - record.FreeHintsData.LastTimeRechargedDailyHints >= TimeSpan.FromDays(1))
                    {
                        RechargeDailyHints(record, now);
                        writeBack = true;
                    }
                    data.VipBenefitsData = record;
                }
                else
                {
                    var record = new VipBenefitsData();
                    RechargeDailyHints(record, now);
                    data.VipBenefitsData = record;
                    // Stored at once, or the next sign-in would find no record and grant the hints again.
                    writeBack = true;
                }

                // 7. Player data.
                if (playerDoc is not null)
                {
                    xp = playerDoc.Xp;
                    isVerified = BackendJson.ParseBool(playerDoc.VerifiedStatus);
                }
                else
                {
                    if (Doc(UserDataKeys.OldXp) is { } xpText)
                    {
                        // Parsed with the invariant culture so the device's language settings
                        // cannot alter the result. Unreadable text counts as 0 experience and is
                        // logged.
                        if (int.TryParse(xpText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var oldXp)) xp = oldXp;
                        else { xp = 0; ELog.Error("Failed to parse XP. xp = " + xpText); }
                    }
                    isVerified = BackendJson.ParseBool(Doc(UserDataKeys.OldVerifiedStatus));
                    writeBack = true;
                }
                // Copied after both branches, so the saved data and the manager's field agree
                // whichever form was read.
                data.isVerified = isVerified;

                // 8.
                UpdateLevel();

                // 9. Reward trackers.
                if (LoadRewardTrackers(Doc)) writeBack = true;
            },
            () =>
            {
                // 10. to 13.
                Services.TopPanel.UpdateXp(xp);
                // Runs after all groups are loaded and before Save, so the local save includes
                // what this update changes.
                SaveLoad.UpdatePartsAndStickersAndSounds();
                SaveLoad.Save();
                // One upload covers every group that asked for it. It comes after the earlier
                // steps so that it sends merged data, not a half-loaded state.
                if (writeBack) UpdateAllUserData(null);
                // Set before the listeners are told, so a handler that checks it sees the load as
                // finished.
                SaveLoad.dataIsLoaded = true;
                RaisePlayerDataUpdated();
                // Comes last because it may complete IsReady and raise the ready event. On a
                // repeated load the flag is already set and no check runs, so listeners then rely
                // on the RaisePlayerDataUpdated call above.
                SetLoaded(ref _isPlayerDataLoaded);
            });
    }

    /// <summary>
    /// Sets the count to the daily amount instead of adding to it, so unused hints do not pile up.
    /// The record's FreeHintsData must not be null.
    /// </summary>
    static void RechargeDailyHints(VipBenefitsData record, DateTime now)
    {
        record.FreeHintsData.NumOfFreeHints = RoundHints.RechargeAmount;
        record.FreeHintsData.LastTimeRechargedDailyHints = now;
    }

    /// <summary>Returns whether the trackers must be written back.</summary>
    bool LoadRewardTrackers(Func<string, string?> doc)
    {
        // Works on the same local data as the steps and needs only the document lookup passed in.
        // Its result is merged into the caller's flag, never used to clear it.
        var data = SaveLoad.gameData;
        var tracker = BackendJson.TryParse<RewardsTrackerData>(doc(UserDataKeys.RewardsTracker), UserDataKeys.RewardsTracker);
        bool writeBack;
        int days;
        if (tracker is not null)
        {
            var levels = tracker.RewardsList?.list is { } l ? new ClaimedRewardsList { list = l.Where(r => r is not null).ToList() } : new ClaimedRewardsList();
            // There can be at most one entry per level, so a longer list is discarded whole, not
            // trimmed: 31 entries leave none.
            if (levels.list.Count > LevelCount) levels = new ClaimedRewardsList();
            var calendar = tracker.NewDailyRewardsList?.list is { } c ? new ClaimedRewardsList { list = c.Where(r => r is not null).ToList() } : null;
            // The null test must come first, as the others read the list. A missing, oversized or
            // empty calendar is replaced by a newly initiated one.
            if (calendar is null || calendar.list.Count > ClaimedRewardsList.MaxDays || calendar.list.Count == 0)
            {
                calendar = new ClaimedRewardsList();
                calendar.InitiateEmptyDailyRewardsList();
            }
            data.claimedRewardsList = levels;
            data.dailyClaimedRewardsList = calendar;
            // Parsing and formatting again brings the stored text into the one date format used
            // here; unreadable text becomes the minimum date.
            data.lastDailyRewardClaimTime = BackendJson.DateText(BackendJson.ParseDateOrMin(tracker.LastDailyRewardClaimTime));
            // A missing or unreadable count becomes 0 with a warning, and the rest of the tracker
            // is still used.
            if (int.TryParse(tracker.DaysCollectedDailyReward, out days)) ELog.Info("Days Collected Daily Reward: " + days);
            else { ELog.Warning("Failed to parse daysCollectedJson as an integer"); days = 0; }
            writeBack = false;
        }
        else
        {
            data.claimedRewardsList = BackendJson.TryParse<ClaimedRewardsList>(doc(UserDataKeys.OldClaimedRewards), UserDataKeys.OldClaimedRewards) ?? new ClaimedRewardsList();
            data.dailyClaimedRewardsList = BackendJson.TryParse<ClaimedRewardsList>(doc(UserDataKeys.OldNewDailyClaimedRewards), UserDataKeys.OldNewDailyClaimedRewards) ?? new ClaimedRewardsList();
            // The fallback above covers a document that gave no object; this covers one that
            // parsed but carried no list.
            data.claimedRewardsList.list ??= [];
            data.dailyClaimedRewardsList.list ??= [];
            var claimTime = doc(UserDataKeys.OldLastDailyRewardClaimTime);
            data.lastDailyRewardClaimTime = claimTime is null ? "" : BackendJson.DateText(BackendJson.ParseDateOrMin(claimTime));
            days = 0;
            if (doc(UserDataKeys.OldDaysCollectedDailyReward) is { } daysText && int.TryParse(daysText, out days))
                ELog.Info("Days Collected Daily Reward: " + days);
            else days = 0;
            writeBack = true;
        }
        data.daysCollectedDailyReward = days;
        // The claim time must be stored by now, since CanClaimDailyRewardNow reads it from the
        // local data. A completed calendar stays as it is until the next claim is possible: with a
        // full count and a claim 5 hours ago nothing changes, while after 24 hours the count
        // returns to 0 and an empty calendar begins.
        if (days >= ClaimedRewardsList.MaxDays && CanClaimDailyRewardNow())
        {
            data.daysCollectedDailyReward = 0;
            data.dailyClaimedRewardsList = new ClaimedRewardsList();
            data.dailyClaimedRewardsList.InitiateEmptyDailyRewardsList();
            writeBack = true;
        }
        return writeBack;
    }

    bool CanClaimDailyRewardNow()
    {
        // A check supplied through Services decides alone; the rule below applies only without
        // one.
        if (Services.CanClaimDailyReward is { } check) return check();
        var last = SaveLoad.gameData.lastDailyRewardClaimTime;
        if (string.IsNullOrEmpty(last)) return true;
        // An unreadable claim time allows a claim, so damaged text cannot lock the player out.
        // Otherwise a full day must have passed by KnownServerTime, which is the device's UTC time
        // until a server time is known.
        return !BackendJson.TryParseDate(last, out var t) || KnownServerTime - t >= TimeSpan.FromDays(1);
    }
}
