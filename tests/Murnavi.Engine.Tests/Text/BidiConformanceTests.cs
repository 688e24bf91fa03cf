/*
 * Checks BidiParagraph against two Unicode conformance files, one written in code points and one
 * in bidi classes. Both tests resolve each case as a paragraph of a single line, mark removed
 * characters with x, drop them from the visual order, and compare levels and order with the file.
 * They go through the whole file before asserting, so the pass rate is printed even when cases
 * fail. A minimum case count keeps a cut-off file from passing.
 */
using Murnavi.Engine.Text;
using Xunit.Abstractions;

namespace Murnavi.Engine.Tests.Text;

/// <summary>Runs the bidirectional algorithm over Unicode's own conformance file.</summary>
public class BidiConformanceTests(ITestOutputHelper output)
{
    [UnicodeDataFact]
    public void EveryLineOfBidiCharacterTestResolvesAndOrdersAsExpected()
    {
        // Folder must not be null here, so the test can only run where the Unicode data folder is
        // available.
        var path = Path.Combine(UnicodeDataFiles.Folder!, "BidiCharacterTest.txt");
        int total = 0, passed = 0;
        var failures = new List<string>();
        foreach (var row in UnicodeDataFiles.Rows(path))
        {
            total++;
            // Fields 0 to 4 hold the code points in hex, the direction, the paragraph level, the
            // level of each character and the visual order.
            var cps = row[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToInt32(h, 16)).ToArray();
            var direction = row[1] switch { "0" => TextDirection.LeftToRight, "1" => TextDirection.RightToLeft, _ => TextDirection.Auto };
            var expectedParagraph = byte.Parse(row[2]);
            // Levels stay strings because a removed character has an x in place of a number.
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

    /// <summary>
    /// Returns one level entry per code point, while Order is shorter by the number of removed
    /// characters.
    /// </summary>
    internal static (byte Paragraph, string[] Levels, int[] Order) Run(int[] cps, TextDirection direction)
    {
        var bidi = BidiParagraph.Resolve(cps, direction);
        var line = bidi.LineLevels(0, cps.Length, bidi.ParagraphLevel);
        var levels = new string[cps.Length];
        for (var i = 0; i < cps.Length; i++)
            levels[i] = BidiParagraph.IsRemoved(bidi.Classes[i]) ? "x" : line[i].ToString();
        // Reorder gives text indices from left to right. Filtering afterwards keeps the original
        // numbering: if three right-to-left characters give 2 1 0 and the middle one is removed, 2
        // 0 remains.
        var order = BidiParagraph.Reorder(line).Where(i => !BidiParagraph.IsRemoved(bidi.Classes[i])).ToArray();
        return (bidi.ParagraphLevel, levels, order);
    }
}

/// <summary>Runs the algorithm over Unicode's type-sequence conformance file, for every paragraph direction it lists.</summary>
public class BidiTypeConformanceTests(ITestOutputHelper output)
{
    [UnicodeDataFact]
    public void EveryCaseOfBidiTestResolvesAndOrdersAsExpected()
    {
        var path = Path.Combine(UnicodeDataFiles.Folder!, "BidiTest.txt");
        string[] levels = [];
        int[] order = [];
        int total = 0, passed = 0;
        var failures = new List<string>();
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("@Levels:", StringComparison.Ordinal))
            {
                levels = line["@Levels:".Length..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                continue;
            }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal))
            {
                order = line["@Reorder:".Length..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
                continue;
            }
            var parts = line.Split(';');
            // The names are parsed straight into the enum, so BidiClass members must be spelled
            // just as the file spells its classes, including case.
            var classes = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BidiClass>).ToArray();
            var set = int.Parse(parts[1].Trim());
            // The number is a bit set of paragraph directions. A value of 3 has bits 1 and 2, so
            // the line runs as Auto and as LeftToRight and counts as two cases.
            foreach (var (bit, direction) in new[] { (1, TextDirection.Auto), (2, TextDirection.LeftToRight), (4, TextDirection.RightToLeft) })
            {
                if ((set & bit) == 0) continue;
                total++;
                // This overload starts from the classes themselves, so no character lookup takes
                // part in the result.
                var bidi = BidiParagraph.Resolve(classes, direction);
                var lineLevels = bidi.LineLevels(0, classes.Length, bidi.ParagraphLevel);
                var got = classes.Select((c, i) => BidiParagraph.IsRemoved(c) ? "x" : lineLevels[i].ToString()).ToArray();
                var gotOrder = BidiParagraph.Reorder(lineLevels).Where(i => !BidiParagraph.IsRemoved(classes[i])).ToArray();
                if (got.SequenceEqual(levels) && gotOrder.SequenceEqual(order)) passed++;
                else if (failures.Count < 10)
                    failures.Add($"{parts[0]} ({direction}): levels [{string.Join(' ', got)}] order [{string.Join(' ', gotOrder)}], expected [{string.Join(' ', levels)}] [{string.Join(' ', order)}]");
            }
        }
        output.WriteLine($"BidiTest: {passed} of {total} cases pass ({100.0 * passed / total:F2} %)");
        // The total counts a line once per direction, so it is larger than the number of data
        // lines.
        Assert.True(total > 700_000, "the conformance file looks truncated");
        Assert.True(failures.Count == 0, $"{total - passed} of {total} cases fail:\n" + string.Join("\n", failures));
    }
}
