/*
 * Reports the player's score to the backend, reads the weekly leaderboard and turns last week's
 * final position into a prize. At sign-in FirstGetLeaderboard loads the current board, takes the
 * player's points and rank from it, and asks for last week's board only when the version has moved
 * on by exactly one. That second request needs leaderboardLastVersion, which the answer for the
 * current board sets. A waiting prize is left in lastWeekRewards and lastWeekRank until
 * LastWeekRewards hands it out, and LastWeekPrize turns the rank into amounts. Other players'
 * public data is loaded on demand and kept in a list by account id.
 */
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Globalization;
using ELog = Murnavi.Engine.Core.Log;

namespace Murnavi.Game.Backend;

/// <summary>Another player's public data as a leaderboard row shows it.</summary>
public sealed class PlayerLeaderboardData
{
    public string accountId = "";
    public string name = "";
    public int playerXp;
    public ChosenParts? chosenParts;
    public bool playerIsVerified;

    public PlayerLeaderboardData()
    {
    }

    /// <summary>
    /// Builds a separate ChosenParts instead of sharing the reference, so assigning different parts
    /// to the copy leaves the source record alone. Useful because LoadPublicData hands out its
    /// cached record itself.
    /// </summary>
    public PlayerLeaderboardData(PlayerLeaderboardData other)
    {
        accountId = other.accountId;
        name = other.name;
        playerXp = other.playerXp;
        chosenParts = other.chosenParts is null ? null : new ChosenParts(other.chosenParts);
        playerIsVerified = other.playerIsVerified;
    }
}

// The weekly leaderboard: score reports, the boards, the own position and last week's prize.
public sealed partial class BackendManager
{
    public const string HighScore = StatisticNames.HighScore;
    public const string TimesFirst = StatisticNames.NumberOfTimesFirstInLeaderboard;
    public const string TimesInTopTen = StatisticNames.NumberOfTimesInTopTen;
    const int HighestScoreSubmitted = 399;
    const int AroundPlayerCount = 10;

    public int Points;
    /// <summary>
    /// Counted from 1, whereas the backend's Position counts from 0, so each place that reads an
    /// entry adds 1: Position 0 is rank 1.
    /// </summary>
    public int Rank;
    /// <summary>
    /// Version of the current board as last answered, 0 until then. Last week's board is this
    /// number minus 1, so the current board has to be loaded first.
    /// </summary>
    public int leaderboardLastVersion;
    public bool lastWeekRewards;
    public int lastWeekRank;
    /// <summary>
    /// Last week's board, stored by the first successful request and used for later ones, since
    /// GetLeaderboard does not ask again once it is set.
    /// </summary>
    LeaderboardResponse? _cachePreviousLeaderboard;
    readonly List<PlayerLeaderboardData> _cachePlayerLeaderboardData = [];

    public IReadOnlyList<LeaderboardEntry>? PreviousLeaderboard => _cachePreviousLeaderboard?.Entries;

    public void FinishedGameUpdate(int toAddScore) => ScoreUpdateCloudScript(HighScore, toAddScore);

    public void ScoreUpdateCloudScript(string statisticName, int scoreToAdd)
    {
        // Drops the report without a log entry: 399 is still sent, 400 is not. Only the upper end
        // is checked here.
        if (scoreToAdd > HighestScoreSubmitted || !loggedIn) return;
        UpdateScoreFunction(statisticName, scoreToAdd, null, null);
    }

    public void UpdateScoreFunction(string statistic, int scoreToAdd, Action<string>? onSuccess, Action? onFail)
    {
        // The score travels as text because the payload is a map of strings; the invariant culture
        // keeps its form independent of the device's language.
        var payload = Json(new Dictionary<string, string>
        {
            ["StatisticName"] = statistic,
            ["score"] = scoreToAdd.ToString(CultureInfo.InvariantCulture),
        });
        ExecuteFunction(BackendFunctions.UpdateScore, SealedParameters(payload), onSuccess, onFail);
    }

    public void GetPlayerStatistics()
    {
        Api.GetPlayerStatistics(values =>
        {
            // A player without this statistic in the answer gets 0 points.
            Points = values.FirstOrDefault(v => v.StatisticName == HighScore)?.Value ?? 0;
        }, error => ELog.Error("GetPlayerStatistics: " + error.ErrorName));
    }

    // How many ranks the opened board gave the top panel: a rank fetched at sign-in that arrives
    // after one of those must not take its place. The sign-in steps' own ranks do not count, so the
    // rank around the player, shown a second after sign-in, still follows the first board's answer.
    int _boardRanksShown;

    /// <summary>The opened board's rank of the player: kept as <see cref="Rank"/> and shown in the top panel.</summary>
    public void ShowRank(int rank)
    {
        // Counting up makes older snapshots of this number stale, which is how ShowRankUnlessNewer
        // recognises a late answer.
        _boardRanksShown++;
        Rank = rank;
        Services.TopPanel.SetRank(rank);
    }

