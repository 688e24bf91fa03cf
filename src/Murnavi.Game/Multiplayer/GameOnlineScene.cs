using Murnavi.Engine.Core;
using Murnavi.Game.Round;

namespace Murnavi.Game.Multiplayer;

/// <summary>The public game screen "GameOnline": the player registry and the round controller.</summary>
public static class GameOnlineScene
{
    public const string Name = RoomKeys.GameOnlineScene;

    public static void Register(SceneManager scenes, Func<GameScreenServices> services)
    {
        ArgumentNullException.ThrowIfNull(services);
        scenes.Register(Name, root => Build(root, services()));
    }

    public static GameCanvas Build(Node root, GameScreenServices services)
    {
        var net = RoomNetManager.Instance ?? throw new InvalidOperationException("the realtime manager is not running");
        // The registry first, so the controller finds it when it is created.
        root.Add(new GamePlayManager(net.Services));
        var screen = root.Add(new GameCanvas(services));
        root.Add(new InGameChecker(services.Log));
        return screen;
    }
}

/// <summary>Logs every change of the running-game flag, for the diagnostics of a game screen.</summary>
public sealed class InGameChecker : Node
{
    private readonly IRoundLog _log;
    private bool _remembered;

    public InGameChecker(IRoundLog log) : base("InGameChecker")
    {
        _log = log;
        Rect.Size = default;
    }

    protected override void OnStart() => _remembered = GameCanvas.InGame;

    protected override void OnUpdate()
    {
        if (GameCanvas.InGame == _remembered) return;
        _remembered = GameCanvas.InGame;
        _log.Log("-- IN GAME CHANGED TO: " + _remembered + " --");
    }
}
