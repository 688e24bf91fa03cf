/*
 * Splits the argument array in a single pass into positional words, option flags, other flags, a
 * settings-file path and a help switch. Parse checks only the shape, namely that each flag is
 * followed by a value. Whether a command has its operands comes out later, when command code asks
 * for them through Word or Flag, which throw ArgumentException naming what is missing.
 */
namespace Murnavi.Server.Admin;

/// <summary>The executable's words and flags: "murnavi-server config set KEY VALUE --data ./data".</summary>
public sealed class CommandLine
{
    /// <summary>Flags that set options, with the option key each one sets.</summary>
    public static readonly IReadOnlyDictionary<string, string> OptionFlags = new Dictionary<string, string>
    {
        ["--port"] = "Port",
        ["--bind"] = "BindAddress",
        ["--data"] = "DataFolder",
        ["--database"] = "DatabaseConnectionString",
        ["--private-key"] = "PrivateKeyFile",
        ["--public-key"] = "PublicKeyFile",
        ["--content"] = "ContentFolder",
        ["--config"] = "",
    };

    /// <summary>
    /// Positional arguments in order, the command first. Flags between them do not shift the
    /// positions: "config --data d set K V" leaves config, set, K, V.
    /// </summary>
    public List<string> Words { get; } = [];
    /// <summary>
    /// Keyed by option name, not by flag: "--port 8080" is stored as "Port" with the text "8080".
    /// Values are not converted or range-checked here.
    /// </summary>
    public Dictionary<string, string> Options { get; } = new();
    /// <summary>
    /// Flags that OptionFlags does not list, keyed without their dashes and case-sensitively. A
    /// misspelt flag lands here without an error.
    /// </summary>
    public Dictionary<string, string> Flags { get; } = new();
    public string? SettingsFile { get; private set; }
    public bool Help { get; private set; }

    /// <summary>
    /// Throws ArgumentException when the last argument is a flag without a value. A repeated flag
    /// keeps its last value, because each one is assigned through the indexer.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Tested before the flag rule, so --help needs no value and may stand last. Parsing
            // goes on afterwards, so the other words and flags are still collected.
            if (arg is "--help" or "-h" or "help") { line.Help = true; continue; }
            if (!arg.StartsWith("--", StringComparison.Ordinal)) { line.Words.Add(arg); continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"The flag {arg} needs a value.");
            // Advancing i here keeps the loop from reading the value again as a word. The value is
            // taken whatever it looks like, so it may itself begin with dashes.
            var value = args[++i];
            // This test must precede the OptionFlags lookup: --config is listed there with an
            // empty option key, and its path would otherwise be stored under that key.
            if (arg == "--config") line.SettingsFile = value;
            else if (OptionFlags.TryGetValue(arg, out var key)) line.Options[key] = value;
            else line.Flags[arg[2..]] = value;
        }
        return line;
    }

    /// <summary>
    /// The index counts from the command itself, so in "config set K V" the key is word 2 and the
    /// value word 3; name serves only the error message.
    /// </summary>
    public string Word(int index, string name) =>
        index < Words.Count ? Words[index] : throw new ArgumentException($"Missing {name}. See murnavi-server --help.");

    public string Flag(string name) =>
        Flags.TryGetValue(name, out var v) ? v : throw new ArgumentException($"Missing --{name}. See murnavi-server --help.");

    /// <summary>A value given as @path is read from that file, so large JSON need not pass through a shell.</summary>
    public static string ValueOrFile(string value) => value.StartsWith('@') ? File.ReadAllText(value[1..]) : value;

    /// <summary>
    /// Kept by hand: a new branch in AdminCommands.RunAsync or a new entry in OptionFlags does not
    /// appear here by itself. The indentation of the closing quotes is stripped from each line.
    /// </summary>
    public const string Usage = """
        murnavi-server: the game's backend, remote configuration, analytics and push registry.

        Usage: murnavi-server [command] [flags]

        Commands:
          serve                         run the server (the default)
          migrate                       apply pending database migrations
          seed                          migrate, then fill title data, remote configuration and news
                                        from the built-in defaults and content/questions.json
          config get [KEY]              print the remote configuration (one key or all)
          config set KEY VALUE|@FILE    set a remote-configuration value
          title get [KEY]               print title data (one key or the key list)
          title set KEY VALUE|@FILE     set title data (QuestionsUpdated, ForceUpdate, BanNames)
          news add --title T --body B   publish a news item (B is the body text or @FILE)
          ban ACCOUNT_ID                ban an account and end its sessions
          user show ACCOUNT_ID|EMAIL    print an account with its balances and data keys
          analytics report              print event counts by name and kind
          sheet credential [--out FILE] [--client-email E]
                                        make a service-account key for the answers sheet API
          sheet export ID FILE.csv|FILE.xlsx
                                        write a spreadsheet (CSV: its first sheet) for the authors
          sheet import ID FILE.csv|FILE.xlsx
                                        replace the sheets in the file with its cells
          keys                          print the server's public key in the game's setting form

        Flags (also settable in appsettings.json, section "Murnavi", or as MURNAVI_<Name> variables):
          --port N            port to listen on; 0 picks a free one (default 5180)
          --bind ADDRESS      address to listen on (default 127.0.0.1)
          --data DIR          data folder: SQLite file and key pair (default ./data)
          --database CONN     PostgreSQL connection string; SQLite in the data folder when absent
          --private-key FILE  server private key (PEM); made on first start when missing
          --public-key FILE   where the public key is written as the game's 204-character JSON
          --content DIR       folder holding questions.json
          --config FILE       a settings file read instead of appsettings.json
        """;
}
