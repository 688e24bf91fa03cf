namespace Murnavi.Engine.Text;

/// <summary>One line of a paragraph: text indices [Start, End), End including trailing spaces.</summary>
internal readonly record struct LineSpan(int Paragraph, int Start, int End, bool BrokeInsideWord);

/// <summary>
/// Greedy line breaking at word boundaries. A word is only split, at cluster boundaries, when it
/// alone is wider than the box.
/// </summary>
internal static class LineBreaker
{
    public static bool IsBreakSpace(char c) => c is ' ' or '\u1680' or >= '\u2000' and <= '\u2006' or >= '\u2008' and <= '\u200A'
        or '\u205F' or '\u3000';

    /// <summary>Whether a line may start at index i of the paragraph [start, end).</summary>
    public static bool CanBreakBefore(string text, int i, int start)
    {
        if (i <= start) return false;
        var before = text[i - 1];
        var c = text[i];
        if (IsBreakSpace(before)) return !IsBreakSpace(c);
        if (before == '\u200B') return true;
        // After a hyphen or slash between two words ("Ali-Baba", "أ/ب").
        if (before is '-' or '\u2010' or '\u2013' or '\u2014' or '/' && i - 2 >= start)
            return char.IsLetterOrDigit(text[i - 2]) && char.IsLetterOrDigit(c);
        return false;
    }

    /// <summary>Width of [from, to) at the given size, without the trailing spaces.</summary>
    public static float Width(ShapedText shaped, int from, int to, float size)
    {
        while (to > from && IsBreakSpace(shaped.Text[to - 1])) to--;
        var w = 0f;
        for (var i = from; i < to; i++) w += shaped.Advance[i];
        return w * size;
    }

    public static List<LineSpan> Break(ShapedText shaped, float size, float maxWidth, bool wrap)
    {
        var lines = new List<LineSpan>();
        var text = shaped.Text;
        for (var p = 0; p < shaped.Paragraphs.Count; p++)
        {
            var para = shaped.Paragraphs[p];
            if (!wrap || float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(new LineSpan(p, para.Start, para.End, false));
                continue;
            }
            var lineStart = para.Start;
            while (true)
            {
                // Walk break opportunities, keeping the last one whose line still fits.
                var width = 0f;
                var trailingSpaces = 0f;
                var lastFit = -1;
                var i = lineStart;
                var overflowAt = -1;
                for (; i < para.End; i++)
                {
                    // A line of nothing but leading spaces is no line: wait for some ink first.
                    if (i > lineStart && width > 0 && shaped.ClusterStart[i] && CanBreakBefore(text, i, para.Start)) lastFit = i;
                    var adv = shaped.Advance[i] * size;
                    if (IsBreakSpace(text[i])) trailingSpaces += adv;
                    else
                    {
                        width += trailingSpaces + adv;
                        trailingSpaces = 0;
                    }
                    if (width > maxWidth + 0.01f)
                    {
                        overflowAt = i;
                        break;
                    }
                }
                if (overflowAt < 0)
                {
                    lines.Add(new LineSpan(p, lineStart, para.End, false));
                    break;
                }
                if (lastFit > lineStart)
                {
                    lines.Add(new LineSpan(p, lineStart, lastFit, false));
                    lineStart = lastFit;
                    continue;
                }
                // The first word alone is too wide: split it at the last cluster that fits (at least one).
                var cut = overflowAt;
                while (cut > lineStart && !shaped.ClusterStart[cut]) cut--;
                if (cut <= lineStart)
                {
                    cut = lineStart + 1;
                    while (cut < para.End && !shaped.ClusterStart[cut]) cut++;
                }
                lines.Add(new LineSpan(p, lineStart, cut, true));
                lineStart = cut;
                // Spaces at the cut are dropped, unless a mark rides on one (its cluster goes on).
                while (lineStart < para.End && IsBreakSpace(text[lineStart])
                       && (lineStart + 1 >= para.End || shaped.ClusterStart[lineStart + 1])) lineStart++;
                if (lineStart >= para.End) break;
            }
        }
        return lines;
    }
}
