/*
 * Drives a deeplink manager through a headless game to check when a room link leads to a join.
 * Each test sets a current link or raises one through the fake link source, loads the starter and
 * menu scenes, and advances game time. The join callback records room codes in a list, so the
 * tests assert on that list and on the URL the manager still holds.
 */
using Murnavi.Engine.Hosting;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.Multiplayer;

public sealed class DeeplinkTests : IDisposable
{
    readonly HeadlessHost _host = new(1280, 720) { DrawEveryFrame = false };
    readonly Links _links = new();
    readonly List<string> _joined = [];
    /// <summary>
    /// Set by the menu scene's build callback and not reset, so the manager sees the menu as up
    /// from the first menu load on.
    /// </summary>
    bool _menu;

    public void Dispose() => _host.Dispose();

    sealed class Links : IDeepLinks
    {
        public string CurrentLink { get; set; } = "";
        public event Action<string>? LinkOpened;
        public void Open(string link) => LinkOpened?.Invoke(link);
    }

    DeeplinkManager Start()
    {
        _host.Scenes.Register(SaveLoad.sceneStarterName, _ => { });
        _host.Scenes.Register(SaveLoad.sceneMenuName, _ => _menu = true);
        var manager = new DeeplinkManager(_links, () => _menu, _joined.Add);
        // The manager sits on the persistent root because it has to outlive the change from
        // starter to menu scene.
        _host.Runtime.PersistentRoot.Add(manager);
        _host.LoadScene(SaveLoad.sceneStarterName);
        return manager;
    }

    [Fact]
    public void A_start_link_waits_for_the_menu_then_joins_a_second_later_and_other_pairs_only_warn()
    {
        // Two pairs give two warnings: private_room is known but has to wait for the menu, while x
        // is not recognised.
        _links.CurrentLink = "murnavi://join?private_room=12345&x=1";
        using var log = LogCapture.Start();
        var manager = Start();
        _host.Advance(2f);
        Assert.Empty(_joined);
        Assert.Contains("private_match deeplink not ready", log.Texts);
        Assert.Contains("Deeplink not identified", log.Texts);

        _host.LoadScene(SaveLoad.sceneMenuName);
        _host.Advance(0.9f);
        Assert.Empty(_joined);
        // 0.9 + 0.2 = 1.1 seconds after the menu load, just past the one-second wait.
        _host.Advance(0.2f);
        Assert.Equal(["12345"], _joined);
        Assert.Equal("", manager.deeplinkURL);

        // Later menu loads do not join again.
        _host.LoadScene(SaveLoad.sceneMenuName);
        _host.Advance(1.5f);
        Assert.Single(_joined);
    }

    [Fact]
    public void A_link_handed_over_while_the_menu_is_up_joins_and_one_without_a_query_is_only_kept()
    {
        var manager = Start();
        _host.LoadScene(SaveLoad.sceneMenuName);
        _links.Open("murnavi://join");
        _host.Advance(1.5f);
        Assert.Empty(_joined);
        Assert.Equal("murnavi://join", manager.deeplinkURL);

        _links.Open("murnavi://join?private_room=54321");
        _host.Advance(1.5f);
        Assert.Equal(["54321"], _joined);
    }
}
