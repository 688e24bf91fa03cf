/*
 * Tests the shared layout cache and the choice of font faces. The cache test relies on object
 * identity: the same instance means a hit, another one means a new layout. The font tests build
 * FontSets from a copied font file, from a missing file and from the shared fixtures, and look at
 * the face picked for Arabic, Latin and bold text.
 */
using Murnavi.Engine.Text;
using SkiaSharp;

namespace Murnavi.Engine.Tests.Text;

public class TextCacheAndFontTests
{
    [Fact]
    public void TheCacheSharesLayoutsPerTextStyleAndBoxAndStaysBounded()
    {
        var style = new TextStyle { FontSize = 30 };
        // The cache is static and shared, so a unique text makes sure that no earlier entry can
        // match.
        var text = "نص ثابت " + Guid.NewGuid();
        var first = TextLayoutCache.Get(text, style, 400);
        // The empty with makes a separate but equal style, so the key has to compare styles by
        // value.
        Assert.Same(first, TextLayoutCache.Get(text, style with { }, 400)); // equal styles share
        Assert.NotSame(first, TextLayoutCache.Get(text, style, 300));
        Assert.NotSame(first, TextLayoutCache.Get(text, style with { Bold = true }, 400));
        Assert.NotSame(first, TextLayoutCache.Get(text, style, 400, 100));

        // These are more distinct texts than the cache can hold, and none of them touches the
        // first entry, so that one has to go.
        for (var i = 0; i < TextLayoutCache.Capacity + 50; i++) TextLayoutCache.Get("سطر " + i, style, 400);
        Assert.InRange(TextLayoutCache.Count, 1, TextLayoutCache.Capacity);
        // Recently used entries survive the flood; the first one was pushed out.
        var recent = TextLayoutCache.Get("سطر " + (TextLayoutCache.Capacity + 49), style, 400);
        Assert.Same(recent, TextLayoutCache.Get("سطر " + (TextLayoutCache.Capacity + 49), style, 400));
        // The test still holds the first layout, so a different instance here proves that the text
        // was laid out again.
        Assert.NotSame(first, TextLayoutCache.Get(text, style, 400));
    }

    [Fact]
    public void AFontFileSettingIsUsedForArabicAndLatin()
    {
        // Copy an installed face to a file of our own so the test names no system path.
        var arabic = TextFixtures.DejaVuOnly.Primary(true, FaceWeight.Regular).Typeface;
        var path = Path.Combine(Path.GetTempPath(), $"murnavi-font-{Guid.NewGuid():N}.ttf");
        // Both streams are closed at the end of this block, so the copy is complete before FontSet
        // opens it.
        using (var stream = arabic.OpenStream())
        using (var file = File.Create(path))
        {
            var bytes = new byte[stream.Length];
            stream.Read(bytes, bytes.Length);
            file.Write(bytes);
        }
        try
        {
            // The Latin family does not exist, so the Latin face below can only match if the font
            // file serves Latin as well.
            var fonts = new FontSet(new FontOptions { FontFile = path, LatinFamilies = ["No Such Family"] });
            Assert.Equal(arabic.FamilyName, fonts.Primary(true, FaceWeight.Regular).Typeface.FamilyName);
            Assert.Equal(arabic.FamilyName, fonts.Primary(false, FaceWeight.Regular).Typeface.FamilyName);
            // The copied file may hold just a regular face. The heavier weight must then come from
            // thickening, unless the face found is bold already.
            Assert.True(fonts.Primary(true, FaceWeight.Display).FakeBold || fonts.Primary(true, FaceWeight.Display).Typeface.IsBold);
            var layout = TextLayout.Create("Ali99 فاز", new TextStyle(), 1000, float.PositiveInfinity, fonts);
            Assert.True(layout.Width > 0);

            var missing = new FontSet(new FontOptions { FontFile = path + ".absent" });
            Assert.True(missing.Primary(true, FaceWeight.Regular).HasGlyph(0x0628), "a missing file falls back to the installed faces");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void BoldTextUsesABoldFaceOrThickensTheRegularOne()
    {
        foreach (var fonts in new[] { TextFixtures.Installed, TextFixtures.DejaVuOnly })
        {
            var shaped = ShapedText.Shape(RichText.Parse("عادي <b>عريض</b>"), TextDirection.Auto, false, fonts);
            var runs = shaped.Paragraphs[0].Runs;
            // The plain word comes first in the text and the bold one last, so this relies on the
            // runs being kept in text order.
            var regular = runs.First().Face!;
            var bold = runs.Last().Face!;
            Assert.NotSame(regular, bold);
            Assert.True(bold.Typeface.FontWeight >= (int)SKFontStyleWeight.SemiBold || bold.FakeBold);
        }
    }
}
