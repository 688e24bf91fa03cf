using System.Net;

namespace Murnavi.Server.Hosting;

/// <summary>
/// Everything an operator can set, bound from the "Murnavi" configuration section
/// (appsettings.json, MURNAVI__ environment variables, command-line flags).
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Murnavi";

    /// <summary>TCP port; 0 picks a free port (tests, the in-process server of the desktop game).</summary>
    public int Port { get; set; } = 5180;
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>Holds the SQLite file, the server's key pair and nothing else of value.</summary>
    public string DataFolder { get; set; } = "data";
    /// <summary>Empty: SQLite in the data folder. Otherwise an Npgsql connection string.</summary>
    public string? DatabaseConnectionString { get; set; }
    public string SqliteFileName { get; set; } = "murnavi.db";
    /// <summary>Defaults to server-private.pem in the data folder.</summary>
    public string? PrivateKeyFile { get; set; }
    /// <summary>Defaults to server-public.json in the data folder: the key in the form the game's setting takes.</summary>
    public string? PublicKeyFile { get; set; }
    /// <summary>Where the question pool is read from when seeding; defaults to the content folder beside the executable.</summary>
    public string? ContentFolder { get; set; }
    /// <summary>Apply pending schema migrations at start. Turn off where several servers share one database.</summary>
    public bool MigrateOnStart { get; set; } = true;
    public bool SeedOnStart { get; set; } = true;
    /// <summary>The operators' page shows account ids and typed answers: loopback clients only unless set.</summary>
    public bool AdminPageAllowRemote { get; set; }
    public TestingOptions Testing { get; set; } = new();
    public SecurityOptions Security { get; set; } = new();
    public EconomyOptions Economy { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public LeaderboardOptions Leaderboards { get; set; } = new();
    public SheetOptions Sheets { get; set; } = new();
    public Realtime.RealtimeOptions Realtime { get; set; } = new();
    public RequestOptions Requests { get; set; } = new();
    public GrantOptions Grants { get; set; } = new();
    public LogOptions Logs { get; set; } = new();
    public Realtime.Practice.PracticeOptions Practice { get; set; } = new();

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(DatabaseConnectionString);

    public string ResolvedPrivateKeyFile => PrivateKeyFile ?? Path.Combine(DataFolder, "server-private.pem");
    public string ResolvedPublicKeyFile => PublicKeyFile ?? Path.Combine(DataFolder, "server-public.json");
    public string ResolvedContentFolder => ContentFolder ?? Path.Combine(AppContext.BaseDirectory, "content");
    public string SqlitePath => Path.Combine(DataFolder, SqliteFileName);

    /// <summary>Refuses options the server cannot run with, naming every problem at once.</summary>
    public void Validate()
    {
        var problems = new List<string>();
        if (Port is < 0 or > 65535) problems.Add($"Port must be between 0 and 65535 (got {Port}).");
        if (!IPAddress.TryParse(BindAddress, out _)) problems.Add($"BindAddress must be an IP address (got '{BindAddress}').");
        if (string.IsNullOrWhiteSpace(DataFolder)) problems.Add("DataFolder must be set.");
        if (Testing.TestClock && IPAddress.TryParse(BindAddress, out var bound) && !IPAddress.IsLoopback(bound))
            problems.Add("Testing.TestClock lets any caller move the server's time: it is for test servers on a loopback BindAddress only.");
        if (Security.Pbkdf2Iterations < 1) problems.Add("Security.Pbkdf2Iterations must be positive.");
        if (Security.SessionLifetime <= TimeSpan.Zero) problems.Add("Security.SessionLifetime must be positive.");
        if (Security.SignInPermitsPerWindow < 1) problems.Add("Security.SignInPermitsPerWindow must be positive.");
        if (Security.SignInWindow <= TimeSpan.Zero) problems.Add("Security.SignInWindow must be positive.");
        if (Economy.StaminaMax < 1) problems.Add("Economy.StaminaMax must be positive.");
        if (Economy.StaminaRechargePeriod <= TimeSpan.Zero) problems.Add("Economy.StaminaRechargePeriod must be positive.");
        if (Economy.MaxChangeAmount < 1) problems.Add("Economy.MaxChangeAmount must be positive.");
        foreach (var (code, amount) in Economy.StartingBalances)
            if (amount < 0) problems.Add($"Economy.StartingBalances.{code} must not be negative.");
        if (Limits.MaxRequestBodyBytes < 1024) problems.Add("Limits.MaxRequestBodyBytes must be at least 1024.");
        if (Leaderboards.DefaultPageSize is < 1 or > LeaderboardOptions.MaxPageSize)
            problems.Add($"Leaderboards.DefaultPageSize must be from 1 to {LeaderboardOptions.MaxPageSize}.");
        if (Requests.KeepFor <= TimeSpan.Zero) problems.Add("Requests.KeepFor must be positive.");
        if (Grants.GameSettleTime < TimeSpan.Zero || Grants.GameSettleTime >= Grants.GameRecordWait)
            problems.Add("Grants.GameSettleTime must be from zero to less than Grants.GameRecordWait.");
        if (Grants.CoinsPerStamina < 1) problems.Add("Grants.CoinsPerStamina must be positive.");
        if (Security.SignInFailuresBeforeDelay < 1) problems.Add("Security.SignInFailuresBeforeDelay must be positive.");
        if (Security.SignInDelay <= TimeSpan.Zero || Security.SignInMaxDelay < Security.SignInDelay)
            problems.Add("Security.SignInDelay must be positive and at most Security.SignInMaxDelay.");
        try { Realtime.Cluster.Validate(); }
        catch (InvalidOperationException e) { problems.Add("Realtime.Cluster: " + e.Message); }
        if (problems.Count > 0) throw new InvalidOperationException("Invalid server settings: " + string.Join(" ", problems));
    }
}

