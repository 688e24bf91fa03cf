namespace Murnavi.Game.Storage;

// Records the local document carries whose behaviour lives with other subsystems (avatar, title
// settings, statistics). Only their data shapes are needed here.

/// <summary>How an item is paid for; <see cref="Free"/> items are owned from the start.</summary>
public enum CurrencyType
{
    Free = 0,
    Tickets = 1,
    Coins = 2,
    Crown = 3,
    Ball = 4,
    TicketsAndCoins = 5,
}

/// <summary>The lock of an avatar part, a sticker or a sound bite.</summary>
public enum PartCondition
{
    /// <summary>Needs the player level <c>lvlCondition</c>.</summary>
    LVL = 0,
    /// <summary>No lock in the lists; only the random avatar still respects the level.</summary>
    None = 1,
}

/// <summary>The avatar slot of a part.</summary>
public enum CharacterPart
{
    None = 0,
    All = 1,
    BG = 2,
    Body = 3,
    Makeup = 4,
    Eyes = 5,
    Glasses = 6,
    Mouth = 7,
    Nose = 8,
    FG = 9,
    Hair = 10,
    Hat = 11,
}

/// <summary>The title's room sizes; the private-room capacity is <see cref="playerCountLimitVip"/>.</summary>
public sealed class RoomSettingsData
{
    public int playerCountLimitNonVip;
    public int playerCountLimitVip;
}

/// <summary>The player's lifetime counters.</summary>
public sealed class PlayerStatistics
{
    public int NumberOfTimesInTopTen { get; set; }
    public int NumberOfWins { get; set; }
    public int NumberOfAvatarPiecesOwned { get; set; }
    public int NumberOfStickersOwned { get; set; }
    public int NumberOfTimesFirstInLeaderboard { get; set; }
    public int NumberOfTotalTicketsOwned { get; set; }
    public int NumberOfTotalCoinsOwned { get; set; }
    public int NumberOfCompleteAnswers { get; set; }
    public int NumberOfSoundBitesOwned { get; set; }
}
