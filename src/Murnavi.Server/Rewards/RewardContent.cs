/*
 * Loads two embedded JSON resources, checks them in the constructor and then serves them
 * read-only. AddRewards registers it as a singleton, so the calendar, the advert tickets and the
 * catalogue route share one loaded copy. Bad or missing content throws here, before any of them
 * can use it.
 */
using Murnavi.Protocol.Backend;
using System.Reflection;
using System.Text.Json;

namespace Murnavi.Server.Rewards;

/// <summary>The authored reward data shipped inside the server: the seven calendar days and the house adverts.</summary>
public sealed class RewardContent
{
    public const int CalendarDays = 7;
    static readonly JsonSerializerOptions Read = new() { PropertyNameCaseInsensitive = true };

    public IReadOnlyList<DailyRewardDay> Days { get; }
    public IReadOnlyList<HouseAdvert> Adverts { get; }

    public RewardContent()
    {
        Days = JsonSerializer.Deserialize<List<DailyRewardDay>>(Embedded("Murnavi.Server.Defaults.daily-rewards.json"), Read)!;
        // Exactly seven entries let every position from 0 to 6 that ClaimAsync accepts index this
        // list.
        if (Days.Count != CalendarDays || Days.Any(d => !CurrencyCodes.All.Contains(d.RegularCode) || !CurrencyCodes.All.Contains(d.ExtraCode)
            || d.RegularAmount < 1 || d.ExtraAmount < 1))
            throw new InvalidOperationException("daily-rewards.json must list 7 days, each with two positive rewards in known currencies.");
        var listed = JsonSerializer.Deserialize<List<AdvertEntry>>(Embedded("Murnavi.Server.Defaults.house-adverts.json"), Read)!;
        // Frames are resource names in the JSON and become the resources' text here, so a missing
        // frame fails now.
        Adverts = listed.Select(a => new HouseAdvert(a.Id, a.Title, a.Text, a.LengthSeconds,
            a.Frames.Select(f => Embedded("Murnavi.Server.Adverts." + f)).ToList())).ToList();
        // StartAsync draws a random index below Adverts.Count, which throws for an empty list.
        // Lengths of exactly 3 and 60 seconds pass.
        if (Adverts.Count == 0 || Adverts.Any(a => a.LengthSeconds is < 3 or > 60 || a.Frames.Count == 0))
            throw new InvalidOperationException("house-adverts.json must list adverts of 3 to 60 seconds with at least one frame.");
    }

    public DailyRewardDay Day(int position) => Days[position];

    /// <summary>
    /// Ids match case-sensitively; null means unknown, which StartAsync reports as an invalid
    /// request.
    /// </summary>
    public HouseAdvert? Advert(string id) => Adverts.FirstOrDefault(a => a.Id == id);

    sealed record AdvertEntry(string Id, string Title, string Text, int LengthSeconds, List<string> Frames);

    static string Embedded(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException("Missing built-in content " + name);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
