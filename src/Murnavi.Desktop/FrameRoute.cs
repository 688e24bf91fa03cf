using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Storage;
using System.Diagnostics;

namespace Murnavi.Desktop;

/// <summary>
/// Brings a headless game to the screen a frame-time run measures, as a player would get there:
/// the online scenes through start-up with a guest signed in (a throwaway one when the run has its
/// own data folder), the public game through the play button and the machine server's practice
/// opponent, the private room through the create button, and then any named buttons pressed in
/// order (a menu window: <c>--press StoreButton</c>). Steps in real time, so answers from the
/// server arrive as they would.
/// </summary>
internal sealed class FrameRoute(HeadlessHost host, TextWriter log, Func<FrameRoute.Companion>? secondPlayer = null) : IDisposable
{
    /// <summary>Another player's game stepped beside the measured one (a private game's guest); its frames are not measured.</summary>
    public sealed record Companion(HeadlessHost Host);

    readonly List<HeadlessHost> _companions = [];
    // The games stepped beside this one while it is driven.
    readonly List<HeadlessHost> _beside = [];

    static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    readonly Stopwatch _clock = Stopwatch.StartNew();
    TimeSpan _last;

    /// <summary>The scenes reached only with a signed-in player.</summary>
    public static bool NeedsPlayer(string scene) =>
        scene is MainMenuScene.Name or Game.Multiplayer.RoomKeys.GameOnlineScene or Game.Multiplayer.RoomKeys.PrivateRoomScene
            or Game.Multiplayer.RoomKeys.PrivateGameOnlineScene;

    /// <summary>Reaches the scene and presses the buttons; false (after saying why) when it cannot.</summary>
    public bool Reach(string scene, IReadOnlyList<string> presses)
    {
        try
        {
            if (NeedsPlayer(scene)) ReachMenu();
            else host.LoadScene(scene);
            if (scene == Game.Multiplayer.RoomKeys.GameOnlineScene)
            {
                CloseNews();
                Press(MainMenuFeatures.PlayButton);
                Until(() => Active(scene) && Game.Round.GameCanvas.Instance is { } c && c.answerManager.canAnswer, "the first round of the public game", TimeSpan.FromSeconds(90));
            }
            else if (scene is Game.Multiplayer.RoomKeys.PrivateRoomScene or Game.Multiplayer.RoomKeys.PrivateGameOnlineScene)
            {
                CloseNews();
                Until(() => Game.Multiplayer.RoomNetManager.Instance?.Room.InLobby == true, "the room service");
                Press(MainMenuFeatures.PrivateRoomButton);
                Press("PrivateLobbyWindow/CreateButton");
                if (scene == Game.Multiplayer.RoomKeys.PrivateGameOnlineScene) PlayWithAFriend();
            }
            Until(() => Active(scene), "scene " + scene);
            // A window opened from the menu opens over the news, which would take its click.
            if (scene == MainMenuScene.Name && presses.Count > 0 && !presses[0].StartsWith(NewsWindow.NodeName, StringComparison.Ordinal)) CloseNews();
            foreach (var name in presses) Press(name);
            host.FrameSeconds = 1f / 60;
            return true;
        }
        catch (TimeoutException e)
        {
            log.WriteLine(e.Message);
            return false;
        }
    }

    // A second player joins by the room's code and the host starts the game.
    void PlayWithAFriend()
    {
        if (secondPlayer is null) throw new TimeoutException("a private game needs a second player");
        Until(() => Active(Game.Multiplayer.RoomKeys.PrivateRoomScene) && Game.Multiplayer.PrivateLobbyManager.Instance is { } l && l.hostRoomCodeText.Text.Length > 0, "the room's code");
        var code = Game.Multiplayer.PrivateLobbyManager.Instance!.hostRoomCodeText.Text;
        var friendHost = secondPlayer().Host;
        _companions.Add(friendHost);
        _beside.Add(friendHost);
        var friend = new FrameRoute(friendHost, log);
        friend._beside.Add(host);
        friendHost.Runtime.MakeCurrent();
        try
        {
            friend.ReachMenu();
            friend.CloseNews();
            friend.Until(() => Game.Multiplayer.RoomNetManager.Instance?.Room.InLobby == true, "the friend's room service");
            friend.Press(MainMenuFeatures.PrivateRoomButton);
            friend.Press("PrivateLobbyWindow/FindButton");
            var field = (TextField)friend.Wait("PrivateLobbyWindow/CodeField");
            field.Focus();
            field.Text = code;
            friend.Press("PrivateLobbyWindow/JoinButton");
            friend.Until(() => friend.Active(Game.Multiplayer.RoomKeys.PrivateRoomScene), "the friend in the room");
        }
        finally { host.Runtime.MakeCurrent(); }
        Until(() => Find("StartButton") is Button { Enabled: true }, "the start button with two players");
        Press("StartButton");
        Until(() => Active(Game.Multiplayer.RoomKeys.PrivateGameOnlineScene) && Game.Round.GameCanvas.Instance is { } c && c.answerManager.canAnswer,
            "the first round of the private game", TimeSpan.FromSeconds(90));
    }

