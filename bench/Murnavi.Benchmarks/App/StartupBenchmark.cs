using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Murnavi.Desktop;
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using System.Diagnostics;

namespace Murnavi.Benchmarks.App;

/// <summary>
/// Launch of a game instance on a warm machine, as a player sees it: the composition root is made,
/// the start-up scene opens, and frames run in real time (as in a window) until the start-up screen
/// is drawn, or until the main menu takes clicks after automatic sign-in. The machine's own server
/// is already running (a second launch on the same machine), and the data folder holds a guest who
/// signed in before. The intro, which a click or key skips, is not part of either figure.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class StartupBenchmark
{
    string _folder = "";
    DesktopApp? _serverHost;
    HeadlessHost? _serverHostWindow;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("murnavi-bench-startup-").FullName;
        // One instance hosts the machine's server and stays open, as the first window on a desktop would.
        (_serverHost, _serverHostWindow) = Launch(Path.Combine(_folder, "host-player"));
        RunUntil(_serverHostWindow, () => DDOL.Instance?.BackendStarted == true);
        // A guest signs in once on the measured data folder, so later launches sign in by themselves.
        var (app, window) = Launch(Player);
        RunUntil(window, () => window.Scenes.Root.Descendants().OfType<StarterMenu>().FirstOrDefault()?.accountWindow.ActiveSelf == true);
        var menu = window.Scenes.Root.Descendants().OfType<StarterMenu>().First();
        menu.guestUsername.Text = "bench" + Environment.ProcessId;
        menu.GuestSignup();
        RunUntil(window, MenuTakesClicks(window));
        Close(app, window);
    }

    string Player => Path.Combine(_folder, "player");

    (DesktopApp, HeadlessHost) Launch(string data)
    {
        var runtime = new EngineRuntime();
        var host = new HeadlessHost(1280, 720, runtime);
        var app = DesktopApp.Create(runtime, new DesktopAppOptions
        {
            DataFolder = data,
            EmbeddedServerFolder = Path.Combine(_folder, "machine"),
            SystemKeyring = false,
        });
        app.Platform.BeginConnecting();
        runtime.Scenes.Load(StarterScene.Name);
        return (app, host);
    }

    static Func<bool> MenuTakesClicks(HeadlessHost host) => () =>
        host.Scenes.ActiveScene == MainMenuScene.Name && !host.Scenes.IsLoadPending
        && host.Scenes.Root.Descendants().OfType<Button>().FirstOrDefault(b => b.Name == MainMenuFeatures.PlayButton) is { } play
        && play.EffectiveInteractable && play.Enabled;

    // Frames at the pace of the wall clock, each drawn, as the window host runs them.
    static void RunUntil(HeadlessHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (true)
        {
            host.Runtime.MakeCurrent();
            var now = clock.Elapsed;
            host.FrameSeconds = (float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.1);
            last = now;
            host.Step();
            if (condition()) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the launch did not finish");
        }
    }

    static void Close(DesktopApp app, HeadlessHost host)
    {
        app.DisposeAsync().AsTask().Wait();
        host.Dispose();
    }

    [Benchmark(Description = "launch to the start-up screen")]
    public void ToStartupScreen()
    {
        var (app, host) = Launch(Player);
        RunUntil(host, () => host.Scenes.ActiveScene == StarterScene.Name && !host.Scenes.IsLoadPending);
        Close(app, host);
    }

    [Benchmark(Description = "launch to an interactive menu (automatic sign-in)")]
    public void ToInteractiveMenu()
    {
        var (app, host) = Launch(Player);
        RunUntil(host, MenuTakesClicks(host));
        Close(app, host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_serverHost is not null) Close(_serverHost, _serverHostWindow!);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
