/*
 * Keeps the player's lifetime counters in one working record behind static accessors and mirrors
 * them for display. While a handler is enabled, backend, unlock and round events call its methods,
 * which change the record and announce it through Changed. Tickets, coins, wins and complete
 * answers are added to and then uploaded with SavePlayerStatistics, while the three item counts
 * are recounted from the save data by Recount. A record retrieved from the backend replaces the
 * working one in SetPlayerStatistics. The controller listens for the announcements and turns its
 * own copy into texts.
 */
using Murnavi.Engine.Core;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Backend;

/// <summary>Copies, comparison and the log text of the statistics record.</summary>
public static class PlayerStatisticsRecord
{
    /// <summary>
    /// Copies counter by counter, so a counter added to the record must be added here too, or every
    /// copy, including the uploaded one, carries its default value. SameAs, Text and the
    /// controller's Texts list the same nine by hand.
    /// </summary>
    public static PlayerStatistics Copy(PlayerStatistics s) => new()
    {
        NumberOfTimesInTopTen = s.NumberOfTimesInTopTen,
        NumberOfWins = s.NumberOfWins,
        NumberOfAvatarPiecesOwned = s.NumberOfAvatarPiecesOwned,
        NumberOfStickersOwned = s.NumberOfStickersOwned,
        NumberOfTimesFirstInLeaderboard = s.NumberOfTimesFirstInLeaderboard,
        NumberOfTotalTicketsOwned = s.NumberOfTotalTicketsOwned,
        NumberOfTotalCoinsOwned = s.NumberOfTotalCoinsOwned,
        NumberOfCompleteAnswers = s.NumberOfCompleteAnswers,
        NumberOfSoundBitesOwned = s.NumberOfSoundBitesOwned,
    };

    /// <summary>
    /// Decides whether a retrieved record is uploaded again; a counter left out of this comparison
    /// could differ without causing a save.
    /// </summary>
    public static bool SameAs(this PlayerStatistics a, PlayerStatistics b) =>
        a.NumberOfTimesInTopTen == b.NumberOfTimesInTopTen && a.NumberOfWins == b.NumberOfWins
        && a.NumberOfAvatarPiecesOwned == b.NumberOfAvatarPiecesOwned && a.NumberOfStickersOwned == b.NumberOfStickersOwned
        && a.NumberOfTimesFirstInLeaderboard == b.NumberOfTimesFirstInLeaderboard
        && a.NumberOfTotalTicketsOwned == b.NumberOfTotalTicketsOwned && a.NumberOfTotalCoinsOwned == b.NumberOfTotalCoinsOwned
        && a.NumberOfCompleteAnswers == b.NumberOfCompleteAnswers && a.NumberOfSoundBitesOwned == b.NumberOfSoundBitesOwned;

    public static string Text(this PlayerStatistics s) => string.Join(" | ",
        "numberOfTimesInTopTen: " + s.NumberOfTimesInTopTen,
        "numberOfWins: " + s.NumberOfWins,
        "numberOfAvatarPiecesOwned: " + s.NumberOfAvatarPiecesOwned,
        "numberOfStickersOwned: " + s.NumberOfStickersOwned,
        "numberOfTimesFirstInLeaderboard: " + s.NumberOfTimesFirstInLeaderboard,
        "numberOfTotalTicketsOwned: " + s.NumberOfTotalTicketsOwned,
        "numberOfTotalCoinsOwned: " + s.NumberOfTotalCoinsOwned,
        "numberOfCompleteAnswers: " + s.NumberOfCompleteAnswers,
        "numberOfSoundBitesOwned: " + s.NumberOfSoundBitesOwned);
}

/// <summary>
/// The run's working copy of the player's lifetime counters: changed by the game's events, saved
/// and uploaded through the gateway. Main thread only.
/// </summary>
public sealed class PlayerStatisticsHandler
{
    static readonly RuntimeLocal<PlayerStatistics> _playerStatistics = new(() => new PlayerStatistics());
    public static PlayerStatistics playerStatistics { get => _playerStatistics.Value; private set => _playerStatistics.Value = value; }

    static readonly RuntimeLocal<Action<PlayerStatistics>?> _OnPlayerStatisticsChanged = new();

    /// <summary>
    /// Listeners are handed the live working record, not a copy, so one that keeps it must copy it
    /// first, as PlayerStatisticsController does.
    /// </summary>
    public static event Action<PlayerStatistics>? OnPlayerStatisticsChanged { add => _OnPlayerStatisticsChanged.Value += value; remove => _OnPlayerStatisticsChanged.Value -= value; }

