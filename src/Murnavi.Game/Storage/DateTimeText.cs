using System.Globalization;

namespace Murnavi.Game.Storage;

/// <summary>
/// The one date-time text form of the local data, the device preferences and the backend trackers:
/// date and time to the second, invariant culture. It only has to read back what it wrote, but it
/// also accepts the round-trip form so older or foreign texts are not lost.
/// </summary>
public static class DateTimeText
{
    public const string Format = "yyyy-MM-dd HH:mm:ss";

    public static string Write(DateTime value) => value.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, out DateTime value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out value)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);
    }
}
