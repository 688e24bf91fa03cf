/*
 * Runs a room server on loopback and several headless games in one process, so a test can drive a
 * whole multiplayer match from one thread. PublicGameRig starts the server and builds a GamePlayer
 * per user; Until and Frames then step the players in turn. The games reach their managers through
 * static Instance properties, so a player makes its own runtime current before it touches them.
 * The players share the rig's settings and one in-memory answers sheet, while each has its own
 * client, log, hooks and question set.
 */
using Murnavi.EndToEnd.Tests.Support;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;
using Murnavi.Game.Collection;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Round;
using Murnavi.Platform.Realtime;
using Murnavi.Server.Realtime;
using System.Collections.Concurrent;

namespace Murnavi.EndToEnd.Tests.Multiplayer;

/// <summary>A main-thread queue for raw clients, drained by the rig's frames.</summary>
sealed class TestLoopQueue
{
    /// <summary>
    /// Concurrent because a client may post from a network thread while the stepping thread drains.
    /// </summary>
    readonly ConcurrentQueue<Action> _queue = new();
    public void Post(Action a) => _queue.Enqueue(a);

    /// <summary>
    /// Runs until the queue is empty, so an action posted by another action runs in the same call.
    /// </summary>
    public void Drain()
    {
        while (_queue.TryDequeue(out var a)) a();
    }
}

/// <summary>A round log that keeps every line.</summary>
sealed class RecordingLog : IRoundLog
{
    public List<string> Lines { get; } = new();
    public void Log(string message) => Lines.Add(message);
}

/// <summary>The answers spreadsheet in memory: column A holds the question ids, cells by A1 name.</summary>
sealed class MemorySheet : ISheetsApi
{
    public readonly ConcurrentDictionary<string, string> Cells = new();
    public readonly List<int> QuestionIds = new();

    /// <summary>
    /// Takes the part after the exclamation mark, so "answers!E1" reads cell "E1"; a range without
    /// the mark is used whole, since IndexOf gives -1 and the slice starts at 0. "A:A" gives one
    /// row per question id in list order, which is how id 100 as the first entry becomes row 1. An
    /// unwritten cell gives no rows. The rows are worked out before Task.Run, so only the
    /// completion is asynchronous.
    /// </summary>
    public Task<IReadOnlyList<IReadOnlyList<string>>> GetValuesAsync(string spreadsheetId, string range, CancellationToken ct = default)
    {
        string cell = range[(range.IndexOf('!') + 1)..];
        IReadOnlyList<IReadOnlyList<string>> rows = cell == "A:A"
            ? QuestionIds.Select(id => (IReadOnlyList<string>)[id.ToString()]).ToList()
            : Cells.TryGetValue(cell, out var v) ? [[v]] : [];
        return Task.Run(() => rows, ct);
    }

    /// <summary>
    /// The cell is replaced before the delay starts, so a reader sees the new text even while the
    /// returned task is still pending.
    /// </summary>
    public Task UpdateValueAsync(string spreadsheetId, string range, string text, CancellationToken ct = default)
    {
        Cells[range[(range.IndexOf('!') + 1)..]] = text;
        return Task.Delay(1, ct);
    }
}

sealed class TestHooks(IReadOnlyList<GameQuestions> set) : IPublicGameHooks
{
    /// <summary>
    /// Starts at 10, so a player who has paid for one game holds 9.
    /// </summary>
    public int RedBalls { get; set; } = 10;
    public bool VipInfiniteRedBalls => false;
    public int StaminaPopups { get; private set; }

    /// <summary>
    /// Sends the set through JSON and back, so the game works on fresh objects and cannot change
    /// the list the test passed in. The manager is created only when Instance is still null.
    /// </summary>
    public void GetAndSetQuestionSet() =>
        (QuestionsManager.Instance ??= new QuestionsManager()).SetGameQuestions(QuestionJson.ParseSet(QuestionJson.SerializeSet(set)));

    public void UseRedBall() => RedBalls--;
    public void ShowStaminaPopup() => StaminaPopups++;
}

sealed record TestProfile(string AccountId, string PlayerName) : IRoomProfile
{
    public string ChosenPartsJson => "{\"bg\":1,\"body\":2,\"makeup\":0,\"eyes\":3,\"glasses\":0,\"mouth\":1,\"nose\":1,\"fg\":0,\"hair\":4,\"hat\":0}";
    public int LeaderboardRank => 0;
}

