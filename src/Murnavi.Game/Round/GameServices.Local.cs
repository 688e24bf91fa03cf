using Murnavi.Engine.Core;

namespace Murnavi.Game.Round;

// Plain implementations for a game played on this machine before the gateway, the advert manager
// and the local document are wired in: they keep what they are given in memory and log it, so a
// grant that should not happen is visible in the log and in tests.

/// <summary>The round engine's log on the engine log.</summary>
public sealed class EngineRoundLog : IRoundLog
{
    public static readonly EngineRoundLog Instance = new();
    public void Log(string message) => Murnavi.Engine.Core.Log.Info(message);
}

public sealed class LocalPlayerProfile : ILocalPlayer
{
    public LocalPlayerProfile(string playerName, string accountId = "local", string chosenPartsJson = "")
    {
        PlayerName = playerName;
        AccountId = accountId;
        ChosenPartsJson = chosenPartsJson;
    }

    public string AccountId { get; }
    public string PlayerName { get; set; }
    public string ChosenPartsJson { get; set; }
    public int Saves { get; private set; }
    public void SaveLocalGameData() => Saves++;
}

/// <summary>Records every gateway call in order, e.g. "GameResult 68 room-7"; the grants it is given all succeed.</summary>
public sealed class RecordedResultsGateway : IResultsGateway
{
    private readonly IRoundLog _log;

    public RecordedResultsGateway(IRoundLog? log = null) => _log = log ?? EngineRoundLog.Instance;

    public List<string> Calls { get; } = new();
    public int gameEndXp { get; set; }
    public int gameWinXp { get; set; }
    public int Level { get; set; } = 1;
    public string Rank { get; set; } = "-";
    public int Tickets { get; private set; }
    public int Experience { get; private set; }
    public float Ratio { get; set; }

    public void AddGameTickets(int tickets, string room, Action<bool>? onDone = null)
    {
        Tickets += tickets;
        Record("GameResult " + tickets + " " + room);
        onDone?.Invoke(true);
    }

    public void AddDoubledGameTickets(int tickets, string room, string advertTicket, Action<bool>? onDone = null)
    {
        Tickets += tickets;
        Record("GameResultDouble " + tickets + " " + room + " " + advertTicket);
        onDone?.Invoke(true);
    }

    public void AddXP(int xp)
    {
        Experience += xp;
        Record("AddXP " + xp);
    }

    public float GetRatio() => Ratio;
    public void UpdateLevel() => Calls.Add("UpdateLevel");
    public void UpdatePlayerDataUserData() => Record("UpdatePlayerDataUserData");
    public void FinishedGameUpdate(int score) => Record("FinishedGameUpdate " + score);

    private void Record(string call)
    {
        Calls.Add(call);
        _log.Log("[RecordedGateway] " + call);
    }
}

/// <summary>A coin balance kept in memory; both payments succeed while it covers them.</summary>
public sealed class LocalCoinWallet : ICoinPayments
{
    public LocalCoinWallet(int coins) => Coins = coins;

    public int Coins { get; set; }

    public void PayLocalCoins(int coins, Action<bool>? onDone)
    {
        bool ok = Coins >= coins;
        if (ok)
            Coins -= coins;
        onDone?.Invoke(ok);
    }

    public void PayCoins(int coins, Action<bool> onDone) => onDone(true);
}

public sealed class NoFreeHints : IDailyFreeHints
{
    public int GetNumOfFreeHints() => 0;
    public void UseFreeDailyHint() { }
}

/// <summary>No advert network: every request fails at once.</summary>
public sealed class UnavailableAdverts : IRewardedAdverts
{
    public void ShowRewarded(RewardedAdType type, Action<WatchedAdvert> onReward, Action onFailed) => onFailed();
}

/// <summary>On a desktop without a share sheet, shared text goes to the clipboard.</summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    public string? LastShared { get; private set; }

    public void ShareText(string text)
    {
        LastShared = text;
        var runtime = EngineRuntime.Current;
        if (runtime != null)
            runtime.Input.Clipboard.SetText(text);
    }
}

public sealed class RecordedRatingPrompt : IRatingPrompt
{
    public int Count { get; private set; }
    public void GameCompletedAndCount() => Count++;
}

/// <summary>
/// The persistent root's flags, for a run that opens a game scene directly. It sits under the
/// engine's persistent root with the root's name, where the game screens look for it.
/// </summary>
public sealed class LocalSharedContainer : Node, ISharedContainer
{
    public const string NodeName = "DDOL";

    public LocalSharedContainer() : base(NodeName) => Rect.Size = default;

    public bool playAgain { get; set; }
    public bool ftueSequence { get; set; }

    /// <summary>The container under the runtime's persistent root, made there when missing.</summary>
    public static ISharedContainer Ensure(EngineRuntime runtime)
    {
        if (runtime.PersistentRoot.Find(NodeName) is ISharedContainer existing)
            return existing;
        return runtime.PersistentRoot.Add(new LocalSharedContainer());
    }
}

public static class LocalGameServices
{
    /// <summary>Services for a game on this machine: recorded grants, no adverts, no free hints.</summary>
    public static GameScreenServices Create(string playerName, int coins = 100) => new()
    {
        LocalPlayer = new LocalPlayerProfile(playerName),
        Gateway = new RecordedResultsGateway(),
        Coins = new LocalCoinWallet(coins),
        FreeHints = new NoFreeHints(),
        Adverts = new UnavailableAdverts(),
        Share = new ClipboardShareSheet(),
        Rating = new RecordedRatingPrompt(),
        Log = EngineRoundLog.Instance,
    };
}
