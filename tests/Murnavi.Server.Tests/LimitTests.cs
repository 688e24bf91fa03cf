/*
 * Checks that the server refuses what goes past its caps and that its log stays small. The server
 * tests here start a server of their own with low limits, so an allowance spent in one test is not
 * missing in another. They use up an allowance over HTTP, step past it, then read back what was
 * kept or logged. Two sealed subclasses run them on SQLite and on PostgreSQL. The rolling log test
 * needs no server and drives the logger provider directly.
 */
using Microsoft.Extensions.Logging;
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Sheets;
using Murnavi.Server.Tests.Support;
using System.Text.Json;
using static Murnavi.Server.Tests.Support.ApiClient;

namespace Murnavi.Server.Tests;

/// <summary>What one client may store is capped, with clear errors; what it sends wrong costs the log a line, not a trace.</summary>
public abstract class LimitTests(bool postgres)
{
    /// <summary>
    /// Builds the parameter as one JSON object of key to text. A key given twice would throw in
    /// ToDictionary before anything is sent.
    /// </summary>
    private static string Documents(params (string Key, string Value)[] docs) =>
        JsonSerializer.Serialize(docs.ToDictionary(d => d.Key, d => d.Value));

    [BackendFact]
    public async Task Stored_data_events_crash_texts_and_sheet_cells_are_capped()
    {
        await using var server = await TestServer.StartAsync(postgres, o =>
        {
            o.Limits.MaxUserDataKeysPerAccount = 3;
            o.Limits.MaxUserDataCharsPerAccount = 100;
            o.Limits.AnalyticsEventsPerMinute = 5;
            o.Limits.CrashReportsPerMinute = 2;
            o.Sheets.MaxCellsPerSheet = 10;
        });
        var api = server.Client;
        var player = await api.GuestAsync();

        await api.ResultAsync(player, BackendFunctions.UpdateUserData, Documents(("a", "1"), ("b", "2"), ("c", "3")));
        // Rewriting held keys is fine; a fourth key, or more characters than allowed in all, is not.
        await api.ResultAsync(player, BackendFunctions.UpdateUserData, Documents(("a", "11")));
        await ErrorAsync(await api.CallAsync(player, BackendFunctions.UpdateUserData, Documents(("d", "4"))), BackendErrorCode.StorageLimitReached);
        // 99 characters alone would fit under 100, but a now holds 2 and c holds 1, so the total
        // would be 102: the cap is on the account's sum, not on one value.
        await ErrorAsync(await api.CallAsync(player, BackendFunctions.UpdateUserData, Documents(("b", new string('x', 99)))), BackendErrorCode.StorageLimitReached);
        var combined = await OkAsync<CombinedInfoResponse>(await api.GetAsync(BackendRoutes.CombinedInfo, player.Ticket));
        // Both refused writes must leave nothing behind: no key d, and b still with its first
        // value.
        Assert.Equal(["a", "b", "c"], combined.UserData.Keys.Order());
        Assert.Equal("2", combined.UserData["b"].Value);

        // The allowance counts events, not requests: the first batch uses 4 of 5, and the second
        // would bring it to 8.
        var events = Enumerable.Range(0, 4).Select(_ => new AnalyticsEvent("e", "plain", null)).ToList();
        await OkAsync<AnalyticsBatchResponse>(await api.PostAsync(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(null, events), player.Ticket));
        var tooMany = await ErrorAsync(await api.PostAsync(BackendRoutes.AnalyticsEvents, new AnalyticsBatch(null, events), player.Ticket), BackendErrorCode.TooManyRequests);
        // A missing retry time is read as 0, which is outside 1 to 60, so the answer has to carry
        // one.
        Assert.InRange(tooMany.RetryAfterSeconds ?? 0, 1, 60);
        for (var i = 0; i < 2; i++) Assert.True((await api.PostAsync(BackendRoutes.CrashReports, new CrashReport(null, "boom"), player.Ticket)).IsSuccessStatusCode);
        await ErrorAsync(await api.PostAsync(BackendRoutes.CrashReports, new CrashReport(null, "boom"), player.Ticket), BackendErrorCode.TooManyRequests);
        // The next minute starts afresh.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True((await api.PostAsync(BackendRoutes.CrashReports, new CrashReport(null, "boom"), player.Ticket)).IsSuccessStatusCode);

        // The answers sheet holds the pool's three ids; ten filled cells in all.
        var token = SheetCredentials.Token(await server.App.Services.GetRequiredService<SheetCredentials>().CreateAsync("test@murnavi.local"));
        var sheet = server.Options.Sheets.SpreadsheetId;
        async Task<HttpResponseMessage> Put(string range, params string[][] rows) =>
            await api.SendAsync(HttpMethod.Put, SheetRoutes.ValuesPath(sheet, range) + "?valueInputOption=RAW", new UpdateValuesRequest(rows), token);
        // Three ids and these seven cells make exactly 10, which is still allowed; the single cell
        // written next would be the eleventh.
        Assert.True((await Put("Sheet1!B1:H1", ["a", "b", "c", "d", "e", "f", "g"])).IsSuccessStatusCode);
        await ErrorAsync(await Put("Sheet1!B2", ["x"]), BackendErrorCode.StorageLimitReached);
        // An empty range may come back with no list at all, so null counts as empty; a value here
        // would mean the refused write was stored.
        var row2 = await OkAsync<ValueRange>(await api.GetAsync(SheetRoutes.ValuesPath(sheet, "Sheet1!B2:C2"), token));
        Assert.Empty(row2.Values ?? []);
    }

