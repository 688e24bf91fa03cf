using Murnavi.Game.Platform;
using Murnavi.Game.Round;

namespace Murnavi.Game.Multiplayer;

/// <summary>The local player as the room sees them: the four player properties and the room nickname.</summary>
public interface IRoomProfile
{
    string AccountId { get; }
    string PlayerName { get; }

    /// <summary>The chosen avatar parts as JSON; empty for the default avatar.</summary>
    string ChosenPartsJson { get; }

    /// <summary>1-based position on the weekly leaderboard; 0 when unknown.</summary>
    int LeaderboardRank { get; }
}

/// <summary>What a public game reaches outside the multiplayer code.</summary>
public interface IPublicGameHooks
{
    /// <summary>Stamina balls left (a game costs one).</summary>
    int RedBalls { get; }

    /// <summary>The title setting that lets a player without stamina play anyway.</summary>
    bool VipInfiniteRedBalls { get; }

    /// <summary>Draws this client's question set into <see cref="QuestionsManager.Instance"/>.</summary>
    void GetAndSetQuestionSet();

    /// <summary>Charges the stamina of one game.</summary>
    void UseRedBall();

    /// <summary>Opens the stamina popup when there is no stamina left.</summary>
    void ShowStaminaPopup();
}

/// <summary>Round lengths of the online game screens.</summary>
public sealed record OnlineGameSettings
{
    /// <summary>Seconds of answering in a round.</summary>
    public int RoundSeconds { get; init; } = 60;

    public int WaitBetweenRounds { get; init; } = 5;

    /// <summary>Seconds the quick-match countdown counts before a room of two or more starts.</summary>
    public int QuickMatchStartSeconds { get; init; } = 30;

    /// <summary>Milliseconds a dropped player stays an inactive member that may rejoin.</summary>
    public int PlayerTtlMilliseconds { get; init; } = 60_000;

    /// <summary>Seconds a connect attempt waits for the service before it gives up.</summary>
    public int ConnectWaitSeconds { get; init; } = 10;
}

/// <summary>Everything the multiplayer managers reach; the composition root hands real ones in.</summary>
public sealed class MultiplayerServices
{
    public required IRoomService Room { get; init; }

    /// <summary>Where and as whom to connect; null while the player is not signed in.</summary>
    public required Func<RoomConnectSettings?> ConnectSettings { get; init; }

    public required IRoomProfile Profile { get; init; }
    public required IPublicGameHooks Game { get; init; }

    /// <summary>The application version written into created rooms ("cv"); rooms of other versions are not joined.</summary>
    public string ContentVersion { get; init; } = "1";

    public bool DevMode { get; init; }
    public OnlineGameSettings Settings { get; init; } = new();
    public IRoundAnalytics? Analytics { get; init; }
    public IRoundLog Log { get; init; } = EngineRoundLog.Instance;

    /// <summary>True when a name holds a banned word; the boxes then show "Player".</summary>
    public Func<string, bool> IsBannedName { get; init; } = static _ => false;

    /// <summary>The banned-name check of the local player's own name, run when a game screen opens.</summary>
    public Action? CheckOwnName { get; init; }
}