    /// <summary>Steps every companion once, with its runtime current, and comes back to the measured game.</summary>
    public void StepCompanions()
    {
        if (_companions.Count == 0) return;
        foreach (var c in _companions) c.Step();
        host.Runtime.MakeCurrent();
    }

    /// <summary>Steps the measured game and its companions once.</summary>
    public void StepWithCompanions()
    {
        host.Step();
        StepCompanions();
    }

    public void Dispose()
    {
        foreach (var c in _companions) c.Dispose();
    }

    bool Active(string scene) => host.Scenes.ActiveScene == scene && !host.Scenes.IsLoadPending;

    // Start-up signs in by itself when the data folder keeps a player; otherwise a new guest plays,
    // with the tutorial marked done so the menu is the one a returning player sees.
    void ReachMenu()
    {
        host.LoadScene(StarterScene.Name);
        Until(() => Active(MainMenuScene.Name) || Find("AccountWindow") is not null, "the account choice or the menu");
        if (!Active(MainMenuScene.Name))
        {
            DDOL.Instance!.Device.Preferences.SetInt(PreferenceKeys.FtueCompleted, 1);
            Press("ShowGuestButton");
            var field = (TextField)Wait("GuestWindow/UsernameField");
            field.Focus();
            field.Text = "f" + Guid.NewGuid().ToString("N")[..8];
            Press("GuestButton");
        }
        Until(() => Active(MainMenuScene.Name) && Find(MainMenuFeatures.PlayButton) is not null, "the main menu");
    }

    // The news open over the menu once per run, when the server has some.
    void CloseNews()
    {
        var until = _clock.Elapsed + TimeSpan.FromSeconds(3);
        while (_clock.Elapsed < until && Find(NewsWindow.NodeName) is null) Step();
        if (Find(NewsWindow.NodeName) is null) return;
        Press(NewsWindow.NodeName + "/CloseButton");
        Until(() => Find(NewsWindow.NodeName) is null, "the news closed");
    }

    /// <summary>Clicks the shown node of this name path once it takes clicks, then lets its window open.</summary>
    public void Press(string path)
    {
        var node = Wait(path);
        Until(host.ReadyForClick(node), "'" + path + "' to take clicks");
        host.Click(node);
        var settle = _clock.Elapsed + TimeSpan.FromSeconds(1.5);
        while (_clock.Elapsed < settle) Step();
    }

    Node Wait(string path)
    {
        Node? node = null;
        Until(() => (node = Find(path)) is not null, "'" + path + "' to be shown");
        return node!;
    }

    void Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = _clock.Elapsed + (patience ?? Patience);
        while (!condition())
        {
            if (_clock.Elapsed > deadline) throw new TimeoutException($"timed out waiting for {what} (scene {host.Scenes.ActiveScene})");
            Step();
        }
    }

    void Step()
    {
        Thread.Sleep(5);
        var now = _clock.Elapsed;
        host.FrameSeconds = (float)Math.Min(0.1, (now - _last).TotalSeconds);
        _last = now;
        host.Step();
        if (_beside.Count == 0) return;
        foreach (var other in _beside)
        {
            other.FrameSeconds = host.FrameSeconds;
            other.Step();
        }
        host.Runtime.MakeCurrent();
    }

    Node? Find(string path) => host.FindShown(path);
}
