/*
 * Fixed table of local reminders: NotificationController takes a kind's texts and delay to
 * schedule it, and its two preference keys to switch or cancel it.
 */
using Murnavi.Game.Storage;

namespace Murnavi.Game.Notifications;

/// <summary>One kind of local reminder: its switch, where its scheduled identifier is kept, its texts and delay.</summary>
public sealed record ReminderKind(int Type, string SwitchKey, string IdentifierKey, string Title, string Text, TimeSpan Delay)
{
    /// <summary>
    /// Scheduled only while stamina is known and below the maximum; the delay is fixed, not worked
    /// out from the missing amount.
    /// </summary>
    public static readonly ReminderKind Stamina = new(1, PreferenceKeys.StaminaPushNotification, PreferenceKeys.StaminaNotification,
        "رصيد كامل من كرات اللعب", "رصيد كرات اللعب مكتمل، فرصتك للعب الآن 🤩", TimeSpan.FromHours(24));

    public static readonly ReminderKind Daily = new(2, PreferenceKeys.DailyPushNotification, PreferenceKeys.DailyNotification,
        "الهدايا اليومية", "هديتك اليومية بإنتظارك لا تفوتها 🎁", TimeSpan.FromHours(24));

    /// <summary>
    /// Keep each kind above All: static initialisers run in textual order, so one declared below
    /// would be listed as null.
    /// </summary>
    public static readonly ReminderKind Ads = new(3, PreferenceKeys.AdsPushNotification, PreferenceKeys.AdsNotification,
        "هدايا الإعلانات جاهزة", "قروش والتذاكر ستكون من نصيبك بعد مشاهدة الإعلان!", TimeSpan.FromHours(18));

    /// <summary>In scheduling order.</summary>
    public static readonly IReadOnlyList<ReminderKind> All = [Stamina, Daily, Ads];

    /// <summary>
    /// Null for an unlisted number, such as 4.
    /// </summary>
    public static ReminderKind? ByType(int type) => All.FirstOrDefault(k => k.Type == type);
}
