using Murnavi.Game.Platform;
using Murnavi.Game.Storage;

namespace Murnavi.Game.App;

/// <summary>Applies the process settings when it is created and counts the app's starts for the rating prompt.</summary>
public sealed class GameManager
{
    public const string WinCountForRatingKey = PreferenceKeys.WinCountForRating;

    public static readonly ProcessSettings Settings = new(RunInBackground: true, TargetFrameRate: 60, NeverSleep: true);

    public GameManager(IAppPlatform platform, IDevicePreferences preferences)
    {
        platform.ApplyProcessSettings(Settings);
        var count = preferences.HasKey(WinCountForRatingKey) ? preferences.GetInt(WinCountForRatingKey) + 1 : 1;
        preferences.SetInt(WinCountForRatingKey, count);
    }
}
