/*
 * Takes in batches of analytics events with user properties, takes in crash texts, and answers
 * counts read back from the same tables. IngestAsync passes each event through Check, which either
 * throws or returns the values of one row, and then writes rows and properties inside a single
 * db.WriteAsync callback. Optional applies one rule to installation ids and event ids. Times come
 * from the server's clock as Unix milliseconds, which is what lets DailyReportAsync cut days with
 * plain division.
 */
using Murnavi.Protocol.Backend;
using Murnavi.Server.Hosting;
using Murnavi.Server.Storage;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Murnavi.Server.Core;

/// <summary>
/// Grouped by name and kind together, so a name sent under two kinds gives two of these.
/// </summary>
public sealed record EventCount(string Name, string Kind, long Count);

/// <summary>Events of one name on one day (UTC), the day as days since 1970-01-01.</summary>
public sealed record DailyEventCount(string Name, long Day, long Count);

/// <summary>
/// Stores analytics events, user properties and crash texts as they arrive. A batch is checked
/// whole before anything is written, so a bad event never leaves half a batch behind.
/// </summary>
public sealed partial class AnalyticsService(IDatabase db, ServerOptions options, TimeProvider clock)
{
    /// <summary>
    /// Check names "plain" and "flagged" in its switches and treats whatever else is in this set as
    /// text, so a kind added here gets the text rules until it has its own arms.
    /// </summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string> { "flagged", "plain", "text" };

    /// <summary>
    /// Shared by event names, parameter names and user property names; the ranges are ASCII, so
    /// accented letters, spaces and hyphens are refused.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,100}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// The result is the number of events accepted, including those the insert skips as already
    /// stored.
    /// </summary>
    public async Task<int> IngestAsync(string? accountId, AnalyticsBatch batch, CancellationToken ct = default)
    {
        var events = batch.Events ?? [];
        // Counted before the events are looked at, so an oversized batch is refused without
        // checking each one.
        if (events.Count > options.Limits.MaxAnalyticsEventsPerBatch)
            throw BackendException.Invalid($"A batch holds at most {options.Limits.MaxAnalyticsEventsPerBatch} events.");
        var installation = Optional(batch.InstallationId, "installationId");
        // The account wins over the installation. Properties sent before sign-in therefore stay
        // under the installation id, and later ones go under the account id.
        var subject = accountId ?? installation;
        var properties = batch.UserProperties ?? new Dictionary<string, string>();
        if (properties.Count > 0 && subject is null)
            throw BackendException.Invalid("User properties need a signed-in session or an 'installationId'.");
        foreach (var (key, value) in properties)
            if (!NamePattern().IsMatch(key) || value is null || value.Length > 100)
                throw BackendException.Invalid($"User property '{Payload.Clip(key)}' needs a plain name and a value of at most 100 characters.");
        // ToList makes the lazy Select run Check now. Without it the checks would run inside the
        // write callback, with earlier rows already inserted.
        var rows = events.Select(Check).ToList();
        var now = clock.GetUtcNow().ToUnixMs();
        await db.WriteAsync(async (c, tx) =>
        {
            // A batch sent again with the same installation id and event ids keeps the first rows,
            // so a client can retry after a lost answer.
            foreach (var (name, kind, parameters, id) in rows)
                await c.ExecAsync(tx, """
                    INSERT INTO analytics_events (received_at, account_id, installation_id, name, kind, parameters, event_id)
                    VALUES (@t, @a, @i, @n, @k, @p, @e)
                    ON CONFLICT (installation_id, event_id) DO NOTHING
                    """, ("@t", now), ("@a", accountId), ("@i", installation), ("@n", name), ("@k", kind), ("@p", parameters), ("@e", id));
            // The newest value replaces the old one; a property missing from the batch keeps its
            // stored value.
            foreach (var (key, value) in properties)
                await c.ExecAsync(tx, """
                    INSERT INTO analytics_user_properties (subject, prop, value, updated_at) VALUES (@s, @k, @v, @t)
                    ON CONFLICT (subject, prop) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
                    """, ("@s", subject), ("@k", key), ("@v", value), ("@t", now));
            return 0;
        }, ct);
        return rows.Count;
    }

    public Task CrashAsync(string? accountId, CrashReport report, CancellationToken ct = default)
    {
        var text = Validation.Required(report.Text, "text");
        // Length counts UTF-16 units, not bytes, so the stored text can take more bytes than this
        // number.
        if (text.Length > options.Limits.MaxCrashReportChars)
            throw BackendException.Invalid($"A crash report holds at most {options.Limits.MaxCrashReportChars} characters.");
        var installation = Optional(report.InstallationId, "installationId");
        // A report carries no id of its own and the insert has no conflict clause, so a resent
        // crash is not recognised as a repeat.
        return db.WriteAsync((c, tx) => c.ExecAsync(tx,
            "INSERT INTO crash_reports (received_at, account_id, installation_id, body) VALUES (@t, @a, @i, @b)",
            ("@t", clock.GetUtcNow().ToUnixMs()), ("@a", accountId), ("@i", installation), ("@b", text)), ct);
    }

