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
        if (StartupChecks.Failed(options.DataDir, options.ScreenshotPath, Console.Error)) return StartupChecks.ExitCode;
        DataFolder.Current = DataFolder.Resolve(options.DataDir);
        if (options.NotifyKind > 0) return Reminder.Show(options.NotifyKind, DataFolder.Current);
        try
        {
            return Run(options);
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
        }
    }

    static int Run(CommandLine options)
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
        var app = DesktopApp.Create(runtime, new DesktopAppOptions
        {
            DataFolder = DataFolder.Current,
            ServerAddress = server,
            ServerKeyFile = key,
            VersionText = Version,
            DeepLinks = links,
        });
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
            if (options.Frames > 0) return MeasureFrames(runtime, scene, options);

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

    /// <summary>
    /// Steps in real time until <paramref name="scene"/> is the active one: the menu opened without
    /// start-up goes through start-up and automatic sign-in first.
    /// </summary>
    private static bool ReachScene(HeadlessHost host, string scene)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (host.Scenes.ActiveScene != scene || host.Scenes.IsLoadPending)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) return false;
            Thread.Sleep(5);
            var now = clock.Elapsed;
            host.FrameSeconds = (float)Math.Min(0.1, (now - last).TotalSeconds);
            last = now;
            host.Step();
        }
        host.FrameSeconds = 1f / 60;
        return true;
    }

    private static int MeasureFrames(EngineRuntime runtime, string scene, CommandLine options)
    {
        using var host = new HeadlessHost(options.Width, options.Height, runtime);
        host.LoadScene(scene);
        if (!ReachScene(host, scene))
        {
            Console.Error.WriteLine($"scene {scene} was not reached (the menu needs a data folder whose player signs in automatically)");
            return 1;
        }
        host.Step(30); // warm caches and the JIT before measuring
        var times = new double[options.Frames];
        var clock = new Stopwatch();
        for (var i = 0; i < times.Length; i++)
        {
            clock.Restart();
            host.Step();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * times.Length) - 1, 0, times.Length - 1)];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"frames={times.Length} size={options.Width}x{options.Height} scene={scene}"));
        Console.WriteLine(string.Create(inv, $"p50_ms={P(0.50):F3}"));
        Console.WriteLine(string.Create(inv, $"p90_ms={P(0.90):F3}"));
        Console.WriteLine(string.Create(inv, $"max_ms={times[^1]:F3}"));
        Console.WriteLine(string.Create(inv, $"p99_ms={P(0.99):F3}"));
        return 0;
    }
}
