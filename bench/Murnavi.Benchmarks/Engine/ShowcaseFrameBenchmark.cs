using BenchmarkDotNet.Attributes;
using Murnavi.Engine.Core;
using Murnavi.Engine.Hosting;
using Murnavi.Game.App.Showcase;

namespace Murnavi.Benchmarks.Engine;

/// <summary>
/// CPU cost of one showcase frame at the window's default size: logic, layout, Skia raster
/// drawing, end of frame. "Layout" runs the same frame without drawing, to split the two.
/// </summary>
[MemoryDiagnoser]
public class ShowcaseFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params("texts", "widgets")]
    public string Page { get; set; } = "texts";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(1280, 720);
        ShowcaseScene.Register(_host.Scenes);
        _host.LoadScene(ShowcaseScene.Name);
        _host.Step();
        if (Page == "widgets")
        {
            var tab = _host.Scenes.Root.Descendants().First(n => n.Name == "button العناصر");
            _host.Click(tab);
        }
        _host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "full frame 1280x720")]
    public void FullFrame()
    {
        _host.DrawEveryFrame = true;
        _host.Step();
    }

    [Benchmark(Description = "logic and layout only")]
    public void LayoutOnly()
    {
        _host.DrawEveryFrame = false;
        _host.Step();
    }
}
