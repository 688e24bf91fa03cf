using Murnavi.Game.Platform;

namespace Murnavi.Game.Backend;

/// <summary>What the gateway reaches outside itself. Only <see cref="Backend"/> and <see cref="Preferences"/> are required.</summary>
public sealed record BackendServices
{
    public required IBackendService Backend { get; init; }
    public required IDevicePreferences Preferences { get; init; }
    public IPushRegistry? Push { get; init; }
    public IBackendScreens Screens { get; init; } = NoScreens.Instance;
    public ITopPanel TopPanel { get; init; } = NoScreens.Instance;
    public IAppLifecycle App { get; init; } = NoScreens.Instance;

    /// <summary>The backend title id, a setting of the deployment.</summary>
    public string TitleId { get; init; } = "";

    /// <summary>The three word lists of unacceptable names: English, Arabic, other. Null when not shipped.</summary>
    public WordLists WordLists { get; init; } = new(null, null, null);

    /// <summary>The device and UTC clocks; tests move them.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether the next daily reward may be claimed now; the daily-rewards screen provides it.</summary>
    public Func<bool>? CanClaimDailyReward { get; init; }

    /// <summary>This build's version number, compared with the forced-update rule.</summary>
    public int BuildVersion { get; init; } = 1;
}

/// <summary>The texts of the three word-list resources; a null text is a resource that is not there.</summary>
public sealed record WordLists(string? English, string? Arabic, string? Other)
{
    public const string EnglishName = "en_banned_words";
    public const string ArabicName = "ar_banned_words";
    public const string OtherName = "other_banned_words";

    /// <summary>The three lists shipped in the content folder; a missing file is a missing resource.</summary>
    public static WordLists FromContent()
    {
        static string? Read(string name)
        {
            var path = Murnavi.Engine.Graphics.ContentPaths.Resolve("wordlists/" + name + ".txt");
            try { return File.Exists(path) ? File.ReadAllText(path) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return new WordLists(Read(EnglishName), Read(ArabicName), Read(OtherName));
    }
}
