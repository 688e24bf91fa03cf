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
}
