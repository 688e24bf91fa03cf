using HarfBuzzSharp;
using System.Globalization;
using Buffer = HarfBuzzSharp.Buffer;

namespace Murnavi.Engine.Text;

/// <summary>One run of glyphs of a single face and level, or one inline icon. Measures are in ems.</summary>
internal sealed class ShapedRun
{
    public int Start;
    public int End;
    public byte Level;
    public FontFace? Face;
    public int Sprite = -1;
    public uint[] Glyphs = [];
    /// <summary>Text index of each glyph's cluster, in the order HarfBuzz placed the glyphs (visual order).</summary>
    public int[] Clusters = [];
    public float[] Advances = [];
    public float[] OffsetX = [];
    public float[] OffsetY = [];
}

internal sealed class ShapedParagraph
{
    public int Start;
    public int End;
    public required BidiParagraph Bidi;
    public byte Level;
    public List<ShapedRun> Runs = [];
}

/// <summary>
/// Rich text resolved for direction, split into runs and shaped, independent of the size: the
/// layout scales ems to the font size, so shrinking or re-wrapping never reshapes.
/// </summary>
internal sealed class ShapedText
{
    public const float SpriteAdvance = 1.2f;

    private ShapedText(RichText rich)
    {
        Rich = rich;
        var n = rich.Text.Length;
        Advance = new float[n];
        ClusterStart = new bool[n];
        RunOf = new int[n];
    }

    public RichText Rich { get; }
    public string Text => Rich.Text;
    public List<ShapedParagraph> Paragraphs { get; } = [];
    /// <summary>Advance of the cluster that starts at each index (0 inside a cluster), in ems.</summary>
    public float[] Advance { get; }
    public bool[] ClusterStart { get; }
    /// <summary>Index of each character's run within its paragraph.</summary>
    public int[] RunOf { get; }
    /// <summary>Ink above the baseline the lines must leave room for, in ems: the faces' tall letters or any taller glyph.</summary>
    public float Ascent { get; private set; }
    public float Descent { get; private set; }
    private float InkAscent { get; set; }
    private float InkDescent { get; set; }