    /// <summary>Shows (or "-" for -1) a rank fetched when <paramref name="shownBefore"/> board ranks had been shown, unless the board showed one since.</summary>
    void ShowRankUnlessNewer(int rank, int shownBefore)
    {
        // With 2 ranks shown at the request, a board opened meanwhile makes it 3, and the late
        // rank is not displayed. This guards the panel only; the callers set Rank themselves.
        if (_boardRanksShown == shownBefore) Services.TopPanel.SetRank(rank);
    }

    public void FirstGetLeaderboard(Action? onComplete)
    {
        // Taken before the request goes out, so a board opened while the answer is under way
        // counts as newer.
        var shown = _boardRanksShown;
        GetLeaderboard(true, (_, _, version, entries) =>
        {
            var own = entries.FirstOrDefault(e => e.AccountId == MyAccountId);
            if (own is not null)
            {
                Points = own.Value;
                Rank = own.Position + 1;
                ShowRankUnlessNewer(Rank, shown);
            }
            else
            {
                Points = 0;
                ShowRankUnlessNewer(-1, shown);
            }
            // Only a board exactly one reset newer than the one this device saw last has a prize to show.
            var lookForPrize = version == SaveLoad.gameData.lastLeaderboardIteration + 1;
            // Saved before last week's board is requested, so one reset starts one search: with 11
            // saved and version 12 the search runs and 12 is stored; the next sign-in compares 12
            // with 13 and skips it.
            SaveLoad.gameData.lastLeaderboardIteration = version;
            SaveLoad.Save();
            if (!lookForPrize)
            {
                Complete();
                return;
            }
            // The step ends once last week's board has answered, so the main menu, which opens on
            // readiness and asks for the prize at once, finds it.
            GetLeaderboard(false, (_, _, _, previous) =>
            {
                var mine = previous.FirstOrDefault(e => e.AccountId == MyAccountId);
                if (mine is not null)
                {
                    lastWeekRewards = true;
                    lastWeekRank = mine.Position + 1;
                }
                Complete();
            }, Complete);
        });

        // Also serves as the error handler for last week's board, so a failure there still ends
        // the step. The caller's action runs before the loaded flag is set.
        void Complete()
        {
            onComplete?.Invoke();
            SetLoaded(ref _isLeaderboardLoaded);
        }
    }

    /// <summary>
    /// The calls here pass true for success; failures go to the separate onError action instead.
    /// </summary>
    public delegate void LeaderboardCallback(bool success, bool isCurrent, int version, IReadOnlyList<LeaderboardEntry> entries);

    /// <param name="onError">Called after a failure is logged; the window uses it to end its progress mark.</param>
    public void GetLeaderboard(bool current, LeaderboardCallback? callback, Action? onError = null)
    {
        // Answers from the cache at once, so the callback runs before this method returns.
        if (!current && _cachePreviousLeaderboard is { } cached)
        {
            callback?.Invoke(true, false, cached.Version, cached.Entries);
            return;
        }
        // With 12 as the last seen version, last week's board is 11. The current board is
        // requested with null.
        int? version = !current && leaderboardLastVersion > 0 ? leaderboardLastVersion - 1 : null;
        Api.GetLeaderboard(HighScore, 0, null, version, page =>
        {
            // Must be set before the callback, because FirstGetLeaderboard requests last week's
            // board from inside it and the version is derived from this field.
            if (current) leaderboardLastVersion = page.Version;
            else _cachePreviousLeaderboard = page;
            callback?.Invoke(true, current, page.Version, page.Entries);
        }, error =>
        {
            ELog.Error("GetLeaderboard: " + error.ErrorName);
            loginStepsInterrupted = true;
            onError?.Invoke();
        });
    }

    public void GetLeaderboardAroundPlayer()
    {
        ELog.Info("GetLeaderboardAroundPlayer");
        var shown = _boardRanksShown;
        Api.GetLeaderboardAroundPlayer(HighScore, AroundPlayerCount, null, page =>
        {
            ELog.Info("OnGetLeaderboardAroundPlayerSuccess");
            foreach (var entry in page.Entries)
            {
                ELog.Info(string.Format(CultureInfo.InvariantCulture, "Id: {0} - Position: {1} - Score: {2}", entry.AccountId, entry.Position, entry.Value));
                if (entry.AccountId != MyAccountId) continue;
                Rank = entry.Position + 1;
                ELog.Info(string.Format(CultureInfo.InvariantCulture, "My Position: {0} | {1}", Rank, Rank));
                // A local copy, because Rank may be changed by another answer during the
                // one-second delay.
                int rank = Rank;
                Services.App.Delay(1f, () => ShowRankUnlessNewer(rank, shown));
            }
        }, error => ELog.Error("-- Error: " + error.Message + " --"));
    }