    [BackendFact]
    public async Task A_flood_of_bad_requests_writes_a_line_each_for_a_few_then_one_summary_and_no_traces()
    {
        await using var server = await TestServer.StartAsync(postgres, o => o.Logs.RefusalsPerMinute = 5);
        var api = server.Client;
        var player = await api.GuestAsync();
        for (var i = 0; i < 200; i++)
            await ErrorAsync(await api.SendAsync(HttpMethod.Post, BackendRoutes.AnalyticsEvents, "{\"events\":[null]}", player.Ticket), BackendErrorCode.InvalidParams);
        // Brings the summary out now. Five refusals have lines of their own, so it must account
        // for the other 200 - 5 = 195.
        server.App.Services.GetRequiredService<Murnavi.Server.Api.RefusalLog>().Flush();

        var log = Path.Combine(server.Options.DataFolder, "logs", "murnavi-server.log");
        string text = "";
        // The summary may reach the file a little after Flush returns, so the file is read up to
        // 100 times, 50 ms apart, until it shows. If it never does, the asserts below fail on the
        // text last read.
        for (var waited = 0; waited < 5000 && !text.Contains("more refusals", StringComparison.Ordinal); waited += 50)
        {
            await Task.Delay(50);
            text = File.Exists(log) ? await ReadSharedAsync(log) : "";
        }
        var lines = text.Split('\n').Where(l => l.Contains("Refused", StringComparison.Ordinal) || l.Contains("refusals", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, lines.Count(l => l.Contains(" info: ", StringComparison.Ordinal) && l.Contains("Refused POST", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains(" warn: ", StringComparison.Ordinal) && l.Contains("195 more refusals", StringComparison.Ordinal));
        // .NET starts each frame of a stack trace with this text, so finding none shows that no
        // trace was written.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain(" fail: ", text, StringComparison.Ordinal);
    }

    private static async Task<string> ReadSharedAsync(string path)
    {
        // The running server may still hold the log open for writing. Without sharing write and
        // delete access, this open could fail on Windows.
        await using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s);
        return await r.ReadToEndAsync();
    }
}

public sealed class SqliteLimitTests() : LimitTests(postgres: false);
public sealed class PostgresLimitTests() : LimitTests(postgres: true), IPostgresSuite;

public sealed class RollingLogTests
{
    [Fact]
    public void The_log_rolls_at_its_size_and_keeps_a_bounded_number_of_files()
    {
        var folder = Directory.CreateTempSubdirectory("murnavi-logs-").FullName;
        try
        {
            // The provider is disposed before the files are inspected, so nothing is still being
            // written when they are measured, read and deleted.
            using (var provider = new RollingFileLoggerProvider(folder, "server", maxBytes: 10_000, maxFiles: 3))
            {
                var log = provider.CreateLogger("test");
                // The padding alone comes to 2,000 x 40 = 80,000 bytes, while three files of
                // 10,000 hold 30,000, so the log has to roll several times and drop old lines.
                for (var i = 0; i < 2_000; i++) log.LogInformation("line {N} {Padding}", i, new string('x', 40));
            }
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(["server.1.log", "server.2.log", "server.log"], files);
            Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 10_000));
            // The newest lines are in the current file.
            Assert.Contains("line 1999 ", File.ReadAllText(Path.Combine(folder, "server.log")), StringComparison.Ordinal);
        }
        finally { Directory.Delete(folder, true); }
    }
}
