using Murnavi.Game.Round;
using System.Text.Json.Serialization;

namespace Murnavi.Game.Storage;

/// <summary>
/// The local game data document. The written members keep this order in the file; the members
/// marked <see cref="JsonIgnoreAttribute"/> live in memory only and are filled at sign-in.
/// A new instance holds the construction defaults that absent keys fall back to;
/// <see cref="CreateInitial"/> gives the document of a first start.
/// </summary>
public sealed class GameData
{
    [JsonPropertyOrder(0)] public int saveVersion;
    [JsonPropertyOrder(1)] public int lastLeaderboardIteration;
    [JsonPropertyOrder(2)] public int lastDailyRewardClaimed;
    [JsonPropertyOrder(3)] public string lastDailyRewardClaimTime = "";
    [JsonPropertyOrder(4)] public int daysCollectedDailyReward;
    [JsonPropertyOrder(5)] public string playerName = "";
    [JsonPropertyOrder(6)] public string email = "";
    /// <summary>Always written empty: the password lives in the secure store.</summary>
    [JsonPropertyOrder(7)] public string password = "";
    [JsonPropertyOrder(8)] public bool firstSetup;
    [JsonPropertyOrder(9)] public bool playMusic;
    [JsonPropertyOrder(10)] public bool playSFX;
    [JsonPropertyOrder(11)] public bool playPlayersSFX;
    [JsonPropertyOrder(12)] public bool notif1;
    [JsonPropertyOrder(13)] public bool notif2;
    [JsonPropertyOrder(14)] public bool notif3;
    [JsonPropertyOrder(15)] public bool notif4;
    [JsonPropertyOrder(16)] public bool notif5;
    [JsonPropertyOrder(17)] public float musicLevel;
    [JsonPropertyOrder(18)] public float sfxLevel;
    [JsonPropertyOrder(19)] public ChosenParts myParts = new();
    [JsonPropertyOrder(20)] public PartsAvailable partsAvailable = new();
    [JsonPropertyOrder(21)] public StickersAvailable stickersAvailable = new();
    [JsonPropertyOrder(22)] public SoundBitesAvailable soundBitesAvailable = new();
    [JsonPropertyOrder(23)] public ClaimedRewardsList claimedRewardsList = new();
    [JsonPropertyOrder(24)] public ClaimedRewardsList dailyClaimedRewardsList = new();
    [JsonPropertyOrder(25)] public RoomSettingsData RoomSettingsData = new();
    [JsonPropertyOrder(26)] public int coinAdCount;
    [JsonPropertyOrder(27)] public int ticketAdCount;
    [JsonPropertyOrder(28)] public long lastDailyRewardDayTicks;
    [JsonPropertyOrder(29)] public int levelToStartShowingBadgeNotifications = -1;
    [JsonPropertyOrder(30)] public bool isVerified;

    [JsonIgnore] public DateTime lastCoinAd = DateTime.MinValue;
    [JsonIgnore] public DateTime lastTicketAd = DateTime.MinValue;
    [JsonIgnore] public VipBenefitsData VipBenefitsData = new();
    [JsonIgnore] public PlayerStatistics PlayerStatistics = new();

    /// <summary>The document of a first start.</summary>
    public static GameData CreateInitial() => new()
    {
        playMusic = true,
        playSFX = true,
        playPlayersSFX = true,
        notif1 = true,
        notif2 = true,
        notif3 = true,
        notif4 = true,
        notif5 = true,
        musicLevel = 0.8f,
        sfxLevel = 0.8f,
    };

    /// <summary>A stored document may carry nulls where we keep values; callers never see them.</summary>
    internal void FillNulls()
    {
        lastDailyRewardClaimTime ??= "";
        playerName ??= "";
        email ??= "";
        password ??= "";
        myParts ??= new();
        partsAvailable ??= new();
        partsAvailable.parts ??= [];
        partsAvailable.parts.RemoveAll(p => p is null);
        stickersAvailable ??= new();
        stickersAvailable.stickers ??= [];
        stickersAvailable.stickers.RemoveAll(s => s is null);
        soundBitesAvailable ??= new();
        soundBitesAvailable.sounds ??= [];
        soundBitesAvailable.sounds.RemoveAll(s => s is null);
        claimedRewardsList ??= new();
        claimedRewardsList.list ??= [];
        claimedRewardsList.list.RemoveAll(r => r is null);
        dailyClaimedRewardsList ??= new();
        dailyClaimedRewardsList.list ??= [];
        dailyClaimedRewardsList.list.RemoveAll(r => r is null);
        RoomSettingsData ??= new();
    }
}
