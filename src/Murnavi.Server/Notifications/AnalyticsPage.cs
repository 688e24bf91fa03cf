/*
 * Renders the analytics report as plain HTML and inline SVG, without script. Render checks access,
 * reads the daily counts and the crash total, and builds a list of days ending today; Chart and
 * Table then both draw from that list and the same rows. Days are handled as whole numbers counted
 * from the Unix epoch in UTC, and Day turns them into dates.
 */
using Murnavi.Server.Api;
using Murnavi.Server.Core;
using Murnavi.Server.Hosting;
using System.Globalization;
using System.Net;
using System.Text;

namespace Murnavi.Server.Notifications;

/// <summary>
/// The operators' view of analytics: events per day as a bar chart, and a table of counts per event
/// and day. Served under the admin page's rule.
/// </summary>
public static class AnalyticsPage
{
    /// <summary>
    /// AdminPage links here with this path written out, so the two must change together.
    /// </summary>
    public const string Path = "/admin/analytics";

    public static void MapAnalyticsPage(this IEndpointRouteBuilder app) =>
        app.MapGet(Path, Render).WithName("AnalyticsPage").ExcludeFromDescription();

    static async Task<IResult> Render(HttpContext http, int? days, AnalyticsService analytics, ServerOptions options, TimeProvider clock, CancellationToken ct)
    {
        if (!AdminAccess.Allowed(http, options))
            return Results.Text("The admin page is served to this machine only.", statusCode: 403);
        // Missing means 14 days, 0 becomes 1 and 1000 becomes 366. At least one day is needed:
        // Chart takes the maximum of the daily totals and divides by the number of days.
        var span = Math.Clamp(days ?? 14, 1, 366);
        var rows = await analytics.DailyReportAsync(span, ct);
        var crashes = await analytics.CrashCountAsync(ct);
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Murnavi analytics</title><style>")
            .Append("body{font-family:sans-serif;margin:2em;color:#222}table{border-collapse:collapse;margin:1em 0}")
            .Append("td,th{border:1px solid #bbb;padding:.2em .6em;text-align:right}th:first-child,td:first-child{text-align:left}")
            .Append("th{white-space:nowrap;background:#f3f0fa}h2{font-size:1.1em;margin:1.4em 0 .4em}")
            .Append("svg text{font-size:11px;fill:#444}svg text.n{fill:#4B2A8F;text-anchor:middle}</style></head><body>")
            .Append("<h1>Analytics</h1><p><a href=\"/admin\">Admin</a> · last ")
            .Append(span).Append(" days · ").Append(rows.Sum(r => r.Count)).Append(" events · ").Append(crashes).Append(" crash reports</p>")
            .Append("<form method=\"get\">Days <input name=\"days\" size=\"4\" value=\"").Append(span).Append("\"><button>Show</button></form>");
        // Whole-number division by the milliseconds in a day drops the time of day.
        var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / 86_400_000;
        // Oldest first, today included: if today is 20000 and span is 3, the list is 19998, 19999,
        // 20000.
        var dayList = Enumerable.Range(0, span).Select(i => today - span + 1 + i).ToList();
        page.Append("<h2>Events per day</h2>").Append(Chart(dayList, rows));
        page.Append("<h2>Events by name and day</h2>").Append(Table(dayList, rows));
        page.Append("</body></html>");
        return Results.Content(page.ToString(), "text/html; charset=utf-8");
    }

    // Total events per day as bars, the busiest day at full height.
    static string Chart(List<long> days, List<DailyEventCount> rows)
    {
        const int width = 720, height = 180, left = 40, bottom = 24;
        // A day without rows sums to 0 and keeps its slot, so gaps stay visible.
        var totals = days.Select(d => rows.Where(r => r.Day == d).Sum(r => r.Count)).ToList();
        // At least 1, so that a period without events does not divide zero by zero.
        var max = Math.Max(1, totals.Max());
        var slot = (width - left) / (double)days.Count;
        // The invariant culture is used throughout the drawing because SVG needs a point in
        // decimals; a comma would break the coordinates.
        var svg = new StringBuilder().Append(CultureInfo.InvariantCulture, $"<svg id=\"chart\" width=\"{width}\" height=\"{height}\" role=\"img\" aria-label=\"Events per day\">");
        svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{height - bottom}\" x2=\"{width}\" y2=\"{height - bottom}\" stroke=\"#888\"/>");
        svg.Append(CultureInfo.InvariantCulture, $"<text x=\"0\" y=\"12\">{max}</text><text x=\"0\" y=\"{height - bottom}\">0</text>");
        for (var i = 0; i < days.Count; i++)
        {
            // The tallest bar is 180 - 24 - 16 = 140 high, with the 16 left free for the number
            // above it. At half the maximum, a bar is 70 high and its top lies at 156 - 70 = 86.
            var h = (height - bottom - 16) * totals[i] / (double)max;
            // The bar fills 70% of its slot, with 15% free on each side.
            var x = left + i * slot + slot * 0.15;
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{x:F1}\" y=\"{height - bottom - h:F1}\" width=\"{slot * 0.7:F1}\" height=\"{h:F1}\" fill=\"#4B2A8F\"><title>{Day(days[i])}: {totals[i]}</title></rect>");
            // Beyond 31 days the slots get too narrow for numbers, under 2 pixels at 366 days. The
            // bar's title still gives the count, and dates are thinned to every seventh day.
            if (days.Count <= 31 && totals[i] > 0)
                svg.Append(CultureInfo.InvariantCulture, $"<text class=\"n\" x=\"{x + slot * 0.35:F1}\" y=\"{height - bottom - h - 3:F1}\">{totals[i]}</text>");
            if (days.Count <= 31 || i % 7 == 0)
                svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x:F1}\" y=\"{height - 8}\">{DateTimeOffset.FromUnixTimeMilliseconds(days[i] * 86_400_000):MM-dd}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    static string Table(List<long> days, List<DailyEventCount> rows)
    {
        // Largest total first; equal totals go by name, so the order does not depend on how the
        // rows arrive.
        var names = rows.GroupBy(r => r.Name).OrderByDescending(g => g.Sum(r => r.Count)).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        // Unlike the chart, the table leaves out days without events.
        var shown = days.Where(d => rows.Any(r => r.Day == d)).ToList();
        var html = new StringBuilder("<table id=\"counts\"><tr><th>Event</th><th>Total</th>");
        // The header cuts the year, so "2024-03-09" shows as "03-09"; the title keeps the full
        // date.
        foreach (var d in shown) html.Append("<th title=\"").Append(Day(d)).Append("\">").Append(Day(d)[5..]).Append("</th>");
        html.Append("</tr>");
        foreach (var g in names)
        {
            html.Append("<tr><td>").Append(WebUtility.HtmlEncode(g.Key)).Append("</td><td>").Append(g.Sum(r => r.Count)).Append("</td>");
            foreach (var d in shown) html.Append("<td>").Append(g.Where(r => r.Day == d).Sum(r => r.Count)).Append("</td>");
            html.Append("</tr>");
        }
        // Two columns suffice, because without events there are no day columns either.
        if (names.Count == 0) html.Append("<tr><td colspan=\"2\">No events yet.</td></tr>");
        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// The invariant culture keeps the Gregorian year whatever calendar the server's culture uses.
    /// </summary>
    static string Day(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * 86_400_000).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
