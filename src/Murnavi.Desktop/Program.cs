using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Murnavi.Desktop;

public static class Program
{
    /// <summary>Scene opened when none is named: the intro, which leads to start-up.</summary>
    public const string FirstScene = DesktopApp.FirstScene;

    public static int Main(string[] args)
    {
        NativeHeap.KeepLargeBlocks();
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.WriteLine("scenes: " + string.Join(", ", SceneNames()));
            return 0;
        }

        // The link handler names no data folder: the link goes to the game window used last.
        if (options is { Link: { } link, DataDir: null, RegisterLinks: false, ScreenshotPath: null, Frames: 0, NotifyKind: 0 })
        {
            var (handedOff, folder) = Links.Route(link);
            if (handedOff) return 0;
            options = options with { DataDir = folder };
        }
        // A frame-time run without a data folder plays a throwaway guest in a folder of its own.
        var throwaway = options.Frames > 0 && string.IsNullOrWhiteSpace(options.DataDir)
            ? Directory.CreateTempSubdirectory("murnavi-frames-").FullName
            : null;
        if (throwaway != null) options = options with { DataDir = Path.Combine(throwaway, "player") };
        if (StartupChecks.Failed(options.DataDir, options.ScreenshotPath, Console.Error)) return StartupChecks.ExitCode;
        DataFolder.Current = DataFolder.Resolve(options.DataDir);
        if (options.NotifyKind > 0) return Reminder.Show(options.NotifyKind, DataFolder.Current);
        try
        {
            return Run(options, throwaway);
        }
        catch (Exception e)
        {
            Log.Exception(e, "fatal");
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            Log.CloseFile();
            if (throwaway != null) DeleteQuietly(throwaway);
        }
    }

    static int Run(CommandLine options, string? throwaway)
    {
        var logFile = Path.Combine(DataFolder.Current, "engine.log");
        if (options.RegisterLinks)
        {
            Log.OpenFile(logFile);
            return Links.Register(DataFolder.Current, pinned: options.DataDir is not null);
        }
        var runtime = new EngineRuntime();
        var windowed = options.ScreenshotPath is null && options.Frames == 0;
        var (links, handedOff) = windowed ? Links.Claim(runtime, DataFolder.Current, options.Link) : (null, false);
        // A launch that handed its link to the game already running on this folder leaves that
        // game's log alone: opening the log starts it afresh.
        if (handedOff) return 0;
        Log.OpenFile(logFile);
        using var _ = links;
        Uri? server;
        string? key;
        try { (server, key) = ServerChoice.Resolve(options, DataFolder.Current); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        var appOptions = new DesktopAppOptions
        {
            DataFolder = DataFolder.Current,
            ServerAddress = server,
            ServerKeyFile = key,
            VersionText = Version,
            DeepLinks = links,
        };
        if (throwaway != null)
        {
            // Its own server, keyring-free secrets and reminders kept in its folder: nothing of the
            // run outlives it, and the practice opponent comes at once.
            appOptions = appOptions with
            {
                EmbeddedServerFolder = Path.Combine(throwaway, "server"),
                EmbeddedServerOptions = o => o.Practice.WaitSeconds = 2,
                SystemKeyring = false,
                Notifications = folder =>
                {
                    var notifier = new Murnavi.Platform.Device.Notifications.FreedesktopNotifier();
                    return (notifier, new Murnavi.Platform.Device.Notifications.FileReminderScheduler(Path.Combine(folder, Murnavi.Platform.Device.Notifications.DesktopNotifications.RemindersFile), notifier));
                },
            };
        }
        var app = DesktopApp.Create(runtime, appOptions);
        try
        {
            var scene = options.ScreenshotScene ?? options.Scene ?? FirstScene;
            if (!runtime.Scenes.IsRegistered(scene))
            {
                Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", runtime.Scenes.Names)}");
                return 2;
            }
            if (options.ScreenshotPath != null) return Screenshot(runtime, scene, options);
            app.Platform.BeginConnecting();
            if (options.Frames > 0) return MeasureFrames(runtime, scene, options, appOptions);

            runtime.Scenes.Load(scene);
            var host = new WindowHost(runtime, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                QuitAfterFrames = options.QuitAfterFrames,
                CapturePath = options.WindowCapturePath,
                TargetFps = app.Platform.Process?.TargetFrameRate ?? 60,
            });
            // Asked to end (a logout, Ctrl+C in a terminal, the desktop closing the session): the
            // window closes after its frame and the game shuts down as if its window were closed.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Close);
            host.Run();
            return 0;

            void Close(PosixSignalContext signal)
            {
                signal.Cancel = true;
                Log.Info("[App] " + signal.Signal + ": closing");
                host.Quit();
            }
        }
        finally
        {
            app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>The app's version as shown on the start-up screen.</summary>
    public static string Version => typeof(Program).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "1.0.0";

    /// <summary>Every scene the game can open, for --help.</summary>
    public static IEnumerable<string> SceneNames()
    {
        var runtime = new EngineRuntime();
        DesktopApp.RegisterScenes(runtime.Scenes, new DesktopPlatform(new DesktopAppOptions()));
        return runtime.Scenes.Names;
    }

    private static int Screenshot(EngineRuntime runtime, string scene, CommandLine options)
    {
        using var host = new HeadlessHost(options.Width, options.Height, runtime);
        host.LoadScene(scene);
        host.Advance(1f); // entry animations and first-frame work settle
        host.SaveSnapshot(options.ScreenshotPath!);
        Console.WriteLine($"screenshot of {scene} written to {options.ScreenshotPath}");
        return 0;
    }

    // A run's temporary folder goes at its end; one still in use (a file held open) is left to the system's cleaning.
    private static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static int MeasureFrames(EngineRuntime runtime, string scene, CommandLine options, DesktopAppOptions appOptions)
    {
        using var host = new HeadlessHost(options.Width, options.Height, runtime);
        // A private game needs a second player: a game of its own in this process, on the same server.
        string? secondFolder = null;
        DesktopApp? second = null;
        FrameRoute.Companion SecondPlayer()
        {
            secondFolder = Directory.CreateTempSubdirectory("murnavi-frames-friend-").FullName;
            var secondRuntime = new EngineRuntime();
            second = DesktopApp.Create(secondRuntime, appOptions with { DataFolder = secondFolder, DeepLinks = null });
            var secondHost = new HeadlessHost(options.Width, options.Height, secondRuntime) { DrawEveryFrame = false };
            second.Platform.BeginConnecting();
            runtime.MakeCurrent();
            return new FrameRoute.Companion(secondHost);
        }
        var route = new FrameRoute(host, Console.Error, SecondPlayer);
        try
        {
            return MeasureReached(route, host, scene, options);
        }
        finally
        {
            route.Dispose();
            if (second != null)
            {
                second.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
                runtime.MakeCurrent();
            }
            if (secondFolder != null) DeleteQuietly(secondFolder);
        }
    }

    private static int MeasureReached(FrameRoute route, HeadlessHost host, string scene, CommandLine options)
    {
        if (!route.Reach(scene, options.Presses))
        {
            Console.Error.WriteLine($"scene {scene} was not reached");
            return 1;
        }
        // Warm caches and the JIT before measuring, unless the run follows the game from its start.
        if (!options.Follow)
            for (var i = 0; i < 30; i++) route.StepWithCompanions();
        // The frames of this scene only: a scene that leads to another (the intro) ends the run
        // there, and the next scene's building is not one of its frames (unless following).
        var times = new List<double>(options.Frames);
        var scenes = new List<(string Name, int Start)> { (scene, 0) };
        var reopen = options.Reopen > 0 && options.Presses.Count > 0 ? new Reopening(host, options.Presses[^1], options.Reopen) : null;
        var clock = new Stopwatch();
        var pace = Stopwatch.StartNew();
        var frameStart = TimeSpan.Zero;
        string? next = null;
        while (times.Count < options.Frames || reopen is { Done: false })
        {
            if (!options.Follow && (host.Scenes.IsLoadPending || host.Scenes.ActiveScene != scene))
            {
                next = host.Scenes.PendingScene ?? host.Scenes.ActiveScene ?? "another scene";
                break;
            }
            if (options.Paced)
            {
                frameStart += TimeSpan.FromSeconds(1.0 / 60);
                // A frame that ran long is not made up for: the next starts at once and the pace resumes from there.
                if (pace.Elapsed < frameStart) Thread.Sleep(frameStart - pace.Elapsed);
                else frameStart = pace.Elapsed;
            }
            reopen?.BeforeFrame(times.Count);
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
            // A scene's first frame is the one that built it.
            if (options.Follow && host.Scenes.ActiveScene is { } built && built != scenes[^1].Name) scenes.Add((built, times.Count - 1));
            route.StepCompanions();
        }
        if (times.Count == 0)
        {
            Console.Error.WriteLine($"scene {scene} was left before a frame was measured");
            return 1;
        }
        if (options.WindowCapturePath is { } capture) host.SaveLastFrame(capture);
        var inv = CultureInfo.InvariantCulture;
        var worst = times.IndexOf(times.Max());
        string Span(int start, int count) => string.Join(' ', times.Skip(start).Take(count).Select(t => t.ToString("F2", inv)));
        if (reopen is not null)
        {
            foreach (var (start, n) in reopen.Openings) Console.WriteLine("opening_ms=" + Span(start, n));
            foreach (var (start, n) in reopen.Closings) Console.WriteLine("closing_ms=" + Span(start, n));
        }
        if (options.Follow)
            for (var i = 0; i < scenes.Count; i++)
            {
                var end = i + 1 < scenes.Count ? scenes[i + 1].Start : times.Count;
                Console.WriteLine("scene_ms=" + scenes[i].Name + " " + Span(scenes[i].Start, end - scenes[i].Start));
            }
        var within = reopen?.Openings.FirstOrDefault(o => worst >= o.Start && worst < o.Start + o.Frames);
        var where = within is { Frames: > 0 } o ? string.Create(inv, $" (frame {worst - o.Start + 1} of opening {reopen!.Openings.IndexOf(o) + 1})") : "";
        Console.WriteLine(string.Create(inv, $"worst_frame={worst + 1} of {times.Count}{where}"));
        times.Sort();
        double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * times.Count) - 1, 0, times.Count - 1)];
        var left = next is null ? "" : $" (then {next})";
        Console.WriteLine(string.Create(inv, $"frames={times.Count} size={options.Width}x{options.Height} scene={scene}{left}"));
        Console.WriteLine(string.Create(inv, $"p50_ms={P(0.50):F3}"));
        Console.WriteLine(string.Create(inv, $"p90_ms={P(0.90):F3}"));
        Console.WriteLine(string.Create(inv, $"max_ms={times[^1]:F3}"));
        Console.WriteLine(string.Create(inv, $"p99_ms={P(0.99):F3}"));
        // The figures end the output: what the game logs while it shuts down goes to its log file only.
        Log.ConsoleEnabled = false;
        return 0;
    }

    /// <summary>
    /// Closes the window a button opened (Esc, as a player would) and presses the button again,
    /// a number of times, between measured frames; notes where each opening's frames are.
    /// </summary>
    private sealed class Reopening(HeadlessHost host, string button, int times)
    {
        // Frames counted as one opening from its click: the pop-up lasts a quarter of a second.
        private const int OpeningFrames = 24;
        // Frames at rest before the window is closed again.
        private const int RestFrames = 20;

        private int _waited;
        private bool _closing;
        private int _closed;
        private Node? _waitingFor;
        private Func<bool>? _ready;

        public List<(int Start, int Frames)> Openings { get; } = [];
        public List<(int Start, int Frames)> Closings { get; } = [];
        public bool Done => Openings.Count >= times && !_closing && _waited >= OpeningFrames;

        public void BeforeFrame(int frame)
        {
            _waited++;
            if (Openings.Count >= times && !_closing) return;
            if (!_closing)
            {
                if (_waited < (Openings.Count == 0 ? RestFrames : OpeningFrames + RestFrames)) return;
                host.Input.InjectKeyDown(Murnavi.Engine.Input.Key.Escape);
                host.Input.InjectKeyUp(Murnavi.Engine.Input.Key.Escape);
                _closing = true;
                _closed = 0;
                Closings.Add((frame, OpeningFrames));
                return;
            }
            // The window's way out done and a moment at rest, so the opening's frames are its own;
            // then the button once it takes clicks and has held still, as the end-to-end harness
            // waits before a click.
            if (++_closed < OpeningFrames + RestFrames / 2) return;
            if (host.FindShown(button) is not { } node) return;
            if (!ReferenceEquals(node, _waitingFor)) (_waitingFor, _ready) = (node, host.ReadyForClick(node));
            if (!_ready!()) return;
            _waitingFor = null;
            host.PointerDown(node.Rect.CanvasCenter);
            host.PointerUp(node.Rect.CanvasCenter);
            _closing = false;
            _waited = 0;
            Openings.Add((frame, OpeningFrames));
        }
    }
}
