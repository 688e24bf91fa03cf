/*
 * Checks the admin page in a real browser and checks which host names it answers to. The browser
 * test fills a server through its API and services, moves the server's clock over a weekly reset,
 * then reads the rendered tables with Playwright. ChromiumFactAttribute both skips such tests
 * where no browser is found and supplies the path they launch. The access test needs no browser:
 * it sends plain requests with different Host headers.
 */
using Microsoft.Playwright;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Leaderboards;
using Murnavi.Server.Sheets;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>A fact that needs Debian's chromium; it skips with a message where none is installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The first path that exists wins, and null means none does. The disk is looked at again on
    /// each read.
    /// </summary>
    public static string? Executable => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser", "/usr/bin/google-chrome" }.FirstOrDefault(File.Exists);

    public ChromiumFactAttribute()
    {
        // xUnit reports a fact with a Skip text as skipped and does not run its body, so
        // Executable is not null inside the tests.
        if (Executable is null) Skip = "No chromium installed (apt-get install chromium): the admin page's browser test skips.";
    }
}

public sealed class AdminPageBrowserTests
{
    [ChromiumFact]
    public async Task The_admin_page_shows_last_week_this_week_and_a_questions_answers()
    {
        // The clock is moved on by seven days below and a ticket is used after that, so sessions
        // must outlive the jump.
        await using var server = await TestServer.StartAsync(false, o => o.Security.SessionLifetime = TimeSpan.FromDays(30));
        var api = server.Client;
        // The name with <b> tests escaping, and the Arabic names test text beyond ASCII.
        var names = new[] { "سارة", "Omar", "ليلى", "Zed <b>", "نور" };
        var players = new List<Player>();
        for (var i = 0; i < names.Length; i++)
        {
            var p = await api.GuestAsync();
            await OkAsync<UpdateDisplayNameResponse>(await api.SendAsync(HttpMethod.Put, BackendRoutes.DisplayName, new UpdateDisplayNameRequest(names[i] + i), p.Ticket));
            // Scores fall by 20 per player, 300, 280, 260, 240 and 220, so the expected ranking is
            // the order of creation.
            await api.ResultAsync(p, BackendFunctions.UpdateScore, JsonSerializer.Serialize(new { StatisticName = "HighScore", score = (300 - i * 20).ToString() }));
            players.Add(p);
        }
        server.Clock.Advance(TimeSpan.FromDays(7));
        // The reset is run by hand once the clock has moved, which turns the five scores into last
        // week's table before the new score of 42 is added.
        await server.App.Services.GetRequiredService<WeeklyResetService>().RunDueAsync();
        await api.ResultAsync(players[4], BackendFunctions.UpdateScore, JsonSerializer.Serialize(new { StatisticName = "HighScore", score = "42" }));
        var sheets = server.App.Services.GetRequiredService<SheetService>();
        // Column D ends up in the page's missed table and column E in its found table, as
        // answer|count pairs parted by semicolons.
        await sheets.UpdateValuesAsync("answers", "Sheet1!D2:E2", "RAW", new UpdateValuesRequest([["ليمون|2", "تفاح|4;موز|5"]]));

        using var playwright = await Playwright.CreateAsync();
        // Chromium refuses to start as root with its sandbox on, hence the argument.
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = ChromiumFactAttribute.Executable, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1400, Height = 900 } });
        await page.GotoAsync(new Uri(server.BaseAddress, "admin?question=1002").ToString());

        var lastWeek = await page.Locator("#previous tr").AllInnerTextsAsync();
        // One heading row and five players.
        Assert.Equal(6, lastWeek.Count);
        Assert.Contains("سارة0", lastWeek[1]);
        Assert.Contains("300", lastWeek[1]);
        // The tag must appear as text; had it been taken as markup, the inner text would lack it.
        Assert.Contains("Zed <b>3", lastWeek[4]);
        var thisWeek = await page.Locator("#current tr").AllInnerTextsAsync();
        Assert.Equal(2, thisWeek.Count);
        Assert.Contains("نور4", thisWeek[1]);
        Assert.Contains("42", thisWeek[1]);
        var found = await page.Locator("#found tr").AllInnerTextsAsync();
        // Tabs part the cells of a row. The higher count comes first, although the cell was
        // written with 4 before 5.
        Assert.Equal(["موز\t5", "تفاح\t4"], found.Skip(1));
        Assert.Equal(["ليمون\t2"], (await page.Locator("#missed tr").AllInnerTextsAsync()).Skip(1));

        var shot = Path.Combine(AppContext.BaseDirectory, "admin-page.png");
        await page.ScreenshotAsync(new() { Path = shot, FullPage = true });
        Assert.True(new FileInfo(shot).Length > 10_000);
    }
}

public sealed class AdminPageAccessTests
{
    [Theory]
    [InlineData("127.0.0.1", 200)]
    [InlineData("localhost", 200)]
    [InlineData("[::1]", 200)]
    // A rebound name reaches the loopback server from the player's own browser.
    [InlineData("game-prizes.example", 403)]
    [InlineData("127.0.0.1.nip.example", 403)]
    public async Task The_admin_page_answers_only_requests_that_name_this_machine(string host, int expected)
    {
        await using var server = await TestServer.StartAsync(false);
        using var request = new HttpRequestMessage(HttpMethod.Get, "admin");
        // The connection still goes to the test server; the header alone changes, so the status
        // depends on the name. The last case begins with a loopback address and is refused, so a
        // match on the beginning is not enough.
        request.Headers.Host = host;
        using var response = await server.Client.Http.SendAsync(request);
        Assert.Equal(expected, (int)response.StatusCode);
    }
}
