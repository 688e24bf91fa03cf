/*
 * Carries out one operator command from an already parsed command line and reports the result as
 * text plus a numeric status. RunAsync picks a case from the first two words, and only that case
 * resolves the services it needs from the container. Short commands finish inside the switch,
 * while user lookup and the sheet commands continue in private methods whose status is passed
 * back. The object keeps no state between commands; lasting changes are made through the services
 * or in files.
 */
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using Murnavi.Server.Security;
using System.Text.Json;

namespace Murnavi.Server.Admin;

/// <summary>Operator commands. Each one calls the same core operations the HTTP API does.</summary>
public sealed class AdminCommands(IServiceProvider services, ServerOptions options, TextWriter output)
{
    private static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Throws InvalidOperationException when the type is not registered, so a missing registration
    /// shows up only when a command that needs it runs.
    /// </summary>
    private T Get<T>() where T : notnull => services.GetRequiredService<T>();

    /// <summary>
    /// Returns 0 when a command finishes, 1 when "user show" finds no account and 2 for an unknown
    /// command. Nothing is caught here, so a failing service call or file operation reaches the
    /// caller as an exception.
    /// </summary>
    public async Task<int> RunAsync(CommandLine line)
    {
        // Missing words get defaults so the switch never indexes past the list: "config" alone
        // becomes ("config", "") and ends in the default case.
        var command = line.Words.Count > 0 ? line.Words[0] : "serve";
        var sub = line.Words.Count > 1 ? line.Words[1] : "";
        switch (command, sub)
        {
            case ("migrate", _):
                var applied = await Get<Storage.Migrator>().MigrateAsync();
                output.WriteLine(applied.Count == 0 ? "The schema is up to date." : "Applied: " + string.Join(", ", applied));
                // Null and empty both skip this step; the membership tables are migrated only when
                // a connection is configured, after the main schema.
                if (options.Realtime.Cluster.Postgres is { Length: > 0 } membership)
                {
                    await using var database = new Storage.PostgresDatabase(membership);
                    var tables = await Cluster.PostgresMembershipTable.MigrateAsync(database);
                    output.WriteLine(tables.Count == 0 ? "The cluster's membership tables are up to date." : "Applied to the membership database: " + string.Join(", ", tables));
                }
                return 0;
            case ("seed", _):
                // Migrating first lets seeding run on a database whose schema is not yet current.
                await Get<Storage.Migrator>().MigrateAsync();
                await Get<Seeder>().SeedAsync();
                output.WriteLine("Seeded title data, remote configuration and news (existing values kept).");
                return 0;
            case ("config", "get"):
                // Without a third word the key is null, which makes Print write the whole set.
                Print(await Get<RemoteConfigService>().GetAllAsync(), line.Words.ElementAtOrDefault(2));
                return 0;
            case ("config", "set"):
                // Positions count the command itself, so in "config set motd hello" KEY is word 2
                // and VALUE is word 3.
                await Get<RemoteConfigService>().SetAsync(line.Word(2, "KEY"), CommandLine.ValueOrFile(line.Word(3, "VALUE")));
                output.WriteLine($"Set remote configuration {line.Words[2]}.");
                return 0;
            case ("title", "get"):
                var data = await Get<TitleService>().GetTitleDataAsync();
                // Without a key, only names and value lengths are listed, not the values.
                if (line.Words.Count > 2) Print(data, line.Words[2]);
                else foreach (var (k, v) in data) output.WriteLine($"{k} ({v.Length} characters)");
                return 0;
            case ("title", "set"):
                await Get<TitleService>().SetTitleDataAsync(line.Word(2, "KEY"), CommandLine.ValueOrFile(line.Word(3, "VALUE")));
                output.WriteLine($"Set title data {line.Words[2]}.");
                return 0;
            case ("news", "add"):
                var item = await Get<TitleService>().AddNewsAsync(line.Flag("title"), CommandLine.ValueOrFile(line.Flag("body")));
                output.WriteLine($"Published news {item.NewsId} at {item.Timestamp:O}.");
                return 0;
            // The account id sits in the second position, so the pattern has to accept any second
            // word.
            case ("ban", _):
                await Get<AccountService>().BanAsync(line.Word(1, "ACCOUNT_ID"));
                output.WriteLine($"Banned {line.Words[1]}; its sessions are ended.");
                return 0;
            case ("user", "show"):
                return await ShowUserAsync(line.Word(2, "ACCOUNT_ID or EMAIL"));
            case ("analytics", "report"):
                foreach (var row in await Get<AnalyticsService>().ReportAsync())
                    output.WriteLine($"{row.Count,10}  {row.Kind,-8} {row.Name}");
                // The same width of 10 as in the rows above keeps the counts in one right-aligned
                // column.
                output.WriteLine($"{await Get<AnalyticsService>().CrashCountAsync(),10}  crash reports");
                return 0;
            case ("sheet", "credential"):
                return await SheetCredentialAsync(line);
            case ("sheet", "export"):
                return await SheetExportAsync(line.Word(2, "SPREADSHEET_ID"), line.Word(3, "FILE"));
            case ("sheet", "import"):
                return await SheetImportAsync(line.Word(2, "SPREADSHEET_ID"), line.Word(3, "FILE"));
            case ("keys", _):
                output.WriteLine(Get<ServerKeys>().PublicKeyText);
                return 0;
            default:
                output.WriteLine($"Unknown command '{string.Join(' ', line.Words)}'.");
                output.WriteLine(CommandLine.Usage);
                return 2;
        }
    }

