/*
 * Checks shaping, line breaking, overflow, drawing and caret placement for Arabic, Latin and mixed
 * text. Many tests read a line's VisualOrder, the source indices from left to right, and compare
 * it with text reversed by a helper. Others draw onto a black bitmap and look for bright pixels,
 * to catch ink that the reported measurements would not reveal. Tests that take a font set name
 * run once with the installed faces and once with DejaVu only.
 */
using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Other numbers in these tests rest on size 36: a line is expected to be at least 36 * 1.4 =
    /// 50.4 units high, and boxes are sized around that.
    /// </summary>
    private static readonly TextStyle Body = new() { FontSize = 36 };

    /// <summary>
    /// Holds no digits or Latin letters, so reversing a line's visual order gives back its reading
    /// order. The wrapping test depends on this.
    /// </summary>
    private const string Paragraph =
        "اكتب أكبر عدد من الإجابات الشائعة قبل أن ينتهي الوقت، فكل إجابة صحيحة تضيف نقاطها إلى مجموعك، والتلميح يكشف نصف الحروف مقابل بعض العملات.";

    public static TheoryData<string> FontSets => new() { "installed", "dejavu" };

    /// <summary>
    /// Any name other than "dejavu" gives the installed faces, so a misspelt name would not fail
    /// but quietly test those.
    /// </summary>
    private static FontSet Fonts(string name) => name == "dejavu" ? TextFixtures.DejaVuOnly : TextFixtures.Installed;

    /// <summary>
    /// Reverses single UTF-16 units, which suits the plain letters used here but would break
    /// surrogate pairs.
    /// </summary>
    private static string Rev(string s) => new(s.Reverse().ToArray());

    /// <summary>The characters of a line from left to right, one per glyph cluster.</summary>
    private static string Visual(TextLayout layout, string plain, int line = 0) =>
        string.Concat(layout.Lines[line].VisualOrder.Select(i => plain[i]));

    /// <summary>
    /// Each expected string is what the eye meets from left to right. In "57 نقطة" the paragraph
    /// runs right to left, so the reversed word comes first and 57 stands at the right with its
    /// digits in normal order. "Ali99 فاز" appears twice because Auto takes a left-to-right
    /// direction from its Latin start, while a forced direction moves the name to the right.
    /// </summary>
    public static TheoryData<string, TextDirection, string> OrderCases => new()
    {
        { "57 نقطة", TextDirection.Auto, Rev("نقطة") + " 57" },
        { "Ali99 فاز", TextDirection.RightToLeft, Rev("فاز") + " Ali99" },
        { "Ali99 فاز", TextDirection.Auto, "Ali99 " + Rev("فاز") },
        { "الجولة 3 من 5", TextDirection.Auto, "5 " + Rev("من") + " 3 " + Rev("الجولة") },
        { "السعر 1,250.5 نقطة", TextDirection.Auto, Rev("نقطة") + " 1,250.5 " + Rev("السعر") },
        { "فاز Team Blue بـ 120", TextDirection.Auto, "120 " + Rev("بـ") + " Team Blue " + Rev("فاز") },
        { "123", TextDirection.Auto, "123" },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void LatinWordsAndDigitsKeepTheirOrderInsideArabic(string text, TextDirection direction, string expected)
    {
        foreach (var fonts in new[] { TextFixtures.Installed, TextFixtures.DejaVuOnly })
        {
            var layout = TextLayout.Create(text, Body with { Direction = direction }, 2000, float.PositiveInfinity, fonts);
            Assert.Equal(1, layout.LineCount);
            Assert.Equal(expected, Visual(layout, text));
        }
    }

    [Theory]
    [MemberData(nameof(FontSets))]
    public void ArabicLettersJoinAndEveryCharacterFindsAGlyph(string set)
    {
        var fonts = Fonts(set);
        // The letter shaped alone gives its isolated glyph, the form that must not turn up once
        // the same letter is joined to neighbours.
        var isolated = ShapedText.Shape(RichText.Parse("ب"), TextDirection.Auto, false, fonts).Paragraphs[0].Runs[0].Glyphs[0];
        var word = ShapedText.Shape(RichText.Parse("ببب"), TextDirection.Auto, false, fonts).Paragraphs[0].Runs[0].Glyphs;
        Assert.Equal(3, word.Length);
        Assert.All(word, g => Assert.NotEqual(isolated, g));
        Assert.NotEqual(word[0], word[1]); // final, medial and initial forms differ
        Assert.NotEqual(word[1], word[2]);

        // A face that lacks a character hands it to one that has it (Arabic faces often lack Latin letters).
        var mixed = ShapedText.Shape(RichText.Parse("Ali99 فاز، بالجولة (57) <b>Zoé</b>"), TextDirection.Auto, false, fonts);
        var runs = mixed.Paragraphs.SelectMany(p => p.Runs).ToList();
        // Glyph 0 is a font's missing-glyph box, so a zero here means that no face was found for
        // some character.
        Assert.All(runs.SelectMany(r => r.Glyphs), g => Assert.NotEqual(0u, g));
        Assert.Contains(runs, r => r.Face!.HasGlyph('A') && r.Start == 0);
    }

    [Theory]
    [MemberData(nameof(FontSets))]
    public void BracketsAreMirroredInRightToLeftText(string set)
    {
        var shaped = ShapedText.Shape(RichText.Parse("(ب)"), TextDirection.Auto, false, Fonts(set));
        // Each pair is a character's index in the text and the bracket whose glyph should be shown
        // there: the opening bracket at index 0 must use the glyph of ")".
        foreach (var (index, shown) in new[] { (0, ')'), (2, '(') })
        {
            var run = shaped.Paragraphs[0].Runs.Single(r => r.Start <= index && index < r.End);
            // An odd embedding level means right to left, the condition under which brackets are
            // mirrored.
            Assert.Equal(1, run.Level);
            run.Face!.Font.TryGetGlyph(shown, out var expected);
            // Clusters holds the source index behind each glyph, so searching it for the
            // character's index finds the glyph's position whatever order the run stores them in.
            Assert.Equal(expected, run.Glyphs[Array.IndexOf(run.Clusters, index)]);
        }
    }

    [Fact]
    public void WrapsAtSpacesAndOnlySplitsAWordThatAloneIsTooWide()
    {
        var layout = TextLayout.Create(Paragraph, Body, 400, float.PositiveInfinity, TextFixtures.Installed);
        Assert.True(layout.LineCount >= 4);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 400.01f, $"line {l.Width} wide"));
        var words = Paragraph.Split(' ');
        // Reversing each line restores its reading order before the split. A space left at a
        // line's edge would add an empty word and fail the comparison, so lines must also drop the
        // space they break at.
        var shownWords = layout.Lines.SelectMany((l, i) => Rev(Visual(layout, Paragraph, i)).Split(' ')).ToList();
        Assert.Equal(words, shownWords); // every word whole, in reading order, none lost
        Assert.True(layout.Height >= layout.LineCount * 36 * 1.4f - 0.01f);

        // The first word has no space to break at and is far wider than 200, so it must be split
        // between letters.
        var longWord = "ااااااااااااااااااااااااااااااااااااااااااااااااا كلمة";
        var split = TextLayout.Create(longWord, Body, 200, float.PositiveInfinity, TextFixtures.Installed);
        Assert.True(split.LineCount >= 3);
        Assert.All(split.Lines, l => Assert.True(l.Width <= 200.01f));
        // The short word ends the text, so it stands leftmost on the last line; it may share that
        // line with the tail of the long word.
        Assert.StartsWith(Rev("كلمة"), Visual(split, longWord, split.LineCount - 1));
        // Spaces are removed from both sides because a break may swallow one; the letters must all
        // survive in order.
        Assert.Equal(longWord.Replace(" ", ""), string.Concat(Enumerable.Range(0, split.LineCount).Select(i => Rev(Visual(split, longWord, i)).Replace(" ", ""))));

        var lines = TextLayout.Create("سطر أول\nسطر ثان", Body, 2000, float.PositiveInfinity, TextFixtures.Installed);
        Assert.Equal(2, lines.LineCount);
    }

    [Fact]
    public void SpriteTagsBecomeIconsTheSizeOfTheTextInReadingOrder()
    {
        var text = "<sprite=1> 50       <sprite=0> 20";
        var layout = TextLayout.Create(text, Body, 600, float.PositiveInfinity, TextFixtures.Installed);
        var sprites = new DiscSprites();
        using var surface = SKSurface.Create(new SKImageInfo(600, 100));
        layout.Draw(surface.Canvas, 0, 0, 600, sprites);
        // In a right-to-left line the icon furthest right is read first, so sorting by descending
        // left edge gives reading order.
        var rightToLeft = sprites.Drawn.OrderByDescending(d => d.Rect.Left).ToList();
        Assert.Equal([1, 0], rightToLeft.Select(d => d.Index)); // coin first from the right, then ticket
        var coin = rightToLeft[0].Rect;
        var ticket = rightToLeft[1].Rect;
        Assert.True(coin.Left > ticket.Right, "the coin comes first in a right-to-left line");
        Assert.Equal(36, coin.Width, 0.01f);
        Assert.Equal(36, ticket.Height, 0.01f);
        Assert.Equal(36, coin.Height, 0.01f);
        Assert.InRange(coin.Top, 0, layout.Height - coin.Height);
        Assert.True(coin.Right <= 600.01f && coin.Right > 590, "the line starts at the right edge");
        // The numbers sit after their icons in reading order: to their left.
        var plain = RichText.Parse(text).Text;
        Assert.Equal("20 " + RichText.SpriteChar + "       50 " + RichText.SpriteChar, Visual(layout, plain));
    }

    /// <summary>
    /// Tags that cannot be read stay as text. "red" is not accepted as a colour, so its opening tag
    /// remains while the closing tag still disappears. A literal U+FFFC becomes U+FFFD, leaving
    /// U+FFFC in parsed text to mark sprites.
    /// </summary>
    public static TheoryData<string, string> TagCases => new()
    {
        { "<sprite=x> a", "<sprite=x> a" },
        { "<foo>a</foo>", "<foo>a</foo>" },
        { "a < b > c", "a < b > c" },
        { "<color=red>a</color>", "<color=red>a" },
        { "<b>عريض</b> عادي", "عريض عادي" },
        { "<color=#FF6B5B>أحمر</color>", "أحمر" },
        { "<sprite=2>", "\uFFFC" },
        { "x\uFFFCy", "x\uFFFDy" },
    };

    [Theory]
    [MemberData(nameof(TagCases))]
    public void KnownTagsAreApplied_UnknownOnesShowAsText(string source, string plain) =>
        Assert.Equal(plain, RichText.Parse(source).Text);

    [Fact]
    public void TagsSetBoldColourAndSprites()
    {
        // The tags leave five characters, a, b, c, d and the sprite, and each list below has one
        // entry per character. Eight hex digits put alpha last, so 10203040 has alpha 0x40; -1
        // means no sprite.
        var rich = RichText.Parse("a<b>b<color=#102030>c</color></b><color=#10203040>d</color><sprite=12>");
        Assert.Equal([false, true, true, false, false], rich.Bold);
        Assert.Equal(new SKColor?[] { null, null, new SKColor(0x10, 0x20, 0x30), new SKColor(0x10, 0x20, 0x30, 0x40), null }, rich.Colors);
        Assert.Equal([-1, -1, -1, -1, 12], rich.Sprites);
    }

    [Fact]
    public void EllipsisCutsAtTheEndOfTheReadingDirection()
    {
        var name = "لاعب باسم طويل جدا لا يتسع في المربع";
        var layout = TextLayout.Create(name, Body with { Overflow = TextOverflow.Ellipsis }, 300, 50, TextFixtures.Installed);
        Assert.True(layout.IsTruncated);
        Assert.Equal(1, layout.LineCount);
        Assert.True(layout.Width <= 300.01f);
        // The ellipsis takes the highest index in the line. If that is 12, the lookup string is
        // the first 12 characters with "…" at index 12, so Visual can resolve every position.
        var shown = Visual(layout, name[..(layout.Lines[0].VisualOrder.Max())] + "…");
        Assert.StartsWith("…", shown); // on the left: the end of a right-to-left line
        Assert.EndsWith(Rev("لاعب"), shown);

        var latin = TextLayout.Create("A very long player name here", Body with { Overflow = TextOverflow.Ellipsis, Direction = TextDirection.LeftToRight }, 250, 50, TextFixtures.Installed);
        Assert.True(latin.IsTruncated);
        Assert.Equal(latin.Lines[0].VisualOrder.Max(), latin.Lines[0].VisualOrder[^1]); // ellipsis last, at the right

        // The height is 105.8, room for two lines of 50.4 but not for a third.
        var twoLines = TextLayout.Create(Paragraph, Body with { Overflow = TextOverflow.Ellipsis }, 400, 36 * 1.4f * 2 + 5, TextFixtures.Installed);
        Assert.Equal(2, twoLines.LineCount);
        Assert.True(twoLines.IsTruncated);

        // The box is slightly lower than a 50.4 line, yet a text that fits the width must not be
        // reported as truncated.
        var fits = TextLayout.Create("قصير", Body with { Overflow = TextOverflow.Ellipsis }, 300, 50, TextFixtures.Installed);
        Assert.False(fits.IsTruncated);
    }

    [Fact]
    public void ShrinkToFitReducesTheSizeUntilTheTextFits()
    {
        var style = Body with { Overflow = TextOverflow.ShrinkToFit, MinFontSize = 12 };
        var text = "هذا النص يصغر حتى يتسع في سطر واحد";
        // Unlimited height would let the text wrap at full size, so a single line shows that
        // shrinking is preferred to wrapping here.
        var oneLine = TextLayout.Create(text, style, 300, float.PositiveInfinity, TextFixtures.Installed);
        Assert.Equal(1, oneLine.LineCount);
        // The lower bound catches shrinking further than needed, which the upper bound alone would
        // accept.
        Assert.InRange(oneLine.Width, 280, 300.01f); // as large as still fits
        Assert.True(oneLine.FontSize < 36);
        Assert.False(oneLine.IsTruncated);

        var box = TextLayout.Create(Paragraph, style, 400, 160, TextFixtures.Installed);
        Assert.True(box.Height <= 160.01f && box.FontSize < 36 && box.FontSize >= 12);
        Assert.All(box.Lines, l => Assert.True(l.Width <= 400.01f));

        Assert.Equal(36, TextLayout.Create("قصير", style, 300, 60, TextFixtures.Installed).FontSize);
        // Even the smallest size cannot fit this box, so shrinking stops at MinFontSize and the
        // loss is reported through IsTruncated.
        var impossible = TextLayout.Create(Paragraph, style, 100, 20, TextFixtures.Installed);
        Assert.Equal(12, impossible.FontSize);
        Assert.True(impossible.IsTruncated);
    }

    [Theory]
    [MemberData(nameof(FontSets))]
    public void ArabicInkStaysInsideItsLines(string set)
    {
        // Tall alef with hamza and shadda above, deep yeh and meem below.
        var text = "إِلَىٰ آخِرِ الشَّجَرِ\nمُجْتَمِعٌ يَّجِي";
        var layout = TextLayout.Create(text, Body, 800, float.PositiveInfinity, Fonts(set));
        Assert.True(layout.Height >= 2 * 36 * 1.4f - 0.01f);
        // Spare rows above and below the layout give stray marks somewhere to land; without them
        // they would be clipped by the bitmap and go unseen.
        const int margin = 40;
        using var bitmap = new SKBitmap(820, (int)layout.Height + 2 * margin);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Black);
            layout.Draw(canvas, 10, margin, 800);
        }
        for (var y = 0; y < bitmap.Height; y++)
        {
            // One pixel of slack on each side allows for antialiased edges and a fractional layout
            // height.
            var inside = y >= margin - 1 && y <= margin + layout.Height + 1;
            if (inside) continue;
            for (var x = 0; x < bitmap.Width; x++)
                Assert.True(bitmap.GetPixel(x, y).Red < 40, $"ink at row {y}, outside the layout's {layout.Height:F1} units");
        }
    }

    [Fact]
    public void AlignmentFollowsTheParagraphDirection()
    {
        var rtl = TextLayout.Create("مرحبا", Body, 500, float.PositiveInfinity, TextFixtures.Installed);
        var ltr = TextLayout.Create("Hello", Body, 500, float.PositiveInfinity, TextFixtures.Installed);
        Assert.True(rtl.IsRightToLeft);
        Assert.False(ltr.IsRightToLeft);
        // Right-to-left text ends at the right edge by default, so its leftmost ink should lie one
        // text width in from 500.
        Assert.Equal(500 - rtl.Width, InkLeft(rtl, 500), 6f); // within a side bearing
        Assert.Equal(0, InkLeft(ltr, 500), 5f);
        var centred = TextLayout.Create("مرحبا", Body with { Align = TextAlign.Center }, 500, float.PositiveInfinity, TextFixtures.Installed);
        Assert.Equal((500 - centred.Width) / 2, InkLeft(centred, 500), 6f);
    }

    /// <summary>
    /// Scans column by column from the left, so the first bright pixel met gives the leftmost ink.
    /// The layout is drawn 2 units down in a bitmap 4 taller, which keeps marks just outside its
    /// box visible.
    /// </summary>
    private static float InkLeft(TextLayout layout, int width)
    {
        using var bitmap = new SKBitmap(width, (int)layout.Height + 4);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Black);
            layout.Draw(canvas, 0, 2, width);
        }
        for (var x = 0; x < width; x++)
            for (var y = 0; y < bitmap.Height; y++)
                if (bitmap.GetPixel(x, y).Red > 60) return x;
        // A blank drawing gives NaN, which is within no tolerance of a number, so the calling
        // assertion fails.
        return float.NaN;
    }

    [Fact]
    public void CaretsStandBeforeTheirCharacterInReadingOrder()
    {
        var fonts = TextFixtures.Installed;
        var rtl = TextLayout.Create("مرحبا", Body, 500, float.PositiveInfinity, fonts);
        Assert.Equal(500, rtl.Caret(0, 500).X, 0.5f);
        // Index 5 is the text's length: a caret may stand after the last character, here at the
        // left end.
        Assert.Equal(500 - rtl.Width, rtl.Caret(5, 500).X, 0.5f);
        var steps = Enumerable.Range(0, 6).Select(i => rtl.Caret(i, 500).X).ToList();
        Assert.Equal(steps.OrderByDescending(v => v), steps); // each letter moves the caret left

        var ltr = TextLayout.Create("Hello", Body, 500, float.PositiveInfinity, fonts);
        Assert.Equal(0, ltr.Caret(0, 500).X, 0.5f);
        Assert.Equal(ltr.Width, ltr.Caret(5, 500).X, 0.5f);

        // In "Ali فاز" set right to left, the Latin name stands at the right and reads left to right.
        var mixed = TextLayout.Create("Ali فاز", Body with { Direction = TextDirection.RightToLeft }, 500, float.PositiveInfinity, fonts);
        Assert.True(mixed.Caret(0, 500).X < mixed.Caret(1, 500).X);
        // Index 4 is the first Arabic letter, after "Ali" and a space, and it continues to the
        // left of the name.
        Assert.True(mixed.Caret(4, 500).X < mixed.Caret(0, 500).X);

        var twoLines = TextLayout.Create("سطر أول\nسطر ثان", Body, 500, float.PositiveInfinity, fonts);
        // The first line has seven characters and the newline is index 7, so index 8 starts the
        // second line. With two lines of equal height, its top is half the total.
        var second = twoLines.Caret(8, 500);
        Assert.Equal(twoLines.Height / 2, second.Top, 0.01f);
        Assert.Equal(500, second.X, 0.5f);
    }
}