public sealed class SecurityOptions
{
    /// <summary>PBKDF2-SHA256 rounds for passwords; tests lower it, production keeps it high.</summary>
    public int Pbkdf2Iterations { get; set; } = 600_000;
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);
    /// <summary>Sign-in, registration and binding attempts allowed per client address and window.</summary>
    public int SignInPermitsPerWindow { get; set; } = 20;
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(1);
    /// <summary>Wrong passwords in a row an account takes before its e-mail sign-in starts to wait.</summary>
    public int SignInFailuresBeforeDelay { get; set; } = 5;
    /// <summary>The first wait; each further wrong password doubles it, up to the maximum.</summary>
    public TimeSpan SignInDelay { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan SignInMaxDelay { get; set; } = TimeSpan.FromMinutes(15);
}

public sealed class RequestOptions
{
    /// <summary>How long a request id is kept: a repeat within it answers the first answer.</summary>
    public TimeSpan KeepFor { get; set; } = TimeSpan.FromHours(24);
}

public sealed class GrantOptions
{
    /// <summary>
    /// What an account may be granted per UTC day without a reason the server can check. Set so
    /// that a day of ordinary play fits while callers still grant without reasons (game results,
    /// daily and advert rewards); lower it once every caller names its reason.
    /// </summary>
    public Dictionary<string, int> DailyUnchecked { get; set; } = new()
    {
        ["CN"] = 1_000,
        ["TK"] = 5_000,
        ["CR"] = 5,
        ["RB"] = 20,
    };
    public int WeeklyShareTickets { get; set; } = 300;
    /// <summary>The price of one stamina point in coins, for purchase grants.</summary>
    public int CoinsPerStamina { get; set; } = 20;
    /// <summary>Level rewards by level: "regular" and "extra", each currency → amount. A level without an entry allows at most <see cref="LevelRewardMax"/>.</summary>
    public Dictionary<int, LevelReward> LevelRewards { get; set; } = [];
    public Dictionary<string, int> LevelRewardMax { get; set; } = new()
    {
        ["CN"] = 500,
        ["TK"] = 1000,
        ["CR"] = 5,
        ["RB"] = 10,
    };
    /// <summary>How long a game-result grant waits for the realtime server's finish report to be stored.</summary>
    public TimeSpan GameRecordWait { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// How long after a game's first finish report its table is final even when a player never
    /// reported; shorter than <see cref="GameRecordWait"/>, so a winner's grant waits it out.
    /// </summary>
    public TimeSpan GameSettleTime { get; set; } = TimeSpan.FromSeconds(4);
    /// <summary>How old a finished game may be when its reward is asked for.</summary>
    public TimeSpan GameRewardWindow { get; set; } = TimeSpan.FromHours(24);
}

public sealed class LevelReward
{
    public Dictionary<string, int> Regular { get; set; } = [];
    public Dictionary<string, int> Extra { get; set; } = [];
}

public sealed class LogOptions
{
    /// <summary>Write the server's log to rolling files in the data folder's "logs" folder (besides the console).</summary>
    public bool ToFile { get; set; } = true;
    public long MaxFileBytes { get; set; } = 10 * 1024 * 1024;
    /// <summary>Files kept, the current one included; the oldest goes when a new one starts.</summary>
    public int MaxFiles { get; set; } = 5;
    /// <summary>Refusals of one kind logged one by one per minute before the rest are only counted.</summary>
    public int RefusalsPerMinute { get; set; } = 20;
}

public sealed class EconomyOptions
{
    public Dictionary<string, int> StartingBalances { get; set; } = new()
    {
        ["CN"] = 100,
        ["TK"] = 500,
        ["CR"] = 0,
        ["RB"] = 10,
    };
    public int StaminaMax { get; set; } = 10;
    public TimeSpan StaminaRechargePeriod { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>Largest single grant or payment; bounds what one call can do to a balance.</summary>
    public int MaxChangeAmount { get; set; } = 1_000_000;
}

public sealed class LimitOptions
{
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;
    public int MaxUserDataValueChars { get; set; } = 200_000;
    public int MaxUserDataKeysPerCall { get; set; } = 20;
    public int MaxAnalyticsEventsPerBatch { get; set; } = 500;
    public int MaxCrashReportChars { get; set; } = 64_000;
    /// <summary>Analytics events plus user properties per account (or per address without one) and minute.</summary>
    public int AnalyticsEventsPerMinute { get; set; } = 1_000;
    public int CrashReportsPerMinute { get; set; } = 10;
    /// <summary>User-data keys one account may hold, and the characters of all its values together.</summary>
    public int MaxUserDataKeysPerAccount { get; set; } = 64;
    public long MaxUserDataCharsPerAccount { get; set; } = 2_000_000;
    public int MaxNewsItems { get; set; } = 50;
}

public sealed class LeaderboardOptions
{
    public const int MaxPageSize = 100;
    /// <summary>Entries of a board asked for without a count: reaches every prized position.</summary>
    public int DefaultPageSize { get; set; } = 100;
    /// <summary>The game tells players that points do not count while prizes are handed out; keep that true.</summary>
    public bool IgnoreScoresInResetWindow { get; set; } = true;
    public TimeSpan ResetCheckInterval { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Least time between opening the weekly share and claiming its reward: the player was away sharing.</summary>
    public TimeSpan ShareAwayTime { get; set; } = TimeSpan.FromSeconds(3);
    /// <summary>An opened share older than this no longer earns the reward.</summary>
    public TimeSpan ShareClaimWindow { get; set; } = TimeSpan.FromHours(1);
}

public sealed class SheetOptions
{
    /// <summary>The spreadsheet the game writes answers to; created with column A seeded from the question pool.</summary>
    public string SpreadsheetId { get; set; } = "answers";
    /// <summary>Defaults to sheets-credential.json in the data folder; made by "murnavi-server sheet credential".</summary>
    public string? CredentialFile { get; set; }
    public int MaxCellChars { get; set; } = 50_000;
    /// <summary>Filled cells one spreadsheet may hold; a write beyond it is refused whole.</summary>
    public long MaxCellsPerSheet { get; set; } = 2_000_000;
}
