namespace Murnavi.Server.Leaderboards;

/// <summary>The weekly cycle: weeks start on Monday 00:00 UTC; the first half hour is the prize window.</summary>
public static class WeeklyCalendar
{
    public static readonly TimeSpan ResetWindow = TimeSpan.FromMinutes(30);

    public static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var utc = now.ToUniversalTime();
        var daysSinceMonday = ((int)utc.DayOfWeek + 6) % 7;
        return new DateTimeOffset(utc.Date, TimeSpan.Zero).AddDays(-daysSinceMonday);
    }

    public static bool InResetWindow(DateTimeOffset now) => now.ToUniversalTime() - WeekStart(now) < ResetWindow;
}

/// <summary>What the players placed 1 to 100 of an ended week receive.</summary>
public static class WeeklyPrizes
{
    public readonly record struct Prize(int Crowns, int Coins, int Tickets)
    {
        public bool IsNone => Crowns == 0 && Coins == 0 && Tickets == 0;
    }

    public const int LastPrizedPosition = 100;

    /// <summary>position is 1 for the first place.</summary>
    public static Prize For(int position) => position switch
    {
        1 => new(1, 100, 0),
        2 or 3 => new(1, 75, 0),
        >= 4 and <= 6 => new(1, 50, 0),
        >= 7 and <= 10 => new(1, 25, 0),
        >= 11 and <= 50 => new(0, 0, 1000),
        >= 51 and <= 100 => new(0, 0, 500),
        _ => default,
    };
}
