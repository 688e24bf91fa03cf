/*
 * Checks the analytics view of the admin pages in a real browser. Batches of events are posted
 * while the server's clock is moved between three dates, and the page's heading, table and chart
 * are then compared with the counts. The clock's moves must come between the sends, since they
 * decide on which day an event is counted.
 */
using Microsoft.Playwright;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Tests.Support;
using System.Text.Json;

namespace Murnavi.Server.Tests;

public sealed class AnalyticsPageBrowserTests
{
    [ChromiumFact]
    public async Task The_analytics_view_counts_whole_days_per_event_with_a_bar_a_day()
    {
        await using var server = await TestServer.StartAsync(false);
        var api = server.Client;
        // Posts one batch for an installation and fails the test if it is refused. A flagged event
        // carries one property, its own name in lower case with the value 1, and a plain one
        // carries none. Each event gets a fresh id, so the two GUEST_LOGIN events differ.
        async Task Send(string installation, params (string Name, string Kind)[] events) =>
            Assert.True((await api.PostAsync(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(installation,
                events.Select(e => new AnalyticsEvent(e.Name, e.Kind, e.Kind == "flagged"
                    ? new Dictionary<string, JsonElement> { [e.Name.ToLowerInvariant()] = JsonSerializer.SerializeToElement(1) } : null,
                    null, Guid.NewGuid().ToString("N"))).ToList()))).IsSuccessStatusCode);

        // 2026-12-21 23:00: a day that the fourteen days shown later leave out, though it is less than 14 × 24 hours back.
        server.Clock.Advance(TimeSpan.FromHours(14));
        await Send("i1", ("mv_main_screen", "plain"));
        server.Clock.Advance(TimeSpan.FromHours(2)); // 12-22 01:00
        await Send("i1", ("mv_main_screen", "plain"), ("GUEST_LOGIN", "flagged"), ("GUEST_LOGIN", "flagged"));
        server.Clock.Advance(TimeSpan.FromDays(13)); // 2027-01-04 01:00
        await Send("i2", ("mv_main_screen", "plain"));

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = ChromiumFactAttribute.Executable, Headless = true, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1400, Height = 900 } });
        await page.GotoAsync(new Uri(server.BaseAddress, "admin/analytics").ToString());

        // Five events were sent. The fourteen days ending on 01-04 begin on 12-22, which leaves
        // out the one from 12-21.
        Assert.Contains("last 14 days · 4 events", await page.Locator("p").First.InnerTextAsync());
        // Busiest first; equal totals by name.
        var rows = await page.Locator("#counts tr").AllInnerTextsAsync();
        // The table has columns for the two days with events, whereas the chart below draws
        // fourteen bars, empty days included.
        Assert.Equal(["Event\tTotal\t12-22\t01-04", "GUEST_LOGIN\t2\t2\t0", "mv_main_screen\t2\t1\t1"], rows);
        Assert.Equal(14, await page.Locator("#chart rect").CountAsync());
        // Numbers stand on the bars that have events: 2 + 1 on 12-22 and 1 on 01-04.
        Assert.Equal(["3", "1"], await page.Locator("#chart text.n").AllTextContentsAsync());

        // A longer span takes the left-out day in.
        await page.GotoAsync(new Uri(server.BaseAddress, "admin/analytics?days=15").ToString());
        Assert.Contains("5 events", await page.Locator("p").First.InnerTextAsync());

        var shot = Path.Combine(AppContext.BaseDirectory, "analytics-page.png");
        await page.ScreenshotAsync(new() { Path = shot, FullPage = true });
        Assert.True(new FileInfo(shot).Length > 5_000);
    }
}
