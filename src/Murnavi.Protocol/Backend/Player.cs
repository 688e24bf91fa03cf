/*
 * Holds the bodies for player data, inventory, profile, server time and news, as records without
 * behaviour. CombinedInfoResponse gathers several of them into one answer.
 */
namespace Murnavi.Protocol.Backend;

public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated);

/// <summary>When "RB" next grows by one, and up to which balance it grows by itself.</summary>
public sealed record RechargeInfo(int SecondsToRecharge, DateTimeOffset RechargeTime, int RechargeMax);

/// <summary>
/// Recharge details are a separate map, so a currency can have a balance without a recharge entry.
/// </summary>
public sealed record InventoryResponse(
    IReadOnlyDictionary<string, int> VirtualCurrency,
    IReadOnlyDictionary<string, RechargeInfo> VirtualCurrencyRechargeTimes);

public sealed record AccountInfo(string AccountId, string? Username, string? Email, bool IsGuest, DateTimeOffset Created);

public sealed record PlayerProfile(string AccountId, string? DisplayName);

/// <summary>
/// Repeats both maps of InventoryResponse, so a change to their shape belongs in both records.
/// </summary>
public sealed record CombinedInfoResponse(
    PlayerProfile Profile,
    IReadOnlyDictionary<string, UserDataRecord> UserData,
    IReadOnlyDictionary<string, int> VirtualCurrency,
    IReadOnlyDictionary<string, RechargeInfo> VirtualCurrencyRechargeTimes,
    IReadOnlyDictionary<string, string> TitleData,
    AccountInfo AccountInfo);

/// <summary>
/// The requested name may be null and needs checking; the answer's name is not nullable.
/// </summary>
public sealed record UpdateDisplayNameRequest(string? DisplayName);

public sealed record UpdateDisplayNameResponse(string DisplayName);

public sealed record ServerTimeResponse(DateTimeOffset Time);

public sealed record NewsItem(string NewsId, string Title, DateTimeOffset Timestamp, string Body);

public sealed record NewsResponse(IReadOnlyList<NewsItem> News);
