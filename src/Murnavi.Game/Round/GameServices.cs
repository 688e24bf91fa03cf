namespace Murnavi.Game.Round;

// What the game screens and the results screen reach outside the round engine. Each interface is
// one outside party; the composition root hands real ones in, tests and the local build hand in
// the plain implementations of GameServices.Local.cs.

/// <summary>The local player as the local game data knows them.</summary>
public interface ILocalPlayer
{
    string AccountId { get; }
    string PlayerName { get; }

    /// <summary>The local avatar's chosen parts as JSON; empty for the default avatar.</summary>
    string ChosenPartsJson { get; }

    /// <summary>Writes the local game data document.</summary>
    void SaveLocalGameData();
}

/// <summary>The gateway's economy, levels, leaderboard and player-data operations the results use.</summary>
public interface IResultsGateway
{
    /// <summary>Experience for a finished game; 0 until the remote configuration is applied.</summary>
    int gameEndXp { get; }

    /// <summary>Experience for a won game; 0 until the remote configuration is applied.</summary>
    int gameWinXp { get; }

    int Level { get; }

    /// <summary>The player's leaderboard rank as text.</summary>
    string Rank { get; }

    /// <summary>
    /// The tickets of a finished online game, naming the room it was played in: the server grants
    /// them only against the finish reports it recorded there. <paramref name="onDone"/> tells
    /// whether the server granted them.
    /// </summary>
    void AddGameTickets(int tickets, string room, Action<bool>? onDone = null);

    /// <summary>The same game's tickets once more, against the ticket of a watched "DoubleTickets" advert.</summary>
    void AddDoubledGameTickets(int tickets, string room, string advertTicket, Action<bool>? onDone = null);

    void AddXP(int xp);

    /// <summary>Progress within the current level, 0..1.</summary>
    float GetRatio();

    void UpdateLevel();
    void UpdatePlayerDataUserData();

    /// <summary>Reports the game's final total to the weekly leaderboard.</summary>
    void FinishedGameUpdate(int score);
}

public enum RewardedAdType
{
    DoubleTickets,
    Coins,
    Tickets,
    Stamina,
}

/// <summary>A rewarded advert watched to its end: its type and the one-time ticket the server issued for it (null when the network gave none).</summary>
public sealed record WatchedAdvert(RewardedAdType Type, string? Ticket);

/// <summary>The advert manager's rewarded adverts.</summary>
public interface IRewardedAdverts
{
    /// <summary>
    /// Shows a rewarded advert. <paramref name="onReward"/> gets the watched advert when it was
    /// watched to the end; <paramref name="onFailed"/> runs when none could be shown.
    /// </summary>
    void ShowRewarded(RewardedAdType type, Action<WatchedAdvert> onReward, Action onFailed);
}

/// <summary>The platform's share sheet: the system only hands it the text.</summary>
public interface IShareSheet
{
    void ShareText(string text);
}

/// <summary>The rating prompt's counter of good games.</summary>
public interface IRatingPrompt
{
    void GameCompletedAndCount();
}

/// <summary>The top panel, which has one layout for games and one for the menus.</summary>
public interface ITopPanelLayout
{
    void SetGameLayout();
    void SetMenuLayout();
}

/// <summary>The persistent root's flags the game screens read and set on leaving.</summary>
public interface ISharedContainer
{
    /// <summary>The main menu starts a new game at once when this is set.</summary>
    bool playAgain { get; set; }

    /// <summary>The tutorial game has just ended; the main menu continues the tutorial.</summary>
    bool ftueSequence { get; set; }
}

/// <summary>Settings of the build the game screens read.</summary>
public sealed record GameSettings
{
    /// <summary>The link to the game's download page, appended to shared results.</summary>
    public string DownloadLink { get; init; } = "https://murnavi.app/download";
}

/// <summary>Everything a game screen reaches outside the round engine.</summary>
public sealed class GameScreenServices
{
    public required ILocalPlayer LocalPlayer { get; init; }
    public required IResultsGateway Gateway { get; init; }
    public required ICoinPayments Coins { get; init; }
    public required IDailyFreeHints FreeHints { get; init; }
    public required IRewardedAdverts Adverts { get; init; }
    public required IShareSheet Share { get; init; }
    public IRatingPrompt? Rating { get; init; }
    public ITopPanelLayout? TopPanel { get; init; }
    public IRoundAnalytics? Analytics { get; init; }
    public IRoundLog Log { get; init; } = ConsoleRoundLog.Instance;
    public GameSettings Settings { get; init; } = new();
}
