using BenchmarkDotNet.Attributes;
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Hosting;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;

namespace Murnavi.Benchmarks.Avatar;

/// <summary>
/// One avatar drawn from its record: composed into a fresh cache (its parts' rasters warm), composed
/// at a size never drawn before (every part rasterised from its SVG too), and drawn from the cache.
/// </summary>
[MemoryDiagnoser]
public class AvatarDrawBenchmarks
{
    const int Side = 96;
    SKSurface _surface = null!;
    ISprite?[][] _records = null!;
    LayeredPictureCache _warm = null!;
    int _next;
    int _size = 300;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _surface = SKSurface.Create(new SKImageInfo(256, 256, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var random = new Random(1);
        _records = Enumerable.Range(0, 200).Select(_ => AvatarManager.Pictures(AvatarPartsCatalogSO.Shared, Records.Random(random))).ToArray();
        _warm = new LayeredPictureCache(1024);
        foreach (var r in _records) _warm.Get(new LayerStack(r), Side, Side, circle: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _surface.Dispose();

    ISprite?[] Next() => _records[_next++ % _records.Length];

    [Benchmark(Description = "cold: composed into an empty cache")]
    public SKImage Cold() => new LayeredPictureCache(4).Get(new LayerStack(Next()), Side, Side, circle: true);

    [Benchmark(Description = "cold: a size never drawn, parts rasterised from SVG")]
    public SKImage ColdNewSize()
    {
        // Each part keeps a few raster sizes; a new size each call makes every layer render its SVG.
        _size = _size >= 1000 ? 300 : _size + 1;
        return new LayeredPictureCache(4).Get(new LayerStack(Next()), _size, _size, circle: true);
    }

    [Benchmark(Baseline = true, Description = "cached: looked up and drawn")]
    public void Cached()
    {
        var image = _warm.Get(new LayerStack(Next()), Side, Side, circle: true);
        _surface.Canvas.DrawImage(image, new SKRect(0, 0, Side, Side));
    }
}

/// <summary>
/// A leaderboard page of 100 result lines, each with a different avatar, scrolled a little every
/// frame: the whole frame at the window's default size, with and without the avatars.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardPageBenchmark
{
    HeadlessHost _host = null!;
    ScrollView _list = null!;
    int _frame;

    [Params(true, false)]
    public bool Avatars { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(1280, 720);
        var random = new Random(2);
        _host.Scenes.Register("Board", root =>
        {
            var bg = root.Add(new Image("Bg") { Gradient = new Gradient(SKColor.Parse("#2B1E6B"), SKColor.Parse("#4B2A8F")) });
            bg.Rect.Stretch();
            _list = root.Add(new ScrollView(name: "Board"));
            _list.Rect.TopLeft(160, 40, 1600, 1000);
            _list.Content.Layout = new VerticalLayout { Spacing = 10 };
            for (var i = 0; i < 100; i++)
            {
                var line = _list.Content.Add(new PlayerRankLine());
                line.rankText.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                line.nameText.Text = "لاعب رقم " + (i + 1);
                line.pointsText.Text = (5000 - i * 37) + " نقطة";
                line.avatar.SetParts(Records.Random(random));
                line.avatar.SetActive(Avatars);
            }
        });
        _host.LoadScene("Board");
        // Scroll the whole page once so every avatar has been composed before measuring.
        for (var offset = 0f; offset <= _list.MaxOffset; offset += 400)
        {
            _list.ScrollTo(offset, animate: false);
            _host.Step();
        }
        _host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "scrolling frame, 100 rows")]
    public void ScrollingFrame()
    {
        _frame++;
        _list.ScrollTo(_frame * 37 % Math.Max(1, _list.MaxOffset), animate: false);
        _host.Step();
    }
}

static class Records
{
    public static ChosenParts Random(Random random)
    {
        var c = AvatarPartsCatalogSO.Shared;
        int Pick(IReadOnlyList<AvatarPartSO> list) => list[random.Next(list.Count)].partID;
        return new ChosenParts
        {
            bg = Pick(c.bgParts),
            body = Pick(c.bodyParts),
            makeup = Pick(c.makeupParts),
            eyes = Pick(c.eyesParts),
            glasses = Pick(c.glasesParts),
            mouth = Pick(c.mouthParts),
            nose = Pick(c.noseParts),
            fg = Pick(c.fgParts),
            hair = Pick(c.hairParts),
            hat = Pick(c.hatParts),
        };
    }
}