    /// <summary>
    /// Name and kind break ties between equal counts, which keeps the order stable from call to
    /// call.
    /// </summary>
    public Task<List<EventCount>> ReportAsync(CancellationToken ct = default) =>
        db.ReadAsync(c => c.QueryAsync(null,
            "SELECT name, kind, COUNT(*) FROM analytics_events GROUP BY name, kind ORDER BY COUNT(*) DESC, name, kind",
            r => new EventCount(r.GetString(0), r.GetString(1), r.Long(2))), ct);

    /// <summary>Counts per event and day over the last <paramref name="days"/> days, oldest day first.</summary>
    public Task<List<DailyEventCount>> DailyReportAsync(int days, CancellationToken ct = default)
    {
        // Whole UTC days, today being the last: a window of so many hours back would count part of a day no column shows.
        var today = clock.GetUtcNow().ToUnixMs() / 86_400_000;
        // The + 1 makes today one of the days: with today = 20000 and days = 7 the window starts
        // at day 19994 and covers seven days. Zero or a negative number counts as 1, and anything
        // above 366 as 366.
        var since = (today - Math.Clamp(days, 1, 366) + 1) * 86_400_000;
        // A day without events yields no row, so a caller drawing a chart must fill the gaps.
        return db.ReadAsync(c => c.QueryAsync(null, """
            SELECT name, received_at / 86400000 AS day, COUNT(*) FROM analytics_events
            WHERE received_at >= @s GROUP BY name, received_at / 86400000 ORDER BY day, name
            """, r => new DailyEventCount(r.GetString(0), r.Long(1), r.Long(2)), ("@s", since)), ct);
    }

    /// <summary>
    /// COUNT(*) returns one row even for an empty table, so index 0 exists.
    /// </summary>
    public Task<long> CrashCountAsync(CancellationToken ct = default) =>
        db.ReadAsync(async c => (await c.QueryAsync(null, "SELECT COUNT(*) FROM crash_reports", r => r.Long(0)))[0], ct);

    private static (string Name, string Kind, string Parameters, string? Id) Check(AnalyticsEvent e)
    {
        // A JSON array can hold null whatever the element type says.
        if (e is null) throw BackendException.Invalid("An event must be an object.");
        var id = Optional(e.Id, "id");
        var name = e.Name ?? "";
        // Checked first because later messages quote the name in full; a name that fails is
        // clipped before it is quoted.
        if (!NamePattern().IsMatch(name))
            throw BackendException.Invalid($"Event name '{Payload.Clip(name)}' must be 1 to 100 letters, digits or '_'.");
        var kind = e.Kind ?? "";
        if (!Kinds.Contains(kind))
            throw BackendException.Invalid($"Event '{name}' has kind '{Payload.Clip(kind)}'; expected flagged, plain or text.");
        var parameters = e.Parameters ?? new Dictionary<string, JsonElement>();
        // ValueKind is tested before the value is read, since TryGetInt32 throws on an element
        // that is not a number. For "flagged", {"boss": 1} passes, while {"boss": 2}, {"boss":
        // "1"} and two parameters fail.
        var valid = kind switch
        {
            "plain" => parameters.Count == 0,
            "flagged" => parameters.Count == 1 && parameters.All(p => NamePattern().IsMatch(p.Key)
                && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v == 1),
            _ => parameters.Count <= 25 && parameters.All(p => NamePattern().IsMatch(p.Key)
                && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length <= 100),
        };
        if (!valid)
            throw BackendException.Invalid(kind switch
            {
                "plain" => $"Plain event '{name}' takes no parameters.",
                "flagged" => $"Flagged event '{name}' takes exactly one parameter with the value 1.",
                _ => $"Event '{name}' takes at most 25 text parameters of at most 100 characters.",
            });
        // An event without parameters is stored as "{}", not as null.
        return (name, kind, JsonSerializer.Serialize(parameters), id);
    }

    /// <summary>
    /// Null means the field was left out and is accepted; an empty string is refused.
    /// </summary>
    private static string? Optional(string? value, string field) =>
        value is null ? null
        : value.Length is > 0 and <= 128 && !value.Any(char.IsControl) ? value
        : throw BackendException.Invalid($"'{field}' must be 1 to 128 printable characters.");
}
