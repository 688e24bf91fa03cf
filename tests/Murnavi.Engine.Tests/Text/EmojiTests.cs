using Murnavi.Engine.Text;

namespace Murnavi.Engine.Tests.Text;

/// <summary>Skips when this machine has no colour emoji face (Debian package fonts-noto-color-emoji).</summary>
public sealed class NeedsEmojiFontFactAttribute : FactAttribute
{
    public NeedsEmojiFontFactAttribute()
    {
        if (TextFixtures.Installed.Emoji is null)
            Skip = "no colour emoji face is installed (Debian package fonts-noto-color-emoji)";
    }
}

public class EmojiTests
{
    private static FontSet Fonts => TextFixtures.Installed;

    private static ShapedRun RunAt(ShapedText shaped, int index)
    {
        var paragraph = shaped.Paragraphs.Single(p => index >= p.Start && index < p.End);
        return paragraph.Runs[shaped.RunOf[index]];
    }

    [NeedsEmojiFontFact]
    public void ASpaceAfterAnEmojiIsSetInTheTextFace()
    {
        var shaped = ShapedText.Shape(RichText.Parse("ربحت 😀 اليوم"), TextDirection.Auto, false, Fonts);
        var emoji = "ربحت ".Length;
        var space = emoji + 2;
        Assert.Same(Fonts.Emoji, RunAt(shaped, emoji).Face);
        Assert.True(Fonts.IsTextFace(RunAt(shaped, space).Face!));
        // As wide as the space before the emoji, a quarter of an em or so, not an emoji's width.
        Assert.Equal(shaped.Advance[emoji - 1], shaped.Advance[space], 3);
        Assert.InRange(shaped.Advance[space], 0.15f, 0.45f);
    }

    [NeedsEmojiFontFact]
    public void ThePresentationSelectorsChooseTheEmojiOrTheTextFace()
    {
        // A heart the text faces have, asked for as an emoji, as text, and as it comes.
        var asEmoji = ShapedText.Shape(RichText.Parse("أحب ❤\uFE0F كثيرا"), TextDirection.Auto, false, Fonts);
        var heart = "أحب ".Length;
        Assert.Same(Fonts.Emoji, RunAt(asEmoji, heart).Face);
        Assert.Same(Fonts.Emoji, RunAt(asEmoji, heart + 1).Face); // the selector joins its heart
        Assert.True(Fonts.IsTextFace(RunAt(asEmoji, heart + 2).Face!));
        Assert.Equal(1, asEmoji.Paragraphs[0].Runs.Count(r => r.Face == Fonts.Emoji));

        var asText = ShapedText.Shape(RichText.Parse("أحب ❤\uFE0E كثيرا"), TextDirection.Auto, false, Fonts);
        Assert.NotSame(Fonts.Emoji, RunAt(asText, heart).Face);

        // The layout draws the emoji in colour: its glyph run uses the emoji face.
        var layout = TextLayout.Create("❤\uFE0F", new TextStyle { FontSize = 40 }, 400, float.PositiveInfinity, Fonts);
        Assert.True(layout.Width > 20);
    }
}