/// <summary>One game instance: a headless host with its own realtime client, menu and game screen.</summary>
sealed class GamePlayer : IDisposable
{
    /// <summary>
    /// The order matters: the runtime is made current before any Instance is set, both scenes and
    /// the room manager are in place before the main menu loads, and the menu scene comes last
    /// because loading it opens the matchmaking screen.
    /// </summary>
    public GamePlayer(Uri server, string user, IReadOnlyList<GameQuestions> set, MemorySheet sheet, OnlineGameSettings settings)
    {
        User = user;
        Host = new HeadlessHost(1280, 720) { DrawEveryFrame = false };
        var runtime = Host.Runtime;
        runtime.MakeCurrent();
        LocalSharedContainer.Ensure(runtime);
        // The 100 ms heartbeat and 1500 ms timeout match the server options in StartAsync, which
        // lets both ends notice a lost connection within seconds. Callbacks go through the
        // runtime's main-thread queue, so they run while this player is stepped.
        Client = new RealtimeClient(new RealtimeClientOptions
        {
            PostToMainThread = runtime.MainThread.Post,
            HeartbeatInterval = TimeSpan.FromMilliseconds(100),
            Timeout = TimeSpan.FromMilliseconds(1500),
            ConnectTimeout = TimeSpan.FromSeconds(2),
        });
        Hooks = new TestHooks(set);
        Gateway = new RecordedResultsGateway(Log) { gameEndXp = 10, gameWinXp = 30 };
        Screens = new GameScreenServices
        {
            LocalPlayer = new LocalPlayerProfile(user + "#1234", user),
            Gateway = Gateway,
            Coins = new LocalCoinWallet(100),
            FreeHints = new NoFreeHints(),
            Adverts = new UnavailableAdverts(),
            Share = new ClipboardShareSheet(),
            Rating = new RecordedRatingPrompt(),
            Log = Log,
        };
        // The "ticket-" prefix followed by the user name is the form the rig's validator accepts;
        // any other ticket is refused.
        Mp = new MultiplayerServices
        {
            Room = Client,
            ConnectSettings = () => new RoomConnectSettings(server, "murnavi", "v2", user, "ticket-" + user),
            Profile = new TestProfile(user, user + "#1234"),
            Game = Hooks,
            Settings = settings,
            Log = Log,
        };
        SheetInputProcessor.Instance = new SheetInputProcessor(sheet, "answers", Log, runtime.MainThread);
        // Menu is filled by the scene's build callback, so it is null until the menu scene opens
        // and is replaced when that scene opens again.
        Host.Scenes.Register(RoomKeys.MainMenuScene, root => Menu = PublicMatchmaking.Open(root));
        GameOnlineScene.Register(Host.Scenes, () => Screens);
        RoomNetManager.Ensure(runtime, Mp);
        Host.LoadScene(RoomKeys.MainMenuScene);
    }

    public string User { get; }
    public string Name => User + "#1234";
    public HeadlessHost Host { get; }
    public RealtimeClient Client { get; }
    public TestHooks Hooks { get; }
    public GameScreenServices Screens { get; }
    public RecordedResultsGateway Gateway { get; }
    public MultiplayerServices Mp { get; }
    /// <summary>
    /// The initialiser runs before the constructor body, which is why the constructor can already
    /// hand Log to the gateway and the services.
    /// </summary>
    public RecordingLog Log { get; } = new();
    public PublicMatchmaking? Menu { get; private set; }

    /// <summary>
    /// Reading this switches the current runtime to this player and leaves it there, so code that
    /// uses a static Instance directly afterwards sees this player's game.
    /// </summary>
    public GameCanvas? Game
    {
        get { Host.Runtime.MakeCurrent(); return GameCanvas.Instance; }
    }

    public GamePlayManager? Players
    {
        get { Host.Runtime.MakeCurrent(); return GamePlayManager.Instance; }
    }

    public string? Scene => Host.Scenes.ActiveScene;

    public RoomsManager? Rooms
    {
        get { Host.Runtime.MakeCurrent(); return RoomsManager.Instance; }
    }

    public void Step()
    {
        Host.Runtime.MakeCurrent();
        Host.Step();
    }

    /// <summary>
    /// Needs the menu to be open and its button enabled. The wait steps only this player, not the
    /// rest of the rig, for up to 10 seconds.
    /// </summary>
    public void ClickPlay()
    {
        Host.Runtime.MakeCurrent();
        Assert.True(Menu!.playButton.Enabled, User + ": the play button is not enabled");
        // A click before the button takes one (still laid out where it was, or covered) is lost without a trace.
        Waiting.Until(Host.ReadyForClick(Menu.playButton), Step, 10, User + "'s play button to take clicks",
            () => "interactable " + Menu.playButton.EffectiveInteractable);
        Host.Ui.Layout();
        Host.Click(Menu.playButton);
    }

    /// <summary>Taps the answer field, types the text and presses Enter.</summary>
    public void Type(string text)
    {
        Host.Runtime.MakeCurrent();
        var game = GameCanvas.Instance!;
        // The button is tapped only while it is showing, because a second word typed straight
        // after the first may find the field already open.
        if (game.answerInputFieldButton.ActiveInHierarchy)
            Host.Click(game.answerInputFieldButton);
        Assert.False(game.answerInputFieldButton.ActiveInHierarchy, User + ": the answer field did not take the tap");
        Host.TypeText(text);
        Assert.Equal(text, game.answerField.Text);
        // The count is taken before Enter and must grow by exactly one. A swallowed key press
        // therefore fails here, with the keyboard state from before and after, instead of as a
        // later timeout. A repeated word counts as an entry too.
        int entered = game.answerManager.enteredAnswers.Count;
        var kb = Host.Runtime.Keyboard;
        string before = $"kb open={kb.IsOpen} status={kb.Status} text={kb.Text} can={game.answerManager.canAnswer} ingame={GameCanvas.InGame}";
        Host.PressKey(Key.Enter);
        Host.Step();
        Assert.True(entered + 1 == game.answerManager.enteredAnswers.Count, before + $" after: open={kb.IsOpen} status={kb.Status} field={game.answerField.Text}");
    }