    /// <summary>
    /// Pair each call with OnDisable. The events are static, so they hold on to the handler until
    /// it unsubscribes, and subscribing twice would count one win as two.
    /// </summary>
    public void OnEnable()
    {
        BackendManager.OnPlayerStatisticsRetrieved += SetPlayerStatistics;
        BackendManager.OnPlayerTicketsIncreased += IncreaseTicketsOwned;
        BackendManager.OnPlayerCoinsIncreased += IncreaseCoinsOwned;
        SaveLoad.OnNewPartUnlocked += HandleCalculatableStatistics;
        SaveLoad.OnNewStickerUnlocked += HandleCalculatableStatistics;
        SaveLoad.OnNewSoundUnlocked += HandleCalculatableStatistics;
        Round.GameFinishWindow.OnPlayerWonFirstPlace += IncrementNumberOfWins;
        Round.AnswerManager.OnPlayerGotPerfectScore += IncrementNumberOfCompleteAnswers;
    }

    public void OnDisable()
    {
        BackendManager.OnPlayerStatisticsRetrieved -= SetPlayerStatistics;
        BackendManager.OnPlayerTicketsIncreased -= IncreaseTicketsOwned;
        BackendManager.OnPlayerCoinsIncreased -= IncreaseCoinsOwned;
        SaveLoad.OnNewPartUnlocked -= HandleCalculatableStatistics;
        SaveLoad.OnNewStickerUnlocked -= HandleCalculatableStatistics;
        SaveLoad.OnNewSoundUnlocked -= HandleCalculatableStatistics;
        Round.GameFinishWindow.OnPlayerWonFirstPlace -= IncrementNumberOfWins;
        Round.AnswerManager.OnPlayerGotPerfectScore -= IncrementNumberOfCompleteAnswers;
    }

    /// <summary>Starts the run with an empty record.</summary>
    public static void Reset() => playerStatistics = new();

    public void SetPlayerStatistics(PlayerStatistics playerStatisticsToSet)
    {
        playerStatistics = PlayerStatisticsRecord.Copy(playerStatisticsToSet);
        // A second copy is needed because the recount below changes the working record in place.
        // If 4 stickers arrive and the save data holds 6, the record becomes 6, differs from this
        // copy and is uploaded; if nothing differs, no upload follows.
        var arrived = PlayerStatisticsRecord.Copy(playerStatisticsToSet);
        HandleCalculatableStatistics();
        Log.Info("<b>SetPlayerStatistics</b>: " + playerStatistics.Text());
        Changed();
        if (!playerStatistics.SameAs(arrived)) SavePlayerStatistics();
    }

    /// <summary>
    /// Builds a first record: ticket and coin totals start at the gateway's current balances, or 0
    /// without a gateway, item counts come from the save data, and the rest keep their defaults. It
    /// uploads nothing itself.
    /// </summary>
    public static PlayerStatistics NewPlayerStatistics()
    {
        var gateway = BackendManager.Instance;
        var record = new PlayerStatistics
        {
            NumberOfTotalTicketsOwned = gateway?.Tickets ?? 0,
            NumberOfTotalCoinsOwned = gateway?.Coins ?? 0,
        };
        Recount(record);
        // The working record is a copy, so the caller's changes to the returned record and later
        // game events don't affect each other.
        playerStatistics = PlayerStatisticsRecord.Copy(record);
        Log.Info("Created new player statistics -> " + BackendJson.Serialize(record));
        Changed();
        return record;
    }

    /// <summary>
    /// Adds to a running total, not a balance: nothing in this class lowers it when tickets are
    /// spent.
    /// </summary>
    public void IncreaseTicketsOwned(int amount)
    {
        Log.Info("IncreaseTicketsOwned");
        playerStatistics.NumberOfTotalTicketsOwned += amount;
        Changed();
        SavePlayerStatistics();
    }

    public void IncreaseCoinsOwned(int amount)
    {
        Log.Info("IncreaseCoinsOwned");
        playerStatistics.NumberOfTotalCoinsOwned += amount;
        Changed();
        SavePlayerStatistics();
    }

    public void IncrementNumberOfWins() => AddNumberOfWins(1);

    public void AddNumberOfWins(int amount)
    {
        // Zero or a negative amount stops here with a warning, before any change, announcement or
        // upload.
        if (!Positive(amount)) return;
        playerStatistics.NumberOfWins += amount;
        Changed();
        SavePlayerStatistics();
    }

