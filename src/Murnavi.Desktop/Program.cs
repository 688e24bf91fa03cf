using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Game.App.Showcase;
using Murnavi.Game.App.Tutorial;
using Murnavi.Game.Round;
using System.Diagnostics;
using System.Globalization;

namespace Murnavi.Desktop;

public static class Program
{
    /// <summary>Scene opened when none is named: the tutorial game, until the start-up screens exist.</summary>
    public const string FirstScene = FtueGameScene.Name;

    /// <summary>The local player of a run that starts in the tutorial game.</summary>
    public const string LocalPlayerName = "لاعب جديد";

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
            return 0;
        }

        if (StartupChecks.Failed(options.DataDir, options.ScreenshotPath, Console.Error)) return StartupChecks.ExitCode;
        DataFolder.Current = DataFolder.Resolve(options.DataDir);
        Log.OpenFile(Path.Combine(DataFolder.Current, "engine.log"));
        try
        {
            var runtime = new EngineRuntime();
            RegisterScenes(runtime.Scenes);
            var scene = options.ScreenshotScene ?? options.Scene ?? FirstScene;
            if (!runtime.Scenes.IsRegistered(scene))
            {
                Console.Error.WriteLine($"unknown scene '{scene}'; known: {string.Join(", ", runtime.Scenes.Names)}");
                return 2;
            }
            if (options.ScreenshotPath != null) return Screenshot(runtime, scene, options);
            if (options.Frames > 0) return MeasureFrames(runtime, scene, options);

            runtime.Scenes.Load(scene);
            new WindowHost(runtime, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                QuitAfterFrames = options.QuitAfterFrames,
                CapturePath = options.WindowCapturePath,
            }).Run();
            return 0;
        }
        catch (Exception e)
        {
            Log.Exception(e, "fatal");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    internal static void RegisterScenes(SceneManager scenes)
    {
        ShowcaseScene.Register(scenes);
        FtueGameScene.Register(scenes, () => LocalGameServices.Create(LocalPlayerName));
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

    private static int MeasureFrames(EngineRuntime runtime, string scene, CommandLine options)
    {
        using var host = new HeadlessHost(options.Width, options.Height, runtime);
        host.LoadScene(scene);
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
