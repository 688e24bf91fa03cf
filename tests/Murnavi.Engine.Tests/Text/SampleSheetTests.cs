/*
 * Renders a sheet of representative Arabic and mixed texts with two font sets and saves each as a
 * PNG for a person to look at. The automatic check only makes sure that a sheet is not nearly
 * blank; the path of each file goes to the test output.
 */
using Murnavi.Engine.Text;
using SkiaSharp;
using Xunit.Abstractions;

namespace Murnavi.Engine.Tests.Text;

public class SampleSheetTests(ITestOutputHelper output)
{
    private static readonly TextStyle Body = new() { FontSize = 36 };

    /// <summary>
    /// Each sample pairs a text and style with a width, and the two overflow samples also give a
    /// height of 50. The repeated Ali99 text differs only in its forced direction.
    /// </summary>
    internal static List<SampleSheet.Sample> Samples() =>
    [
        new("57 نقطة", Body, 600),
        new("Ali99 فاز بالجولة", Body, 600),
        new("Ali99 فاز بالجولة", Body with { Direction = TextDirection.RightToLeft }, 600),
        new("الجولة 3 من 5 (الأخيرة) — Team-5 يتقدم بـ 1,250 نقطة", Body, 900),
        new("<sprite=1> 50       <sprite=0> 20", Body, 600),
        new("برتقال، تفاح، موز، فراولة", Body, 600),
        new("اكتب أكبر عدد من الإجابات الشائعة قبل أن ينتهي الوقت، فكل إجابة صحيحة تضيف نقاطها إلى مجموعك، والتلميح يكشف نصف الحروف مقابل بعض العملات.", Body, 600),
        new("لاعب باسم طويل جدا لا يتسع في المربع", Body with { Overflow = TextOverflow.Ellipsis }, 300, 50),
        new("هذا النص يصغر حتى يتسع في سطر واحد", Body with { Overflow = TextOverflow.ShrinkToFit }, 300, 50),
        new("<b>عنوان عريض</b> و<color=#FF6B5B>كلمة ملونة</color> (قوسان) Team-5", Body with { Bold = false }, 900),
        new("زر البدء", Body with { Bold = true, FontSize = 44, Align = TextAlign.Center }, 600),
    ];

    [Fact]
    public void SampleSheetRendersWithDejaVuOnlyAndWithTheInstalledFaces()
    {
        foreach (var (name, fonts) in new[] { ("samples-installed.png", new FontSet()), ("samples-dejavu.png", TextFixtures.DejaVuOnly) })
        {
            using var bitmap = SampleSheet.Render(Samples(), fonts);
            var path = SampleSheet.Save(bitmap, name);
            output.WriteLine($"{fonts.Description} -> {path}");
            Assert.True(InkRows(bitmap) > 100, "the sheet has almost no text in it");
        }
    }

    /// <summary>
    /// Counts pixel rows holding at least one bright pixel, leaving a row at its first hit so that
    /// it counts once. Sampling alternate columns halves the reads on rows without ink.
    /// </summary>
    private static int InkRows(SKBitmap bitmap)
    {
        var rows = 0;
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x += 2)
            {
                var p = bitmap.GetPixel(x, y);
                // Red and green must both exceed 200 for a pixel to count as ink, so darker
                // backgrounds and strongly coloured text are passed over.
                if (p.Red <= 200 || p.Green <= 200) continue;
                rows++;
                break;
            }
        return rows;
    }
}
