namespace Murnavi.Protocol.Backend;

/// <summary>Paths of the rewards calls: the house adverts, their tickets and the test clock.</summary>
public static class RewardRoutes
{
    public const string Adverts = BackendRoutes.Prefix + "/adverts";
    public const string AdvertStart = BackendRoutes.Prefix + "/adverts/start";
    /// <summary>Served only by a server started with Testing.TestClock on.</summary>
    public const string TestClock = BackendRoutes.Prefix + "/test/clock";
}

/// <summary>Cloud functions and grant reasons of the rewards.</summary>
public static class RewardFunctions
{
    public const string GetDailyRewards = "GetDailyRewards";
    public const string DailyRewardReason = "DailyReward";
    public const string AdvertReason = "Advert";
}

/// <summary>The four kinds of rewarded advert, by the names the server knows them by.</summary>
public static class AdvertKinds
{
    public const string TicketsStore = "TicketsStore";
    public const string CoinsStore = "CoinsStore";
    public const string DoubleTickets = "DoubleTickets";
    public const string StaminaStore = "StaminaStore";
    public static readonly string[] All = [TicketsStore, CoinsStore, DoubleTickets, StaminaStore];
}

/// <summary>One calendar day's two rewards.</summary>
public sealed record DailyRewardDay(string RegularCode, int RegularAmount, string ExtraCode, int ExtraAmount);

public sealed record DailyRewardClaimed(int level, bool claimedRegular, bool claimedVip);

/// <summary>The account's calendar as the server holds it, with any restart that is due already applied.</summary>
public sealed record DailyRewardsState(
    int DaysCollected, string LastClaimTime, IReadOnlyList<DailyRewardClaimed> Claimed, bool CanClaim,
    string ServerTime, string? NextClaimTime, IReadOnlyList<DailyRewardDay> Rewards);

/// <summary>A house advert: drawn frames (SVG text) shown in turn for its length.</summary>
public sealed record HouseAdvert(string Id, string Title, string Text, int LengthSeconds, IReadOnlyList<string> Frames);

public sealed record HouseAdvertCatalogueResponse(IReadOnlyList<HouseAdvert> Adverts);

/// <summary>
/// The start of an advert. <c>CustomData</c> is the verification data the game gives the advert
/// before showing it: the kind of reward it is for.
/// </summary>
public sealed record AdvertStartRequest(string? UnitId, string? CustomData, string? AdvertId = null);

/// <summary>A one-time ticket: it earns the reward once, and not before <c>LengthSeconds</c> have passed since <c>IssuedAt</c>.</summary>
public sealed record AdvertStartResponse(string Ticket, string AdvertId, int LengthSeconds, DateTimeOffset IssuedAt, string Kind);

public sealed record TestClockRequest(double? AdvanceSeconds, DateTimeOffset? Now);

public sealed record TestClockResponse(DateTimeOffset Now);