    /// <summary>
    /// Unlike GetLeaderboard, this neither reads nor fills the cache of last week's board, and a
    /// failure leaves loginStepsInterrupted alone.
    /// </summary>
    public void GetLeaderboardAroundMe(int listLength, bool current, LeaderboardCallback? callback, Action? onError = null)
    {
        int? version = !current && leaderboardLastVersion - 1 > 0 ? leaderboardLastVersion - 1 : null;
        Api.GetLeaderboardAroundPlayer(HighScore, listLength, version, page =>
        {
            if (current) leaderboardLastVersion = page.Version;
            callback?.Invoke(true, current, page.Version, page.Entries);
        }, error =>
        {
            ELog.Error("GetLeaderboard: " + error.ErrorName);
            onError?.Invoke();
        });
    }

    /// <summary>
    /// Here an entry's Value is a count of finishes, not a score. When the player's entry is
    /// missing from the page, the stored figure stays as it was.
    /// </summary>
    public void GetPlayerLeaderboardStatistics()
    {
        Api.GetLeaderboardAroundPlayer(TimesFirst, AroundPlayerCount, null, page =>
        {
            if (page.Entries.FirstOrDefault(e => e.AccountId == MyAccountId) is { } own)
                PlayerStatisticsHandler.SetNumberOfTimesFirstInLeaderboard(own.Value);
        }, error => ELog.Error("-- Error: " + error.Message + " --"));
        Api.GetLeaderboardAroundPlayer(TimesInTopTen, AroundPlayerCount, null, page =>
        {
            if (page.Entries.FirstOrDefault(e => e.AccountId == MyAccountId) is { } own)
                PlayerStatisticsHandler.SetNumberOfTimesInTopTen(own.Value);
            SetLoaded(ref _isLeaderboardStatisticsLoaded);
        }, error => ELog.Error("-- Error: " + error.Message + " --"));
    }

    public void GetPlayerLeaderboardData(string accountId, Action<PlayerLeaderboardData> callback) =>
        LoadPublicData(accountId, null, callback, () => ELog.Error("Error getting user data"));

    /// <summary>
    /// The callback does not run when the board is empty or the request fails, so a caller must not
    /// wait for it.
    /// </summary>
    public void GetFirstPlayerInLeaderboard(Action<PlayerLeaderboardData> onSuccess)
    {
        Api.GetLeaderboard(HighScore, 0, null, null, page =>
        {
            if (page.Entries.Count == 0) return;
            var first = page.Entries[0];
            GetFirstPlacePlayerLeaderboardData(first.AccountId, first.DisplayName ?? "", onSuccess);
        }, error => ELog.Error("<b>GetFirstPlayerInLeaderboard</b> | Error getting leaderboard:" + error.ErrorName));
    }

    public void GetFirstPlacePlayerLeaderboardData(string accountId, string displayName, Action<PlayerLeaderboardData> callback) =>
        LoadPublicData(accountId, displayName, callback, () => ELog.Error("Error getting user data"));

    void LoadPublicData(string accountId, string? displayName, Action<PlayerLeaderboardData> callback, Action onError)
    {
        // Returns the shared record, so changes made by one caller would show up for the next;
        // copy it before editing.
        var cached = _cachePlayerLeaderboardData.FirstOrDefault(p => p.accountId == accountId);
        if (cached is not null)
        {
            callback(cached);
            return;
        }
        GetUserDataFunction(accountId, documents =>
        {
            // Missing or unreadable documents leave the defaults in place: no parts, 0 XP, not
            // verified. The record is cached and delivered even then.
            var record = new PlayerLeaderboardData { accountId = accountId, name = displayName ?? "" };
            if (documents.TryGetValue(UserDataKeys.Parts, out var parts))
                record.chosenParts = BackendJson.TryParse<PartsData>(parts, "Another player's Parts")?.ChosenAvatarParts;
            if (documents.TryGetValue(UserDataKeys.PlayerData, out var pd) && BackendJson.TryParse<PlayerData>(pd, "Another player's PlayerData") is { } player)
            {
                record.playerXp = player.Xp;
                record.playerIsVerified = BackendJson.ParseBool(player.VerifiedStatus);
            }
            // Only an answered request is cached, so after a failure the next call asks the
            // backend again.
            _cachePlayerLeaderboardData.Add(record);
            callback(record);
        }, onError);
    }

    /// <summary>Last week's position once, when a prize is waiting; -1 otherwise.</summary>
    public int LastWeekRewards()
    {
        if (!lastWeekRewards) return -1;
        // Cleared on reading, so a second call returns -1 and the same prize is not announced
        // twice.
        lastWeekRewards = false;
        return lastWeekRank;
    }

    /// <summary>Last week's prize for a position: crowns, coins, tickets; all 0 above position 100.</summary>
    public static (int Crowns, int Coins, int Tickets) LastWeekPrize(int rank) => rank switch
    {
        1 => (1, 100, 0),
        2 or 3 => (1, 75, 0),
        >= 4 and <= 6 => (1, 50, 0),
        >= 7 and <= 10 => (1, 25, 0),
        >= 11 and <= 50 => (0, 0, 1000),
        >= 51 and <= 100 => (0, 0, 500),
        _ => (0, 0, 0),
    };
}
