/*
 * Builds one HTML page per request to /admin. Render checks access, reads the HighScore board of
 * the running version and the one before it, and, when a question number is given, looks that
 * question up in the spreadsheet. It appends to a single StringBuilder, while Board, AnswersAsync
 * and Entries each hand back a finished fragment. Text from players and the sheet goes through Enc
 * before it reaches the markup.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Api;
using Murnavi.Server.Hosting;
using Murnavi.Server.Sheets;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;

namespace Murnavi.Server.Leaderboards;

/// <summary>
/// A read-only page for operators: this week's and last week's top 100, and one question's found
/// and missed answers with their counts. Served to loopback clients only unless allowed otherwise,
/// since it shows account ids and what players typed.
/// </summary>
public static class AdminPage
{
    /// <summary>
    /// AnalyticsPage links back here with the literal text /admin, so a changed route has to be
    /// changed there too.
    /// </summary>
    public const string Path = "/admin";

    public static void MapAdminPage(this IEndpointRouteBuilder app) =>
        app.MapGet(Path, Render).WithName("AdminPage").ExcludeFromDescription();

    private static async Task<IResult> Render(HttpContext http, int? question, LeaderboardService boards, SheetService sheets, ServerOptions options, CancellationToken ct)
    {
        // Checked before the first read, so a refused request reaches neither the database nor the
        // spreadsheet.
        if (!AdminAccess.Allowed(http, options))
            return Results.Text("The admin page is served to this machine only.", statusCode: 403);
        var current = await boards.GetAsync(StatisticNames.HighScore, 0, 100, null, ct);
        // Versions count up from 0, so version 5 is shown beside version 4. At version 0 there is
        // nothing earlier to ask for, and null selects the "No week has ended yet" text.
        var previous = current.Version > 0 ? await boards.GetAsync(StatisticNames.HighScore, 0, 100, current.Version - 1, ct) : null;
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html lang=\"ar\"><head><meta charset=\"utf-8\"><title>Murnavi admin</title><style>")
            .Append("body{font-family:sans-serif;margin:2em}table{border-collapse:collapse;margin-bottom:2em}td,th{border:1px solid #999;padding:.2em .6em}")
            .Append("section{display:inline-block;vertical-align:top;margin-right:3em}[dir=rtl]{text-align:right}</style></head><body>")
            .Append("<h1>Murnavi</h1><p><a href=\"/admin/analytics\">Analytics</a></p>");
        page.Append("<section id=\"current\">").Append(Board($"This week (version {current.Version})", current)).Append("</section>");
        page.Append("<section id=\"previous\">")
            .Append(previous is null ? "<h2>Last week</h2><p>No week has ended yet.</p>" : Board($"Last week (version {previous.Version})", previous))
            .Append("</section>");
        page.Append("<section id=\"question\"><h2>Answers of a question</h2><form method=\"get\"><input name=\"question\" value=\"")
            .Append(question?.ToString() ?? "").Append("\"><button>Show</button></form>");
        if (question is { } id) page.Append(await AnswersAsync(sheets, options, id, ct));
        page.Append("</section></body></html>");
        return Results.Content(page.ToString(), "text/html; charset=utf-8");
    }

    private static string Board(string title, LeaderboardResponse board)
    {
        var html = new StringBuilder($"<h2>{Enc(title)}</h2><table><tr><th>#</th><th>Name</th><th>Account</th><th>Points</th></tr>");
        // Position counts from 0, so 1 is added for display.
        foreach (var e in board.Entries)
            html.Append($"<tr><td>{e.Position + 1}</td><td dir=\"rtl\">{Enc(e.DisplayName)}</td><td>{Enc(e.AccountId)}</td><td>{e.Value}</td></tr>");
        if (board.Entries.Count == 0) html.Append("<tr><td colspan=\"4\">No scores.</td></tr>");
        return html.Append("</table>").ToString();
    }

    private static async Task<string> AnswersAsync(SheetService sheets, ServerOptions options, int question, CancellationToken ct)
    {
        var column = await sheets.GetValuesAsync(options.Sheets.SpreadsheetId, "Sheet1!A:A", ct);
        // Compared as text, so a cell holding "07" does not match question 7. Blank rows are
        // skipped by the count test but still take up an index, which keeps the index in step with
        // the sheet's rows.
        var index = column.Values.ToList().FindIndex(r => r.Count > 0 && string.Equals(r[0], question.ToString(), StringComparison.OrdinalIgnoreCase));
        if (index < 0) return $"<p>Question {question} is not in column A.</p>";
        // Sheet rows count from 1: index 4 reads D5:E5. Column D holds the missed answers and E
        // the found ones. A blank row or cell can be absent from the result, hence the empty
        // fallback here and ElementAtOrDefault below.
        var row = (await sheets.GetValuesAsync(options.Sheets.SpreadsheetId, $"Sheet1!D{index + 1}:E{index + 1}", ct)).Values.FirstOrDefault() ?? [];
        return Entries("found", "Found", row.ElementAtOrDefault(1)) + Entries("missed", "Missed", row.ElementAtOrDefault(0));
    }

    /// <summary>A cell's "answer|count;…" entries as a table, highest count first.</summary>
    private static string Entries(string id, string title, string? cell)
    {
        // An entry that is not exactly an answer and a whole number is kept whole with count 0:
        // "cat|3;dog|x" gives cat with 3 and "dog|x" with 0. The sort is stable, so equal counts
        // keep the cell's order.
        var entries = (cell ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => e.Split('|') is [var answer, var count] && int.TryParse(count.Trim(), out var n) ? (answer, n) : (e, 0))
            .OrderByDescending(e => e.Item2).ToList();
        var html = new StringBuilder($"<h3>{title}</h3><table id=\"{id}\"><tr><th>Answer</th><th>Count</th></tr>");
        foreach (var (answer, count) in entries) html.Append($"<tr><td dir=\"rtl\">{Enc(answer)}</td><td>{count}</td></tr>");
        if (entries.Count == 0) html.Append("<tr><td colspan=\"2\">None.</td></tr>");
        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// Letting through the full Unicode range keeps Arabic letters readable in the page source.
    /// Characters that matter to HTML, such as &lt; and &amp;, are still escaped.
    /// </summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    private static string Enc(string text) => Encoder.Encode(text);
}
