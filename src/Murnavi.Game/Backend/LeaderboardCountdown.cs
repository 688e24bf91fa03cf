using Murnavi.Engine.Core;
using System.Globalization;

namespace Murnavi.Game.Backend;

/// <summary>The weekly reset's timing, all in UTC: the reset falls at Monday 00:00.</summary>
public static class LeaderboardCountdown
{
    /// <summary>The time to the next Monday 00:00 UTC (on a Monday, the one a week later).</summary>
    public static TimeSpan GetTimeUntilNextSundayMidnight(DateTime? utcNow = null)
    {
        var now = utcNow ?? DateTime.UtcNow;
        int d = (int)now.DayOfWeek;
        var next = now.Date.AddDays((7 - d) % 7).AddHours(24);
        return next - now;
    }

    public static string FormatTime(TimeSpan timeSpan) => string.Format(CultureInfo.InvariantCulture,
        "{0:D2}:{1:D2}:{2:D2}:{3:D2}", timeSpan.Days, timeSpan.Hours, timeSpan.Minutes, timeSpan.Seconds);

    public static bool CheckIfMondayAndWithinFirst30MinutesUtc(out int minutesRemaining, DateTime? utcNow = null)
    {
        var now = utcNow ?? DateTime.UtcNow;
        if (now.DayOfWeek != DayOfWeek.Monday)
        {
            Log.Info("It's not Monday.");
            minutesRemaining = -1;
            return false;
        }
        if (now.Hour != 0 || now.Minute >= 30)
        {
            Log.Info("It's Monday, but not within the first 30 minutes.");
            minutesRemaining = -1;
            return false;
        }
        minutesRemaining = 30 - now.Minute;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "It's Monday and within the first 30 minutes: {0} left", now.Minute - 30));
        return true;
    }
}
