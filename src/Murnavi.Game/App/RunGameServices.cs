/*
 * Connects the game screens to the running application by filling a GameScreenServices with
 * adapters and shared objects taken from the root. The nested classes hold no game state: they
 * forward calls and read values afresh when asked. Results and ratings go to the objects captured
 * in Create, whereas the local player and analytics look up static state at each use. The root
 * must therefore have its backend manager, adverts, top panel and rating helper in place before
 * Create is called.
 */
using Murnavi.Game.Backend;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using System.Text.Json;

namespace Murnavi.Game.App;

/// <summary>The game screens' services of a signed-in run: the gateway, the local document and the root's adverts.</summary>
public static class RunGameServices
{
    public static GameScreenServices Create(DDOL root)
    {
        // The same manager serves as Coins directly and as Gateway through an adapter, so both
        // work on one account state.
        var gateway = root.backendManager;
        return new GameScreenServices
        {
            LocalPlayer = new SavedLocalPlayer(),
            Gateway = new GatewayResults(gateway),
            Coins = gateway,
            FreeHints = LocalDailyFreeHints.Instance,
            Adverts = root.Adverts,
            Share = new ClipboardShareSheet(),
            TopPanel = root.topPanelWindow,
            Rating = new RatingPrompt(root.rateUs),
            Analytics = new RemoteConfigAnalytics(),
            Log = EngineRoundLog.Instance,
        };
    }

    /// <summary>
    /// System.Text.Json skips public fields by default, so without this option data kept in fields
    /// would be missing from the parts text.
    /// </summary>
    static readonly JsonSerializerOptions PartsJson = new() { IncludeFields = true };

    sealed class SavedLocalPlayer : ILocalPlayer
    {
        public string AccountId => BackendManager.MyAccountId;
        public string PlayerName => SaveLoad.gameData.playerName;
        /// <summary>
        /// Serialized anew at each read, so it follows the current choice; with no parts chosen it
        /// is an empty string.
        /// </summary>
        public string ChosenPartsJson => SaveLoad.gameData.myParts is { } parts ? JsonSerializer.Serialize(parts, PartsJson) : "";
        public void SaveLocalGameData() => SaveLoad.Save();
    }

    sealed class GatewayResults(BackendManager gateway) : IResultsGateway
    {
        public int gameEndXp => gateway.gameEndXp;
        public int gameWinXp => gateway.gameWinXp;
        public int Level => gateway.Level;
        /// <summary>
        /// A rank of 12 gives "12", while zero or a negative number means no rank to show and gives
        /// "-".
        /// </summary>
        public string Rank => gateway.Rank > 0 ? gateway.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        /// <summary>
        /// Folds the gateway's separate success and failure callbacks into one Action&lt;bool&gt;.
        /// A null onDone is allowed and ignores the outcome.
        /// </summary>
        public void AddGameTickets(int tickets, string room, Action<bool>? onDone = null) =>
            gateway.AddTickets(tickets, GrantReason.GameResult(room), () => onDone?.Invoke(true), () => onDone?.Invoke(false));

        /// <summary>
        /// Same path as the plain grant, but the reason also carries the advert ticket, which sets
        /// the two grants for one room apart.
        /// </summary>
        public void AddDoubledGameTickets(int tickets, string room, string advertTicket, Action<bool>? onDone = null) =>
            gateway.AddTickets(tickets, GrantReason.GameResultDouble(room, advertTicket), () => onDone?.Invoke(true), () => onDone?.Invoke(false));

        public void AddXP(int xp) => gateway.AddXP(xp);
        public float GetRatio() => gateway.GetRatio();
        public void UpdateLevel() => gateway.UpdateLevel();
        public void UpdatePlayerDataUserData() => gateway.UpdatePlayerDataUserData(null);
        public void FinishedGameUpdate(int score) => gateway.FinishedGameUpdate(score);
    }

    sealed class RatingPrompt(Notifications.RateUsUtils rateUs) : IRatingPrompt
    {
        public void GameCompletedAndCount() => rateUs.GameCompletedAndCount();
    }

    sealed class RemoteConfigAnalytics : IRoundAnalytics
    {
        /// <summary>
        /// An event is dropped silently while there is no RemoteConfigManager instance.
        /// </summary>
        public void LogScreenEvent(string eventName) => RemoteConfigManager.Instance?.LogEvent(eventName);
        public void LogEvent(string eventName, string eventDescription) => RemoteConfigManager.Instance?.LogEvent(eventName, eventDescription);
    }
}
