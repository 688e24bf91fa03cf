using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Round;

namespace Murnavi.Game.Multiplayer;

/// <summary>Wires private rooms into the app: the two screens, the menu's button and invitation links.</summary>
public static class PrivateRoomStartup
{
    public static void Register(SceneManager scenes, Func<GameScreenServices> services)
    {
        scenes.Register(RoomKeys.PrivateRoomScene, root =>
        {
            var s = services();
            root.Add(new PrivateLobbyManager(s.Share, () => s.Settings.DownloadLink));
        });
        scenes.Register(RoomKeys.PrivateGameOnlineScene, root => BuildGame(root, services()));
        MainMenuFeatures.Register(MainMenuFeatures.PrivateRoomButton, menu => OpenFromMenu(menu));
        MainMenuFeatures.JoinPrivateRoom = (menu, code) => OpenFromMenu(menu)?.JoinRoom(code);
    }

    /// <summary>Opens the private lobby; a question set is drawn now, in case this player ends up hosting a game.</summary>
    static PrivateLobbyWindow? OpenFromMenu(MainMenu menu)
    {
        if (RoomNetManager.Instance is null)
        {
            menu.ShowPopup(PublicMatchmaking.DisconnectedTitle, PublicMatchmaking.DisconnectedText);
            return null;
        }
        RoomNetManager.Instance.Services.Game.GetAndSetQuestionSet();
        RoomNetManager.Instance.Services.Analytics?.LogScreenEvent("mv_play_private_button");
        return PrivateLobbyWindow.Open(menu);
    }

    public static GameCanvas BuildGame(Node root, GameScreenServices services)
    {
        var net = RoomNetManager.Instance ?? throw new InvalidOperationException("the realtime manager is not running");
        root.Add(new GamePlayManager(net.Services));
        var screen = root.Add(new GameCanvasPrivate(services));
        root.Add(new InGameChecker(services.Log));
        return screen;
    }

    /// <summary>The room-state manager of this run, next to the realtime manager.</summary>
    public static PrivateRoomManager Ensure(RoomNetManager net) =>
        PrivateRoomManager.Instance is { IsDestroyed: false } existing ? existing : net.Add(new PrivateRoomManager(net));
}