    public void IncrementNumberOfCompleteAnswers() => AddNumberOfCompleteAnswers(1);

    public void AddNumberOfCompleteAnswers(int amount)
    {
        if (!Positive(amount)) return;
        playerStatistics.NumberOfCompleteAnswers += amount;
        Changed();
        SavePlayerStatistics();
    }

    /// <summary>
    /// Runs on each unlock event and on a retrieved record. It announces the new counts but doesn't
    /// upload them; SetPlayerStatistics compares and saves afterwards by itself.
    /// </summary>
    public void HandleCalculatableStatistics()
    {
        Log.Info("<b>Before Calculation: </b>" + playerStatistics.Text());
        Recount(playerStatistics);
        Log.Info("<b>After Calculation: </b>" + playerStatistics.Text());
        Changed();
    }

    /// <summary>
    /// Replaces the count instead of adding to it, so the caller passes the full number. The change
    /// is announced but not uploaded until something calls SavePlayerStatistics.
    /// </summary>
    public static void SetNumberOfTimesFirstInLeaderboard(int value)
    {
        Log.Info("SetNumberOfTimesFirstInLeaderboard: " + value);
        playerStatistics.NumberOfTimesFirstInLeaderboard = value;
        Changed();
    }

    public static void SetNumberOfTimesInTopTen(int value)
    {
        Log.Info("SetNumberOfTimesInTopTen: " + value);
        playerStatistics.NumberOfTimesInTopTen = value;
        Changed();
    }

    /// <summary>
    /// Hands over a copy, so counters that change later can't alter a record already given to the
    /// gateway. Without a gateway nothing is sent.
    /// </summary>
    public static void SavePlayerStatistics() => BackendManager.Instance?.SavePlayerStatistics(PlayerStatisticsRecord.Copy(playerStatistics));

    static bool Positive(int amount)
    {
        if (amount > 0) return true;
        Log.Warning("Cannot add a number that is less than or equal to zero.");
        return false;
    }

    /// <summary>
    /// Overwrites the three counts with what the save data holds now, so running it repeatedly is
    /// harmless and no item is counted twice.
    /// </summary>
    static void Recount(PlayerStatistics record)
    {
        var data = SaveLoad.gameData;
        record.NumberOfAvatarPiecesOwned = data.partsAvailable.GetNumberOfAvatarPartsOwned();
        record.NumberOfStickersOwned = data.stickersAvailable.GetNumberOfStickersOwned();
        record.NumberOfSoundBitesOwned = data.soundBitesAvailable.GetNumberOfSoundBitesOwned();
    }

    static void Changed() => _OnPlayerStatisticsChanged.Value?.Invoke(playerStatistics);
}

/// <summary>The profile screen's copy of the counters and their nine texts, in record order.</summary>
public sealed class PlayerStatisticsController
{
    public PlayerStatistics playerStatistics { get; private set; } = new();

    /// <summary>The nine counters as decimal texts, in the record's order; the screen writes them into its fields.</summary>
    public IReadOnlyList<string> Texts { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// Shows the current record at once, since changes announced before this controller subscribed
    /// never reached it.
    /// </summary>
    public void Start() => Show(PlayerStatisticsHandler.playerStatistics);

    public void OnEnable() => PlayerStatisticsHandler.OnPlayerStatisticsChanged += SetPlayerStatistics;

    public void OnDisable() => PlayerStatisticsHandler.OnPlayerStatisticsChanged -= SetPlayerStatistics;

    public void SetPlayerStatistics(PlayerStatistics statistics)
    {
        Log.Info("PlayerStatisticsController > SetPlayerStatistics: " + statistics.Text());
        Show(statistics);
    }

    void Show(PlayerStatistics statistics)
    {
        playerStatistics = PlayerStatisticsRecord.Copy(statistics);
        var s = playerStatistics;
        // The position identifies the counter: index 0 is times in top ten, 1 is wins, 8 is sound
        // bites. Reordering this array would put numbers in the wrong fields of the screen.
        Texts = new[]
        {
            s.NumberOfTimesInTopTen, s.NumberOfWins, s.NumberOfAvatarPiecesOwned, s.NumberOfStickersOwned,
            s.NumberOfTimesFirstInLeaderboard, s.NumberOfTotalTicketsOwned, s.NumberOfTotalCoinsOwned,
            s.NumberOfCompleteAnswers, s.NumberOfSoundBitesOwned,
        }.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }
}
