using BenchmarkDotNet.Attributes;
using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Benchmarks.Text;

/// <summary>
/// What one typical Arabic label costs: laid out from nothing (a label whose text just changed),
/// fetched from the layout cache (a static label, every frame) and drawn.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class TextLayoutBenchmarks
{
    private const string Line = "Ali99 فاز بالجولة الثانية، ورصيده الآن 57 نقطة";
    private const string Price = "<sprite=1> 50       <sprite=0> 20";
    private const string Paragraph =
        "اكتب أكبر عدد من الإجابات الشائعة قبل أن ينتهي الوقت، فكل إجابة صحيحة تضيف نقاطها إلى مجموعك، والتلميح يكشف نصف الحروف مقابل بعض العملات.";

    private readonly TextStyle _style = new() { FontSize = 36, Direction = TextDirection.RightToLeft };
    private SKSurface _surface = null!;
    private TextLayout _layout = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = TextFonts.Current; // font discovery happens once per run, not per label
        _surface = SKSurface.Create(new SKImageInfo(1280, 720));
        _layout = TextLayoutCache.Get(Line, _style, 900);
    }

    [GlobalCleanup]
    public void Cleanup() => _surface.Dispose();

    [Benchmark(Description = "typical Arabic line, cold")]
    public TextLayout LineCold() => TextLayout.Create(Line, _style, 900);

    [Benchmark(Description = "typical Arabic line, cached")]
    public TextLayout LineCached() => TextLayoutCache.Get(Line, _style, 900);

    [Benchmark(Description = "price with two icons, cold")]
    public TextLayout PriceCold() => TextLayout.Create(Price, _style, 600);

    [Benchmark(Description = "wrapped paragraph (5 lines), cold")]
    public TextLayout ParagraphCold() => TextLayout.Create(Paragraph, _style, 400);

    [Benchmark(Description = "typical Arabic line, draw")]
    public void LineDraw() => _layout.Draw(_surface.Canvas, 100, 100, 900);
}