    private bool _disposed;

    public void Dispose()
    {
        // A second call does nothing, so a test may dispose a player early and still leave it in
        // the rig's list.
        if (_disposed) return;
        _disposed = true;
        Host.Runtime.MakeCurrent();
        Client.Disconnect();
        Host.Dispose();
    }
}

/// <summary>A real room server on loopback and a few game instances stepped side by side.</summary>
sealed class PublicGameRig : IAsyncDisposable
{
    public static readonly OnlineGameSettings FastGame = new()
    {
        RoundSeconds = 8,
        WaitBetweenRounds = 3,
        QuickMatchStartSeconds = 30,
        PlayerTtlMilliseconds = 20_000,
        ConnectWaitSeconds = 3,
    };

    readonly StandaloneRealtimeHost _server;
    /// <summary>
    /// Set by StopServerAsync so that DisposeAsync does not dispose the server a second time.
    /// </summary>
    bool _serverStopped;

    /// <summary>The room server goes away, as a crashed or unplugged server does.</summary>
    public async Task StopServerAsync()
    {
        _serverStopped = true;
        await _server.DisposeAsync();
    }

    PublicGameRig(StandaloneRealtimeHost server, OnlineGameSettings settings)
    {
        _server = server;
        Settings = settings;
    }

    public OnlineGameSettings Settings { get; }
    public MemorySheet Sheet { get; } = new();
    public TestLoopQueue Raw { get; } = new();
    public List<GamePlayer> Players { get; } = new();
    public Uri Uri => _server.Uri;

    /// <summary>A raw room client (not a game) on this server, for rooms the games should or should not join.</summary>
    public RealtimeClient RawClient(string user, TestLoopQueue loop)
    {
        // Its callbacks wait in the given loop until someone drains it; Until drains only Raw, so
        // a client on another loop needs its own Drain calls.
        var c = new RealtimeClient(new RealtimeClientOptions { PostToMainThread = loop.Post });
        c.Connect(new RoomConnectSettings(Uri, "murnavi", "v2", user, "ticket-" + user));
        return c;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so rigs can run side by side; the real address is
    /// read from Uri afterwards.
    /// </summary>
    public static async Task<PublicGameRig> StartAsync(OnlineGameSettings? settings = null) =>
        new(await StandaloneRealtimeHost.StartAsync("http://127.0.0.1:0",
            new DelegateTicketValidator((user, ticket, _) => Task.FromResult(ticket == "ticket-" + user)), o =>
            {
                o.HeartbeatInterval = TimeSpan.FromMilliseconds(100);
                o.ClientSilenceTimeout = TimeSpan.FromMilliseconds(1500);
                o.LobbyUpdateInterval = TimeSpan.FromMilliseconds(50);
                o.RoomTickInterval = TimeSpan.FromMilliseconds(50);
            }), settings ?? FastGame);

    /// <summary>A game instance whose own question set is <paramref name="set"/>.</summary>
    public GamePlayer Add(string user, IReadOnlyList<GameQuestions> set, Uri? server = null)
    {
        var p = new GamePlayer(server ?? Uri, user, set, Sheet, Settings);
        Players.Add(p);
        return p;
    }

    /// <summary>Steps every instance a frame at a time until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 30_000, int frameSleepMs = 1)
    {
        // One pass steps each player once, drains the raw clients and sleeps briefly so that
        // network threads get time to work. The limit is converted from milliseconds, so 30_000
        // becomes 30 seconds. On a timeout the message carries each player's connection state and
        // last 25 log lines.
        Waiting.Until(condition, () =>
        {
            foreach (var p in Players) p.Step();
            Raw.Drain();
            if (frameSleepMs > 0) Thread.Sleep(frameSleepMs);
        }, timeoutMs / 1000.0, what, () => "\n" + string.Join("\n", Players.Select(p => p.User + " (" + p.Client.State + (p.Client.InRoom ? ", in a room" : "") + "): "
            + string.Join(" | ", p.Log.Lines.TakeLast(25)))));
    }

    /// <summary>
    /// Steps a fixed number of frames without a condition. Raw is not drained here, so callbacks of
    /// raw clients stay queued until the next Until.
    /// </summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var p in Players) p.Step();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Players disconnect while the server is still up, unless the test has already stopped it.
        foreach (var p in Players) p.Dispose();
        if (!_serverStopped) await _server.DisposeAsync();
    }
}
