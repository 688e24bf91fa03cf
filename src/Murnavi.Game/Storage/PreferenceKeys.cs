/*
 * Names the entries under which values sit in the device preferences, so the strings rather than
 * the C# names are the stored contract. Changing a string leaves values already saved under the
 * old one unread.
 */
namespace Murnavi.Game.Storage;

/// <summary>Every device-preference key the game uses; the owning features say what they mean.</summary>
public static class PreferenceKeys
{
    public const string StaminaPushNotification = "MVStaminaPushNotification";
    public const string DailyPushNotification = "MVDailyPushNotification";
    public const string AdsPushNotification = "MVAdsPushNotification";
    public const string StaminaNotification = "MVStaminaNotification";
    public const string DailyNotification = "MVDailyNotification";
    public const string AdsNotification = "MVAdsNotification";
    /// <summary>
    /// The prefix style differs between entries (MV, MV_, mv_); keep each spelling exactly, since a
    /// tidied key is a different key.
    /// </summary>
    public const string PushServiceOptIn = "mv_push_service_push_notification";
    public const string NotificationRegister = "MVNotificationRegister";
    public const string LastServerRetrieveTime = "MVLastServerRetrieveTime";
    public const string LastServerRetrieved = "MVLastServerRetrieved";
    public const string FtueCompleted = "MV_FTUE_COMPLETED";
    public const string WinCountForRating = "MV_WinCountForRating";
    public const string HasReviewed = "MV_HasReviewed";
}
