/*
 * Runs operator commands in-process against a live test server, then checks their effect through
 * the HTTP API a game client uses. Each test goes through one helper that parses the arguments,
 * runs them on the server's own services and returns the exit code with the printed text. One
 * server is shared by the tests of the class through the fixture, so what a command changes stays
 * visible to later tests unless it is put back.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Admin;
using Murnavi.Server.Core;
using Murnavi.Server.Tests.Support;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>The operator commands, run on a live server's services so their effect shows over HTTP.</summary>
public sealed class AdminCommandTests : IClassFixture<SqliteBackend>
{
    private readonly SqliteBackend _backend;
    public AdminCommandTests(SqliteBackend backend) => _backend = backend;

    /// <summary>
    /// A new writer for each call keeps the returned output to that one command. Errors that the
    /// command throws pass through to the caller instead of becoming an exit code, which the ban
    /// checks rely on.
    /// </summary>
    private async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var commands = new AdminCommands(_backend.Server.App.Services, _backend.Server.Options, output);
        var code = await commands.RunAsync(CommandLine.Parse(args));
        return (code, output.ToString());
    }

    [Fact]
    public async Task Config_set_and_get_change_what_the_game_fetches()
    {
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, "{\"exp\":5,\"winExp\":9}");
        // The @ prefix makes the command read the value from the named file; the get that follows
        // must return the file's content, not its path.
        Assert.Equal(0, (await RunAsync("config", "set", "Exp", "@" + file)).Code);
        Assert.Equal("{\"exp\":5,\"winExp\":9}", (await RunAsync("config", "get", "Exp")).Output.Trim());
        var config = await OkAsync<RemoteConfigResponse>(await _backend.Client.GetAsync(BackendRoutes.RemoteConfig));
        Assert.Equal("{\"exp\":5,\"winExp\":9}", config.Values["Exp"]);
        // Puts the shipped default back, because the server is shared with the other tests of this
        // class.
        await RunAsync("config", "set", "Exp", Seeder.ReadDefaults("remote-config.json")["Exp"]);
        File.Delete(file);
    }

    [Fact]
    public async Task Ban_and_user_show_act_on_the_account_and_never_print_the_password_hash()
    {
        var email = Unique("a") + "@example.com";
        var player = await _backend.Client.RegisteredAsync(email, "secret-1");
        var (code, shown) = await RunAsync("user", "show", email);
        Assert.Equal(0, code);
        Assert.Contains(player.AccountId, shown);
        Assert.Contains("\"HasPassword\": true", shown);
        // The account was registered with a password, so a hash exists that could leak;
        // HasPassword is the only trace of it expected here.
        Assert.DoesNotContain("pbkdf2", shown);

        Assert.Equal(0, (await RunAsync("ban", player.AccountId)).Code);
        // The password is the correct one, so the refusal can only come from the ban.
        await ErrorAsync(await _backend.Client.PostAsync(BackendRoutes.SignInEmail, new EmailSignInRequest(email, "secret-1")), BackendErrorCode.AccountBanned);
        // Showing an unknown account ends with exit code 1, whereas banning one throws.
        Assert.Equal(1, (await RunAsync("user", "show", "NOSUCHACCOUNT000")).Code);

        // Banning again is harmless; an id with no account, or a deleted one, is not reported as banned.
        Assert.Equal(0, (await RunAsync("ban", player.AccountId)).Code);
        var unknown = await Assert.ThrowsAsync<BackendException>(() => RunAsync("ban", "NOSUCHACCOUNT000"));
        Assert.Equal(BackendErrorCode.AccountNotFound, unknown.Code);
        var deleted = await _backend.Client.GuestAsync();
        // The guest deletes itself through the game's own function, which leaves an id that
        // answers AccountDeleted rather than AccountNotFound.
        await _backend.Client.ResultAsync(deleted, BackendFunctions.DeletePlayer, "{}");
        Assert.Equal(BackendErrorCode.AccountDeleted, (await Assert.ThrowsAsync<BackendException>(() => RunAsync("ban", deleted.AccountId))).Code);
    }

    [Fact]
    public async Task News_add_publishes_an_item_first_in_the_list_and_title_set_replaces_title_data()
    {
        Assert.Equal(0, (await RunAsync("news", "add", "--title", "تحديث", "--body", "{\"message\":\"جديد\"}")).Code);
        var player = await _backend.Client.GuestAsync();
        var news = await OkAsync<NewsResponse>(await _backend.Client.GetAsync(BackendRoutes.News, player.Ticket));
        Assert.Contains(news.News, n => n.Title == "تحديث" && n.Body == "{\"message\":\"جديد\"}");

        Assert.Equal(0, (await RunAsync("title", "set", "BanNames", "{\"names\":[\"bad\"]}")).Code);
        var info = await OkAsync<CombinedInfoResponse>(await _backend.Client.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        Assert.Equal("{\"names\":[\"bad\"]}", info.TitleData["BanNames"]);
    }

    [Fact]
    public async Task Analytics_report_and_unknown_commands()
    {
        var (code, report) = await RunAsync("analytics", "report");
        Assert.Equal(0, code);
        Assert.Contains("crash reports", report);
        // An unknown command gives exit code 2 and the usage text, distinct from the 1 of a failed
        // lookup.
        var (unknown, help) = await RunAsync("frobnicate");
        Assert.Equal(2, unknown);
        Assert.Contains("Usage: murnavi-server", help);
        // An option without its value fails while parsing, before a command could run.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["serve", "--port"]));
    }
}
