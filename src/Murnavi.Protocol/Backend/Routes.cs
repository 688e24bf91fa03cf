/*
 * Holds the strings that the two ends of the backend API must agree on: route paths, function
 * names and currency codes. Routes with a {name} placeholder are templates, and the methods ending
 * in Path build the concrete address for one name. The constants are compiled into the assemblies
 * that use them, so changing one means rebuilding every user.
 */
namespace Murnavi.Protocol.Backend;

/// <summary>Paths of the backend's HTTP API, shared by the server and the game's client so they cannot drift.</summary>
public static class BackendRoutes
{
    /// <summary>
    /// RewardRoutes and SheetRoutes build on this too, but SheetsHttpApi spells out "api/v1"
    /// itself, so a new prefix must be changed there as well.
    /// </summary>
    public const string Prefix = "/api/v1";
    public const string SignInEmail = Prefix + "/auth/email";
    public const string SignInDevice = Prefix + "/auth/device";
    public const string Register = Prefix + "/auth/register";
    public const string SignOut = Prefix + "/auth/signout";
    public const string BindAccount = Prefix + "/account/bind";
    public const string CombinedInfo = Prefix + "/player/combined";
    public const string DisplayName = Prefix + "/player/display-name";
    public const string Inventory = Prefix + "/player/inventory";
    public const string ServerTime = Prefix + "/time";
    public const string News = Prefix + "/title/news";
    /// <summary>
    /// A template, not an address to call: FunctionPath repeats its fixed part, so the two must
    /// change together. The same holds for both script routes.
    /// </summary>
    public const string Function = Prefix + "/functions/{name}";
    public const string LegacyScript = Prefix + "/scripts/legacy/{name}";
    public const string EntityScript = Prefix + "/scripts/entity/{name}";
    public const string RemoteConfig = Prefix + "/config";
    public const string AnalyticsEvents = Prefix + "/analytics/events";
    public const string CrashReports = Prefix + "/analytics/crashes";
    public const string PushDevices = Prefix + "/push/devices";
    public const string PushLogin = Prefix + "/push/login";
    public const string PushLogout = Prefix + "/push/logout";
    public const string PushEmail = Prefix + "/push/email";
    public const string PushAlias = Prefix + "/push/alias";
    public const string PushSubscription = Prefix + "/push/subscription";
    /// <summary>Server-sent events: the push messages of the session's account while it listens.</summary>
    public const string PushStream = Prefix + "/push/stream";
    /// <summary>
    /// This and the next path stand outside Prefix, so a new prefix leaves them where they are.
    /// </summary>
    public const string Health = "/health";
    public const string OpenApi = "/openapi/v1.json";

    /// <summary>
    /// Escaping keeps the name within one path segment: "a/b" gives "/api/v1/functions/a%2Fb"
    /// rather than an extra segment.
    /// </summary>
    public static string FunctionPath(string name) => Prefix + "/functions/" + Uri.EscapeDataString(name);
    public static string LegacyScriptPath(string name) => Prefix + "/scripts/legacy/" + Uri.EscapeDataString(name);
    public static string EntityScriptPath(string name) => Prefix + "/scripts/entity/" + Uri.EscapeDataString(name);
}

/// <summary>Names the cloud functions and scripts are called by.</summary>
public static class BackendFunctions
{
    public const string UpdateUserData = "UpdateUserData";
    public const string GetPublicUserData = "GetPublicUserData";
    public const string AddUserCurrency = "AddUserCurrency";
    public const string ReduceUserCurrency = "ReduceUserCurrency";
    public const string UpdateScore = "UpdateScore";
    public const string UpdateDisplayName = "UpdateDisplayName";
    public const string DeletePlayer = "DeletePlayer";
    public const string GetCurrentTime = "GetCurrentTime";
    public const string ManualBanRequest = "ManualBanRequest";
}

/// <summary>Codes of the four virtual currencies.</summary>
public static class CurrencyCodes
{
    public const string Coins = "CN";
    public const string Tickets = "TK";
    public const string Crowns = "CR";
    public const string Stamina = "RB";
    /// <summary>
    /// Written by hand, so a new code must be added here as well as above. Positions are not the
    /// shops' currency numbers: index 2 is Crowns, while currency 2 in the shops is coins.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [Coins, Tickets, Crowns, Stamina];
}
