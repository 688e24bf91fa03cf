using Murnavi.Engine.Core;
using Murnavi.Game.Round;
using Murnavi.Game.Storage;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Murnavi.Game.Backend;

/// <summary>The serializer form of every backend document and setting: public fields and properties by name.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // Player names and other texts stay readable in the stored documents.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// The record parsed from <paramref name="text"/>, or null (logged with <paramref name="what"/>)
    /// when the text is not valid JSON for it.
    /// </summary>
    public static T? TryParse<T>(string? text, string what) where T : class
    {
        if (text is null) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"[BackendManager] {what} is not valid JSON for its record ({e.Message}); it is treated as absent");
            return null;
        }
    }

    /// <summary>The date-time text form shared with the local data and the preferences.</summary>
    public static string DateText(DateTime time) => DateTimeText.Write(time);

    public static bool TryParseDate(string? text, out DateTime time)
    {
        if (DateTimeText.TryRead(text, out time)) return true;
        time = DateTime.MinValue;
        return false;
    }

    /// <summary>The minimum date-time when the text does not parse.</summary>
    public static DateTime ParseDateOrMin(string? text) => TryParseDate(text, out var t) ? t : DateTime.MinValue;

    /// <summary>"True"/"False" in any letter case; anything else is false.</summary>
    public static bool ParseBool(string? text) => bool.TryParse(text, out var b) && b;
}

/// <summary>The "Parts" document.</summary>
public sealed class PartsData
{
    public ChosenParts? ChosenAvatarParts;
    public PartsAvailable? UnlockedParts;
}

/// <summary>The "AdsTracker" document.</summary>
public sealed class AdsTrackData
{
    public string CoinsAdTime = "";
    public int CoinRedeemAmount;
    public string TicketsAdTime = "";
    public int TicketRedeemAmount;
}

/// <summary>The "PlayerData" document.</summary>
public sealed class PlayerData
{
    public int Xp;
    public string VerifiedStatus = "False";
    public VipBenefitsData? VIPBenefits;
}

/// <summary>The "RewardsTracker" document.</summary>
public sealed class RewardsTrackerData
{
    public ClaimedRewardsList? RewardsList;
    public ClaimedRewardsList? NewDailyRewardsList;
    public string DaysCollectedDailyReward = "0";
    public string LastDailyRewardClaimTime = "";
}

/// <summary>The payload that asks for another player's public documents.</summary>
public sealed class GetPublicUserData
{
    public string userId = "";
}

/// <summary>The payload of the two currency functions.</summary>
public sealed class CurrencyData
{
    public string CurrencyCode = "";
    public int Amount;
}

/// <summary>The answer of the currency functions; only the balance is read.</summary>
public sealed class CurrencyResult
{
    public int Balance;
}

/// <summary>Names of the backend documents.</summary>
public static class UserDataKeys
{
    public const string Parts = "Parts";
    public const string UnlockedStickers = "UnlockedStickers";
    public const string UnlockedSoundBites = "UnlockedSoundBites";
    public const string AdsTracker = "AdsTracker";
    public const string PlayerStatistics = "PlayerStatistics";
    public const string PlayerData = "PlayerData";
    public const string RewardsTracker = "RewardsTracker";
    public const string VipBenefitsData = "VipBenefitsData";

    // Older one-value-per-key layout, read only when the current document is absent.
    public const string OldUnlockedParts = "UnlockedParts";
    public const string OldChosenParts = "ChosenParts";
    public const string OldLastCoinAd = "LastCoinAd";
    public const string OldLastTicketAd = "LastTicketAd";
    public const string OldXp = "XP";
    public const string OldVerifiedStatus = "VerifiedStatus";
    public const string OldClaimedRewards = "ClaimedRewards";
    public const string OldNewDailyClaimedRewards = "NewDailyClaimedRewards";
    public const string OldLastDailyRewardClaimTime = "LastDailyRewardClaimTime";
    public const string OldDaysCollectedDailyReward = "DaysCollectedDailyReward";
}