    public static ShapedText Shape(RichText rich, TextDirection direction, bool bold, FontSet fonts)
    {
        var shaped = new ShapedText(rich);
        var text = rich.Text;
        var start = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] is not ('\n' or '\u2028' or '\u2029')) continue;
            shaped.ShapeParagraph(start, i, direction, bold, fonts);
            start = i + 1;
        }
        foreach (var p in shaped.Paragraphs)
            foreach (var run in p.Runs)
            {
                if (run.Face is null) continue;
                shaped.Ascent = Math.Max(shaped.Ascent, run.Face.Ascent);
                shaped.Descent = Math.Max(shaped.Descent, run.Face.Descent);
            }
        if (shaped.Ascent == 0)
        {
            var face = fonts.Primary(true, FaceWeight.Regular);
            shaped.Ascent = face.Ascent;
            shaped.Descent = face.Descent;
        }
        shaped.Ascent = Math.Max(shaped.Ascent, shaped.InkAscent);
        shaped.Descent = Math.Max(shaped.Descent, shaped.InkDescent);
        return shaped;
    }

    private void ShapeParagraph(int start, int end, TextDirection direction, bool bold, FontSet fonts)
    {
        var span = Text.AsSpan(start, end - start);
        // A paragraph with no strong character (digits, icons) follows the right-to-left interface.
        var bidi = BidiParagraph.Resolve(span, direction, fallbackLevel: 1);
        var paragraph = new ShapedParagraph { Start = start, End = end, Bidi = bidi, Level = bidi.ParagraphLevel };
        Paragraphs.Add(paragraph);
        if (end == start) return;

        var faces = ChooseFaces(start, end, bold, fonts, bidi.IsRightToLeft);
        var runStart = start;
        for (var i = start + 1; i <= end; i++)
        {
            if (i < end && !IsRunBoundary(i, faces, bidi, start)) continue;
            var run = new ShapedRun { Start = runStart, End = i, Level = bidi.Levels[runStart - start], Face = faces[runStart - start] };
            for (var k = runStart; k < i; k++) RunOf[k] = paragraph.Runs.Count;
            if (Rich.Sprites[runStart] >= 0)
            {
                run.Sprite = Rich.Sprites[runStart];
                Advance[runStart] = SpriteAdvance;
                ClusterStart[runStart] = true;
            }
            else ShapeRun(run, span, start);
            paragraph.Runs.Add(run);
            runStart = i;
        }
    }

    private bool IsRunBoundary(int i, FontFace?[] faces, BidiParagraph bidi, int start)
    {
        var k = i - start;
        if (char.IsLowSurrogate(Text[i])) return false;
        return bidi.Levels[k] != bidi.Levels[k - 1] || faces[k] != faces[k - 1]
            || Rich.Sprites[i] >= 0 || Rich.Sprites[i - 1] >= 0;
    }

    private FontFace?[] ChooseFaces(int start, int end, bool bold, FontSet fonts, bool rtl)
    {
        var n = end - start;
        var arabic = new bool[n];
        var known = new bool[n];
        for (var k = 0; k < n; k++)
        {
            var kind = ScriptOf(Text[start + k]);
            known[k] = kind != 0;
            arabic[k] = kind == 1;
        }
        // Digits, spaces and punctuation take the script of the text around them, so "Ali99" stays Latin
        // and "57 نقطة" uses the Arabic face throughout.
        int? last = null;
        for (var k = 0; k < n; k++)
        {
            if (known[k]) last = k;
            else if (last is { } l) arabic[k] = arabic[l];
            else
            {
                var next = Array.IndexOf(known, true, k);
                arabic[k] = next >= 0 ? arabic[next] : rtl;
            }
        }
        var faces = new FontFace?[n];
        for (var k = 0; k < n; k++)
        {
            var i = start + k;
            if (Rich.Sprites[i] >= 0) continue;
            var weight = bold ? FaceWeight.Display : Rich.Bold[i] ? FaceWeight.Bold : FaceWeight.Regular;
            var c = Text[i];
            if (char.IsLowSurrogate(c) && k > 0)
            {
                faces[k] = faces[k - 1];
                continue;
            }
            // Most characters are letters of the text faces: settled at once.
            if (known[k] && char.IsLetter(c) && (i + 1 >= end || Text[i + 1] != '\uFE0F'))
            {
                var primary = fonts.Primary(arabic[k], weight);
                if (primary.HasGlyph(c))
                {
                    faces[k] = primary;
                    continue;
                }
            }
            var pair = char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(Text[i + 1]);
            var cp = pair ? char.ConvertToUtf32(c, Text[i + 1]) : c;
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            var previous = k > 0 ? faces[k - 1] : null;
            // Invisible controls and variation selectors stay with their base, and so do marks the
            // base's face has, so clusters and joining survive.
            if (previous is not null && (category == UnicodeCategory.Format || IsVariationSelector(cp)
                || (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark && previous.HasGlyph(cp))))
            {
                faces[k] = previous;
                continue;
            }
            // Asked to show as an emoji (U+FE0F after it), or an emoji by default and not asked to
            // show as text (U+FE0E): the colour face, where there is one.
            var after = i + (pair ? 2 : 1);
            var selector = after < end ? Text[after] : '\0';
            if ((selector == '\uFE0F' || (IsEmojiByDefault(cp) && selector != '\uFE0E')) && fonts.Emoji is { } emoji && emoji.HasGlyph(cp))
            {
                faces[k] = emoji;
                continue;
            }
            // Spaces, digits and punctuation stay in the text face they follow, never in an emoji's
            // or other fallback face (whose space is far wider).
            if (previous is not null && !known[k] && fonts.IsTextFace(previous) && previous.HasGlyph(cp))
            {
                faces[k] = previous;
                continue;
            }
            faces[k] = category == UnicodeCategory.Format
                ? fonts.Primary(arabic[k], weight)
                : fonts.ForCharacter(cp, arabic[k], weight) ?? fonts.Primary(arabic[k], weight);
        }
        return faces;
    }

    // The pictograph blocks beyond the basic plane show as emoji unless asked otherwise; the older
    // symbols of the basic plane (hearts, suns, arrows) show as text unless followed by U+FE0F.
    private static bool IsEmojiByDefault(int cp) => cp is >= 0x1F300 and <= 0x1FAFF or >= 0x1F004 and <= 0x1F251;

    private static bool IsVariationSelector(int cp) => cp is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>1 for Arabic letters, 2 for other letters, 0 for characters that follow their neighbours.</summary>
    private static int ScriptOf(char c)
    {
        if (c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\u0870' and <= '\u08FF'
            or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
            return char.IsLetter(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark ? 1 : 0;
        return char.IsLetter(c) || char.IsHighSurrogate(c) ? 2 : 0;
    }

    [ThreadStatic] private static Buffer? _buffer;
    [ThreadStatic] private static Language? _arabic;

    private void ShapeRun(ShapedRun run, ReadOnlySpan<char> paragraph, int paragraphStart)
    {
        var face = run.Face!;
        // One buffer per thread, emptied for each run.
        var buffer = _buffer ??= new Buffer();
        buffer.ClearContents();
        // The whole paragraph is given as context so letters at a run's edge still join across it.
        buffer.AddUtf16(paragraph, run.Start - paragraphStart, run.End - run.Start);
        buffer.Direction = (run.Level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        if (buffer.Script == Script.Arabic) buffer.Language = _arabic ??= new Language("ar");
        face.Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var count = infos.Length;
        run.Glyphs = new uint[count];
        run.Clusters = new int[count];
        run.Advances = new float[count];
        run.OffsetX = new float[count];
        run.OffsetY = new float[count];
        var em = 1f / face.UnitsPerEm;
        for (var g = 0; g < count; g++)
        {
            var cluster = (int)infos[g].Cluster + paragraphStart;
            run.Glyphs[g] = infos[g].Codepoint;
            run.Clusters[g] = cluster;
            run.Advances[g] = positions[g].XAdvance * em;
            run.OffsetX[g] = positions[g].XOffset * em;
            run.OffsetY[g] = positions[g].YOffset * em;
            var (top, bottom) = face.Ink(infos[g].Codepoint, positions[g].YOffset);
            InkAscent = Math.Max(InkAscent, top);
            InkDescent = Math.Max(InkDescent, bottom);
            Advance[cluster] += run.Advances[g];
            ClusterStart[cluster] = true;
        }
    }
}
