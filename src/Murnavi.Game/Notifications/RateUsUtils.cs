using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using System.Numerics;

namespace Murnavi.Game.Notifications;

/// <summary>
/// Asks a player who keeps winning to rate the game: after a first place (or second of more than
/// four) from the third start on, once a scene, until the player has rated. Rating opens the
/// game's page in the system browser.
/// </summary>
public sealed class RateUsUtils : Node
{
    static readonly RuntimeLocal<RateUsUtils?> _instance = new();
    public static RateUsUtils? Instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Where rating sends the player; a setting of the deployment.</summary>
    public const string DefaultPageUrl = "https://murnavi.game/rate";

    public const int StartsBeforeAsking = 3;

    readonly IDevicePreferences _preferences;
    readonly Action<string> _openUrl;
    readonly string _pageUrl;

    public PopupWindow rateWindow { get; }
    public bool hasReviewed;
    public bool reviewLater;

    public RateUsUtils(IDevicePreferences preferences, Action<string> openUrl, string? pageUrl = null) : base(nameof(RateUsUtils))
    {
        _preferences = preferences;
        _openUrl = openUrl;
        _pageUrl = string.IsNullOrWhiteSpace(pageUrl) ? DefaultPageUrl : pageUrl;
        Instance = this;
        rateWindow = Add(new PopupWindow("RateUsWindow"));
        rateWindow.okButton.Text = "قيّم اللعبة";
        rateWindow.okButton.Clicked += ReviewNow;
        var later = rateWindow.card.Add(new Button("لاحقاً", ButtonKind.Secondary, "LaterButton"));
        later.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 112), new Vector2(-400, -52));
        rateWindow.okButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 112), new Vector2(200, -52));
        later.Clicked += () =>
        {
            rateWindow.Hide();
            ReviewLater();
        };
    }

    protected override void OnStart()
    {
        hasReviewed = _preferences.HasKey(PreferenceKeys.HasReviewed) && _preferences.GetInt(PreferenceKeys.HasReviewed) == 1;
        reviewLater = false;
        // The prompt lives on the persistent root; "later" holds only until the next scene.
        _scenes = Runtime?.Scenes;
        if (_scenes is not null) _scenes.SceneLoaded += OnSceneLoaded;
    }

    SceneManager? _scenes;

    void OnSceneLoaded(string scene) => reviewLater = false;

    protected override void OnDestroy()
    {
        if (_scenes is not null) _scenes.SceneLoaded -= OnSceneLoaded;
        if (Instance == this) Instance = null;
    }

    /// <summary>The results reported a win that grants rewards.</summary>
    public void GameCompletedAndCount()
    {
        if (hasReviewed || reviewLater || _preferences.GetInt(PreferenceKeys.WinCountForRating) < StartsBeforeAsking) return;
        rateWindow.SetupAndShow("هل تستمتع بمرنافي؟", "قيّم اللعبة وساعدنا نوصل لأصدقاء أكثر");
        Send("RATE_US_SHOWN", "rate_us_shown");
    }

    public void ReviewNow()
    {
        _preferences.SetInt(PreferenceKeys.HasReviewed, 1);
        hasReviewed = true;
        Send("RATE_US_REVIEWED", "rate_us_reviewed");
        _openUrl(_pageUrl);
    }

    public void ReviewLater()
    {
        reviewLater = true;
        Send("RATE_US_LATER", "rate_us_later");
    }

    static void Send(string name, string description) => RemoteConfigManager.Instance?.LogEvent(name, description);
}
