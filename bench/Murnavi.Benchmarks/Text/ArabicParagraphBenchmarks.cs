using BenchmarkDotNet.Attributes;
using HarfBuzzSharp;
using Murnavi.Engine.Text;
using Buffer = HarfBuzzSharp.Buffer;

namespace Murnavi.Benchmarks.Text;

/// <summary>
/// Laying out a 200-character Arabic paragraph (shaping, direction, faces, breaking into lines,
/// glyph runs ready to draw) against the floor: HarfBuzz shaping the same text with the same
/// face, once. The ratio of the two is what the layout adds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ArabicParagraphBenchmarks
{
    internal const string Paragraph =
        "يجمع اللاعبون أكثر الإجابات شيوعاً عن أسئلة استطلاع الرأي، مثل الفواكه التي تصنع عصيراً طيباً أو الأشياء التي تحملها في حقيبة السفر، وكل إجابة صحيحة تضيف نقاطها إلى مجموعك قبل أن ينتهي الوقت كله.";

    private readonly TextStyle _style = new() { FontSize = 36, Direction = TextDirection.RightToLeft };
    private HarfBuzzSharp.Font _font = null!;
    private SkiaSharp.SKSurface _surface = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Paragraph.Length is < 195 or > 205) throw new InvalidOperationException($"the paragraph has {Paragraph.Length} characters");
        _font = TextFonts.Current.Primary(true, FaceWeight.Regular).Font;
        _surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(640, 480));
    }

    [GlobalCleanup]
    public void Cleanup() => _surface.Dispose();

    [Benchmark(Baseline = true, Description = "HarfBuzz shaping alone")]
    public int Shape()
    {
        using var buffer = new Buffer();
        buffer.AddUtf16(Paragraph);
        buffer.Direction = Direction.RightToLeft;
        buffer.GuessSegmentProperties();
        buffer.Language = new Language("ar");
        _font.Shape(buffer);
        return buffer.Length;
    }

    [Benchmark(Description = "layout, 7 lines at 600")]
    public TextLayout Layout() => TextLayout.Create(Paragraph, _style, 600);

    /// <summary>
    /// The glyph runs of a line are made when it is first drawn (many layouts are only measured);
    /// this makes them too, which is all the work a layout did before it was drawn.
    /// </summary>
    [Benchmark(Description = "layout with its glyph runs")]
    public int LayoutWithRuns()
    {
        var layout = TextLayout.Create(Paragraph, _style, 600);
        var blobs = 0;
        foreach (var line in layout.Lines) blobs += line.Blobs.Count;
        return blobs;
    }

    [Benchmark(Description = "layout and its first draw")]
    public TextLayout LayoutAndDraw()
    {
        var layout = TextLayout.Create(Paragraph, _style, 600);
        layout.Draw(_surface.Canvas, 0, 0, 600);
        return layout;
    }
}
