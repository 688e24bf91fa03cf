namespace Murnavi.Engine.Text;

/// <summary>
/// The Unicode bidirectional algorithm: resolves the embedding level of every character of a
/// text (explicit embeddings, overrides and isolates, weak and neutral types, bracket pairs) and
/// orders lines for display. The text may hold several paragraphs separated by paragraph
/// separators; each one is resolved on its own.
/// </summary>
public sealed class BidiParagraph
{
    internal const int MaxDepth = 125;

    private BidiParagraph(BidiClass[] classes, byte[] levels, byte paragraphLevel)
    {
        Classes = classes;
        Levels = levels;
        ParagraphLevel = paragraphLevel;
    }

    /// <summary>The characters' own bidirectional types.</summary>
    public BidiClass[] Classes { get; }

    /// <summary>Resolved embedding level of every character, before the line rules.</summary>
    public byte[] Levels { get; }

    /// <summary>Embedding level of the first paragraph: 0 left to right, 1 right to left.</summary>
    public byte ParagraphLevel { get; }

    public bool IsRightToLeft => (ParagraphLevel & 1) == 1;

    /// <summary>
    /// Resolves the levels of a text given as code points. <paramref name="fallbackLevel"/> is the
    /// paragraph level an automatic paragraph takes when it holds no strong character.
    /// </summary>
    public static BidiParagraph Resolve(ReadOnlySpan<int> codePoints, TextDirection direction = TextDirection.Auto, byte fallbackLevel = 0)
    {
        var classes = new BidiClass[codePoints.Length];
        for (var i = 0; i < classes.Length; i++) classes[i] = BidiData.GetClass(codePoints[i]);
        return Resolve(codePoints, classes, direction, fallbackLevel);
    }

    /// <summary>Resolves a sequence given by bidirectional types alone; no character pairs as a bracket.</summary>
    internal static BidiParagraph Resolve(BidiClass[] classes, TextDirection direction) =>
        Resolve(new int[classes.Length], classes, direction, 0);

    private static BidiParagraph Resolve(ReadOnlySpan<int> codePoints, BidiClass[] classes, TextDirection direction, byte fallbackLevel)
    {
        var n = classes.Length;
        var levels = new byte[n];
        var first = direction switch
        {
            TextDirection.RightToLeft => (byte)1,
            TextDirection.LeftToRight => (byte)0,
            _ => fallbackLevel,
        };
        var start = 0;
        var firstSet = false;
        for (var i = 0; i < n; i++)
        {
            if (classes[i] != BidiClass.B && i != n - 1) continue;
            var level = new Resolver(codePoints, classes, levels, start, i + 1, direction, fallbackLevel).Run();
            if (!firstSet) first = level;
            firstSet = true;
            start = i + 1;
        }
        return new BidiParagraph(classes, levels, first);
    }

    /// <summary>Resolves a UTF-16 text; both halves of a surrogate pair share their character's level.</summary>
    public static BidiParagraph Resolve(ReadOnlySpan<char> text, TextDirection direction = TextDirection.Auto, byte fallbackLevel = 0)
    {
        var cps = new int[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cps[i] = cps[i + 1] = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else cps[i] = text[i];
        }
        return Resolve(cps, direction, fallbackLevel);
    }

    /// <summary>True for the characters the algorithm removes (embedding controls and boundary neutrals).</summary>
    public static bool IsRemoved(BidiClass c) =>
        c is BidiClass.BN or BidiClass.LRE or BidiClass.RLE or BidiClass.LRO or BidiClass.RLO or BidiClass.PDF;

    /// <summary>
    /// Levels of the line [start, end) after the line rule: separators, and white space before
    /// them or at the end of the line, return to the paragraph level.
    /// </summary>
    public byte[] LineLevels(int start, int end, byte paragraphLevel)
    {
        var result = Levels.AsSpan(start, end - start).ToArray();
        var trailing = true;
        for (var i = end - 1; i >= start; i--)
        {
            var c = Classes[i];
            if (c is BidiClass.S or BidiClass.B)
            {
                result[i - start] = paragraphLevel;
                trailing = true;
            }
            else if (trailing && (c is BidiClass.WS or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI || IsRemoved(c)))
                result[i - start] = paragraphLevel;
            else trailing = false;
        }
        return result;
    }

    /// <summary>Visual order of a line: entry v is the logical index shown at visual position v.</summary>
    public static int[] Reorder(ReadOnlySpan<byte> levels)
    {
        var order = new int[levels.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        byte max = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            if (l > max) max = l;
            if ((l & 1) == 1 && l < lowestOdd) lowestOdd = l;
        }
        var at = levels.ToArray();
        for (int level = max; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < at.Length; i++)
            {
                if (at[i] < level) continue;
                var j = i;
                while (j + 1 < at.Length && at[j + 1] >= level) j++;
                order.AsSpan(i, j - i + 1).Reverse();
                at.AsSpan(i, j - i + 1).Reverse();
                i = j;
            }
        }
        return order;
    }

    /// <summary>The mirrored form of a character shown right to left, or the character itself.</summary>
    public static int Mirror(int codePoint) => BidiData.GetMirror(codePoint);
}
