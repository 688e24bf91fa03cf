using Murnavi.Engine.Text;
using Xunit.Abstractions;

namespace Murnavi.Engine.Tests.Text;

/// <summary>Runs the bidirectional algorithm over Unicode's own conformance file.</summary>
public class BidiConformanceTests(ITestOutputHelper output)
{
    [UnicodeDataFact]
    public void EveryLineOfBidiCharacterTestResolvesAndOrdersAsExpected()
    {
        var path = Path.Combine(UnicodeDataFiles.Folder!, "BidiCharacterTest.txt");
        int total = 0, passed = 0;
        var failures = new List<string>();
        foreach (var row in UnicodeDataFiles.Rows(path))
        {
            total++;
            var cps = row[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToInt32(h, 16)).ToArray();
            var direction = row[1] switch { "0" => TextDirection.LeftToRight, "1" => TextDirection.RightToLeft, _ => TextDirection.Auto };
            var expectedParagraph = byte.Parse(row[2]);
            var expectedLevels = row[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var expectedOrder = row[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

            var (paragraph, levels, order) = Run(cps, direction);
            var ok = paragraph == expectedParagraph && levels.SequenceEqual(expectedLevels) && order.SequenceEqual(expectedOrder);
            if (ok) passed++;
            else if (failures.Count < 10)
                failures.Add($"{row[0]} dir {row[1]}: paragraph {paragraph} levels [{string.Join(' ', levels)}] order [{string.Join(' ', order)}], " +
                             $"expected {expectedParagraph} [{row[3]}] [{row[4]}]");
        }
        output.WriteLine($"BidiCharacterTest: {passed} of {total} lines pass ({100.0 * passed / total:F2} %)");
        Assert.True(total > 90_000, "the conformance file looks truncated");
        Assert.True(failures.Count == 0, $"{total - passed} of {total} lines fail:\n" + string.Join("\n", failures));
    }

    internal static (byte Paragraph, string[] Levels, int[] Order) Run(int[] cps, TextDirection direction)
    {
        var bidi = BidiParagraph.Resolve(cps, direction);
        var line = bidi.LineLevels(0, cps.Length, bidi.ParagraphLevel);
        var levels = new string[cps.Length];
        for (var i = 0; i < cps.Length; i++)
            levels[i] = BidiParagraph.IsRemoved(bidi.Classes[i]) ? "x" : line[i].ToString();
        var order = BidiParagraph.Reorder(line).Where(i => !BidiParagraph.IsRemoved(bidi.Classes[i])).ToArray();
        return (bidi.ParagraphLevel, levels, order);
    }
}
