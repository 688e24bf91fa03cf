using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;
using System.Collections;

namespace Murnavi.Game.Multiplayer;

/// <summary>
/// Invitation links (<c>…?private_room=12345</c>): the link the game started with or one handed
/// over while it runs is kept until the main menu exists, then opens the private lobby and joins
/// the room a second later. One per run, on the persistent root.
/// </summary>
public sealed class DeeplinkManager : Node
{
    public const string RoomKey = "private_room";

    static readonly RuntimeLocal<DeeplinkManager?> _instance = new();
    public static DeeplinkManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    readonly IDeepLinks _links;
    readonly Func<bool> _menuReady;
    readonly Action<string> _join;

    /// <summary>The link being handled, kept until it has been acted on.</summary>
    public string deeplinkURL = "";

    /// <param name="menuReady">Whether the main menu exists; by default the current game's menu.</param>
    /// <param name="join">Opens the private lobby and joins the room; by default through the menu's hook.</param>
    public DeeplinkManager(IDeepLinks links, Func<bool>? menuReady = null, Action<string>? join = null) : base(nameof(DeeplinkManager))
    {
        _links = links;
        _menuReady = menuReady ?? (() => MainMenu.Instance is { IsDestroyed: false });
        _join = join ?? JoinThroughMenu;
        Instance = this;
    }

    static void JoinThroughMenu(string code)
    {
        if (MainMenu.Instance is not { IsDestroyed: false } menu) return;
        if (MainMenuFeatures.JoinPrivateRoom is { } join) join(menu, code);
        else Log.Warning("[DeeplinkManager] Private rooms are not available: the invitation is dropped");
    }

    protected override void OnEnable()
    {
        _links.LinkOpened += OnDeepLinkActivated;
        if (Runtime is { } r) r.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        _links.LinkOpened -= OnDeepLinkActivated;
        if (Runtime is { } r) r.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(_links.CurrentLink)) OnDeepLinkActivated(_links.CurrentLink);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void OnDeepLinkActivated(string url)
    {
        Log.Info("Recieved DeepLink: " + url);
        deeplinkURL = url;
        var parts = url.Split('?');
        if (parts.Length < 2) return;
        foreach (var piece in parts[1].Split('&'))
        {
            var pair = piece.Split('=');
            if (pair.Length < 2) continue;
            Log.Info("Received from deeplink: " + pair[0] + "=" + pair[1]);
            Process(pair[0], pair[1]);
        }
    }

    void Process(string key, string value)
    {
        if (key != RoomKey)
        {
            Log.Warning("Deeplink not identified");
            return;
        }
        if (!_menuReady())
        {
            Log.Info("private_match deeplink not ready");
            return;
        }
        StartSequence(JoinAfterASecond(Uri.UnescapeDataString(value)));
    }

    IEnumerator JoinAfterASecond(string code)
    {
        yield return Wait.Seconds(1f);
        if (!_menuReady()) yield break;
        _join(code);
        deeplinkURL = "";
    }

    void OnSceneLoaded(string scene)
    {
        if (scene == SaveLoad.sceneMenuName && deeplinkURL.Length > 0) OnDeepLinkActivated(deeplinkURL);
    }
}