    private async Task<int> ShowUserAsync(string who)
    {
        var accounts = Get<AccountService>();
        // An "@" anywhere selects the email lookup; other text is taken as an account id.
        var account = who.Contains('@') ? await accounts.FindByEmailAsync(who) : await accounts.GetAsync(who);
        if (account is null)
        {
            output.WriteLine($"No account {who}.");
            return 1;
        }
        // Uses the id of the account found, since the operator may have typed an email.
        var inventory = await Get<CurrencyService>().GetInventoryAsync(account.Id);
        var data = await Get<PlayerDataService>().GetAsync(account.Id);
        // Never the password hash: operators see whether a password is set, not what protects it.
        output.WriteLine(JsonSerializer.Serialize(new
        {
            account.Id,
            account.Created,
            account.Status,
            account.DisplayName,
            account.Email,
            account.Username,
            HasPassword = account.PasswordHash is not null,
            HasDevice = account.DeviceId is not null,
            Balances = inventory.VirtualCurrency,
            UserDataKeys = data.Keys.Order(),
        }, Pretty));
        return 0;
    }

    private async Task<int> SheetCredentialAsync(CommandLine line)
    {
        var key = await Get<Sheets.SheetCredentials>().CreateAsync(line.Flags.GetValueOrDefault("client-email", "murnavi-game@murnavi.local"));
        // The "out" flag wins over the configured file, which wins over the data folder; only null
        // passes on to the next choice.
        var path = line.Flags.GetValueOrDefault("out") ?? options.Sheets.CredentialFile ?? Path.Combine(options.DataFolder, "sheets-credential.json");
        // GetFullPath comes first because a bare name such as "key.json" has no folder part to
        // create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var fileOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Owner read and write only (0600), applied when the file is created. Setting this
        // property on Windows throws, hence the check.
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Disposing the writer flushes and closes the file before success is reported.
        await using (var writer = new StreamWriter(new FileStream(path, fileOptions)))
            await writer.WriteAsync(Sheets.SheetCredentials.ToFileText(key));
        output.WriteLine($"Wrote service-account key {key.KeyId} to {path}; the game's sheet credentials setting points at this file.");
        return 0;
    }

    private async Task<int> SheetExportAsync(string spreadsheetId, string file)
    {
        var cells = await Get<Sheets.SheetService>().ReadAllAsync(spreadsheetId);
        // Only an .xlsx ending, in any letter case, gives a workbook; "data.txt" is written as
        // CSV, with a UTF-8 byte order mark.
        if (file.EndsWith(".xlsx", StringComparison.OrdinalIgnoreCase))
        {
            await using var stream = File.Create(file);
            Sheets.SheetFiles.ToXlsx(cells, stream);
        }
        else
            await File.WriteAllTextAsync(file, Sheets.SheetFiles.ToCsv(cells, Sheets.A1Range.DefaultSheet), new System.Text.UTF8Encoding(true));
        output.WriteLine($"Exported {cells.Count} cells of {spreadsheetId} to {file}.");
        return 0;
    }

    /// <summary>Replaces the sheets found in the file; a CSV file holds the first sheet.</summary>
    private async Task<int> SheetImportAsync(string spreadsheetId, string file)
    {
        List<Sheets.Cell> cells;
        if (file.EndsWith(".xlsx", StringComparison.OrdinalIgnoreCase))
        {
            await using var stream = File.OpenRead(file);
            cells = Sheets.SheetFiles.FromXlsx(stream);
        }
        else
            cells = Sheets.SheetFiles.FromCsv(await File.ReadAllTextAsync(file), Sheets.A1Range.DefaultSheet);
        // The file is fully parsed before this call, so unreadable input throws while the stored
        // sheets are still untouched.
        await Get<Sheets.SheetService>().ReplaceAsync(spreadsheetId, cells);
        output.WriteLine($"Imported {cells.Count} cells into {spreadsheetId}.");
        return 0;
    }

    /// <summary>
    /// A single value is printed bare, without JSON quotes. A missing key only prints a notice, and
    /// the command still returns 0.
    /// </summary>
    private void Print(Dictionary<string, string> values, string? key)
    {
        if (key is null) output.WriteLine(JsonSerializer.Serialize(values, Pretty));
        else output.WriteLine(values.TryGetValue(key, out var v) ? v : $"(no value for {key})");
    }

    public ServerOptions Options => options;
}
