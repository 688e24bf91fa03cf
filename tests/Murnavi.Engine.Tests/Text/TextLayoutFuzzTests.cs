/*
 * Lays out random strings built from awkward pieces and checks rules that must hold for any text.
 * One test uses limited boxes with ellipsis or shrinking and checks height and font size; the
 * other uses unlimited height and checks that no character is lost or shown twice. Fixed seeds
 * repeat the same cases on each run, and most failure messages quote the source text.
 */
using Murnavi.Engine.Text;

namespace Murnavi.Engine.Tests.Text;

public class TextLayoutFuzzTests
{
    /// <summary>
    /// The mix holds Arabic and Latin words, two kinds of digits, brackets, direction controls and
    /// combining marks. Tags are drawn singly, so they often end up unclosed or closed without an
    /// opening.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "نقطة", "الجولة", "لا", "فاز", "Ali99", "Team", "57", "1,250.5", "٣٤", " ", " ", "  ", "، ", "(", ")", "[", "]", "-", "/",
        "<b>", "</b>", "<color=#FF6B5B>", "</color>", "<sprite=1>", "<sprite=0>", "<oops>", "\n", "\u200F", "\u202B", "\u202C",
        "\u2067", "\u2069", "ً", "ّ", "é", "\u00A0", "!", "؟", "ـ",
    ];

    [Fact]
    public void RandomMixedTextsEllipsisAndShrinkStayInTheirBox()
    {
        var random = new Random(31);
        for (var round = 0; round < Rounds; round++)
        {
            var source = string.Concat(Enumerable.Range(0, random.Next(1, 30)).Select(_ => Pieces[random.Next(Pieces.Length)]));
            // Parity picks the overflow mode and the remainder by 3 picks the fonts, so any six
            // rounds in a row cover all four pairs.
            var style = new TextStyle { FontSize = 30, Overflow = round % 2 == 0 ? TextOverflow.Ellipsis : TextOverflow.ShrinkToFit, MinFontSize = 10 };
            var (width, height) = (random.Next(30, 500), random.Next(20, 200));
            var layout = TextLayout.Create(source, style, width, height, round % 3 == 0 ? TextFixtures.DejaVuOnly : TextFixtures.Installed);
            Assert.True(layout.LineCount >= 1);
            // One line always shows, even in a box lower than a line; past that, lines fit the height.
            Assert.True(layout.LineCount == 1 || layout.Height <= height + 0.01f, $"\"{source}\" is {layout.Height} high in {height}");
            // The limits are MinFontSize and FontSize from the style above.
            Assert.InRange(layout.FontSize, 10, 30);
        }
    }

    /// <summary>
    /// Shared by both tests.
    /// </summary>
    private const int Rounds = 400;

    [Fact]
    public void RandomMixedTextsLoseNoCharacterAndRepeatNone()
    {
        var random = new Random(20240611);
        var styles = new[]
        {
            new TextStyle { FontSize = 30 },
            new TextStyle { FontSize = 30, Overflow = TextOverflow.Overflow, Direction = TextDirection.LeftToRight },
            new TextStyle { FontSize = 30, Bold = true, Direction = TextDirection.RightToLeft },
        };
        for (var round = 0; round < Rounds; round++)
        {
            var source = string.Concat(Enumerable.Range(0, random.Next(1, 30)).Select(_ => Pieces[random.Next(Pieces.Length)]));
            // Layout indices refer to the text without its tags, so the expected set is built from
            // this and not from the source.
            var plain = RichText.Parse(source).Text;
            var style = styles[round % styles.Length];
            // Widths start at 20, below the font size of 30, so that boxes narrower than a letter
            // occur too.
            var width = random.Next(20, 600);
            var fonts = round % 2 == 0 ? TextFixtures.Installed : TextFixtures.DejaVuOnly;
            var layout = TextLayout.Create(source, style, width, float.PositiveInfinity, fonts);

            var shown = layout.Lines.SelectMany(l => l.VisualOrder).ToList();
            Assert.True(shown.Count == shown.Distinct().Count(), $"a character shows twice in \"{source}\"");
            // White space is exempt, since a space at a line break need not be shown. Direction
            // controls are not white space, so they have to appear in VisualOrder as well.
            var expected = Enumerable.Range(0, plain.Length).Where(i => !char.IsWhiteSpace(plain[i]));
            var missing = expected.Except(shown).ToList();
            Assert.True(missing.Count == 0, $"\"{source}\" at width {width} lost characters at {string.Join(",", missing)}");
            // The other overflow modes do not promise to keep lines within the width.
            if (style.Overflow != TextOverflow.Wrap) continue;
            // Only a single cluster wider than the box may stick out of it.
            var shaped = ShapedText.Shape(RichText.Parse(source), style.Direction, style.Bold, fonts);
            // A line may be too wide only if it holds at most one cluster start, which means that
            // there was nothing left to split. Shaping uses the same direction, weight and fonts
            // as the layout, so that the indices agree.
            Assert.All(layout.Lines, l => Assert.True(
                l.Width <= width + 0.01f || l.VisualOrder.Count(i => shaped.ClusterStart[i]) <= 1,
                $"\"{source}\" has a line of {l.Width} in {width}"));
        }
    }
}
