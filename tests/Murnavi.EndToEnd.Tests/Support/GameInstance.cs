using Murnavi.Desktop;
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Input;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using System.Diagnostics;

namespace Murnavi.EndToEnd.Tests.Support;

/// <summary>
/// One player's game: the real composition root in a headless host, with its own data folder,
/// pointed at a given server or at the embedded one of a given machine folder. Tests drive it by
/// clicks and typing and read what the screens show. Several instances live side by side in one
/// process; each call makes this instance's runtime the current one first.
/// </summary>
public sealed class GameInstance : IAsyncDisposable
{
    readonly bool _ownsData;
    readonly Stopwatch _wall = Stopwatch.StartNew();
    double _gameSeconds;

    GameInstance(HeadlessHost host, DesktopApp app, string dataFolder, bool ownsData)
    {
        Host = host;
        App = app;
        DataFolder = dataFolder;
        _ownsData = ownsData;
    }

    public HeadlessHost Host { get; }
    public DesktopApp App { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public string DataFolder { get; }

    /// <summary>How much faster than the wall clock game time may run while waiting (network answers come in wall time).</summary>
    public double TimeScale { get; set; } = 8;

    public List<string> OpenedUrls { get; } = [];

    /// <summary>What the desktop would have shown as notifications (the session of a test has no notification service).</summary>
    public static readonly RecordingNotifier Notifier = new();

    /// <summary>
    /// Starts a game. <paramref name="server"/> null: the embedded server in <paramref name="machineFolder"/>
    /// (which must then be given). <paramref name="dataFolder"/> null: a new temporary folder.
    /// </summary>
    public static GameInstance Start(ServerFixture? server, string? dataFolder = null, string? machineFolder = null,
        string firstScene = StarterScene.Name, Func<DesktopAppOptions, DesktopAppOptions>? configure = null)
    {
        if (server is null && machineFolder is null) throw new ArgumentException("an instance without a server needs a machine folder for the embedded one");
        var owns = dataFolder is null;
        dataFolder ??= Directory.CreateTempSubdirectory("murnavi-e2e-player-").FullName;
        var runtime = new EngineRuntime();
        var host = new HeadlessHost(1280, 720, runtime) { DrawEveryFrame = false };
        GameInstance? instance = null;
        var options = new DesktopAppOptions
        {
            DataFolder = dataFolder,
            ServerAddress = server?.Address,
            ServerKeyFile = server?.KeyFile,
            EmbeddedServerFolder = machineFolder ?? Path.Combine(dataFolder, "unused-machine-server"),
            EmbeddedServerOptions = ServerFixture.TestFriendly,
            SystemKeyring = false,
            AnalyticsInterval = TimeSpan.FromMilliseconds(100),
            ConnectTimeout = TimeSpan.FromSeconds(10),
            OpenUrl = url => instance?.OpenedUrls.Add(url),
            PicturesFolder = Path.Combine(dataFolder, "Pictures"),
            Notifications = folder => (Notifier, new Murnavi.Platform.Device.Notifications.FileReminderScheduler(Path.Combine(folder, "reminders.json"), Notifier)),
        };
        var app = DesktopApp.Create(runtime, configure?.Invoke(options) ?? options);
        instance = new GameInstance(host, app, dataFolder, owns);
        runtime.MakeCurrent();
        host.LoadScene(firstScene);
        return instance;
    }

    public string? Scene => Runtime.Scenes.ActiveScene;

    public DDOL? Root
    {
        get
        {
            Runtime.MakeCurrent();
            return DDOL.Instance;
        }
    }

    /// <summary>Steps frames, never letting game time run more than <see cref="TimeScale"/> times ahead of the wall clock.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.MakeCurrent();
            Host.Step();
            _gameSeconds += Host.FrameSeconds;
            var ahead = _gameSeconds / TimeScale - _wall.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Steps until the condition holds; fails naming <paramref name="what"/> after <paramref name="timeoutSeconds"/> of wall time.</summary>
    public void StepUntil(Func<bool> condition, string what, double timeoutSeconds = 20)
    {
        Waiting.Until(() =>
        {
            Runtime.MakeCurrent();
            return condition();
        }, () => Step(), timeoutSeconds, what, () => $"scene {Scene}, shown: {string.Join(", ", ShownWindowNames())}");
    }

    /// <summary>Steps for a while of game time.</summary>
    public void Wait(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / Host.FrameSeconds)));

    IEnumerable<Node> AllNodes()
    {
        foreach (var root in Runtime.Roots)
        {
            yield return root;
            foreach (var d in root.Descendants()) yield return d;
        }
    }

    /// <summary>The shown node named by a path of names ("GuestWindow/UsernameField"; ancestors need not be direct parents), or null.</summary>
    public Node? Find(string path)
    {
        Runtime.MakeCurrent();
        return Host.FindShown(path);
    }

    public bool IsShown(string path) => Find(path) is not null;

    public T Get<T>(string path) where T : Node =>
        Find(path) as T ?? throw new InvalidOperationException($"no shown {typeof(T).Name} '{path}' (scene {Scene}, shown: {string.Join(", ", ShownWindowNames())})");

    /// <summary>The shown button or label with exactly this text.</summary>
    public Node? FindText(string text)
    {
        Runtime.MakeCurrent();
        return AllNodes().FirstOrDefault(n => n.IsShown && (n is Button b && b.Text == text || n is Label l && l.Text == text));
    }

    public IEnumerable<string> ShownWindowNames() =>
        AllNodes().Where(n => n.IsShown && (n is Window || n.Name.EndsWith("Window", StringComparison.Ordinal))).Select(n => n.Name).Distinct();

    /// <summary>Clicks a shown node found by path, or by its text when no node has that name; waits a little for it to appear.</summary>
    public void Click(string pathOrText)
    {
        Node? node = null;
        try { StepUntil(() => (node = Find(pathOrText) ?? FindText(pathOrText)) is not null, "'" + pathOrText + "' to click", 10); }
        catch (TimeoutException e) { throw new InvalidOperationException("nothing shown to click named or reading '" + pathOrText + "': " + e.Message); }
        Click(node!);
    }

    /// <summary>Clicks a node once it takes input (a window's entry animation keeps its controls inert until it ends).</summary>
    public void Click(Node node)
    {
        // Also until it holds still: a view that slides (the keyboard pushing the board up) moves its controls.
        StepUntil(Host.ReadyForClick(node), "'" + node.Name + "' to take clicks", 10);
        Runtime.MakeCurrent();
        Host.Ui.Layout();
        Host.Click(node);
        Step();
    }

    /// <summary>Focuses the field by a click and types the text into it.</summary>
    public void TypeInto(string fieldPath, string text)
    {
        var field = Get<TextField>(fieldPath);
        Click(field);
        field.Text = "";
        Type(text);
    }

    public void Type(string text)
    {
        Runtime.MakeCurrent();
        Host.TypeText(text);
        Step();
    }

    public void Press(Key key)
    {
        Runtime.MakeCurrent();
        Host.PressKey(key);
        Step();
    }

    /// <summary>The text of a shown label.</summary>
    public string Label(string path) => Get<Label>(path).Text;

    /// <summary>Writes what the instance shows now as a PNG.</summary>
    public void Snapshot(string path)
    {
        Runtime.MakeCurrent();
        Host.SaveSnapshot(path);
    }

    public async ValueTask DisposeAsync()
    {
        Runtime.MakeCurrent();
        await App.DisposeAsync();
        Host.Dispose();
        if (!_ownsData) return;
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps the notifications a test instance would show on the desktop.</summary>
public sealed class RecordingNotifier : Murnavi.Game.Platform.IDesktopNotifier
{
    readonly System.Collections.Concurrent.ConcurrentQueue<(string Title, string Text)> _shown = new();
    public IReadOnlyCollection<(string Title, string Text)> Shown => _shown;
    public void Show(string title, string text) => _shown.Enqueue((title, text));
}
