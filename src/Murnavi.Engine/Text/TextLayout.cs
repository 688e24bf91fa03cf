using SkiaSharp;

namespace Murnavi.Engine.Text;

/// <summary>Where lines sit inside the layout box. Start and End follow the paragraph direction.</summary>
public enum TextAlign { Start, Center, End, Left, Right }

/// <summary>What happens when the text does not fit the box.</summary>
public enum TextOverflow { Wrap, Ellipsis, ShrinkToFit, Overflow }

public enum TextDirection { Auto, RightToLeft, LeftToRight }

/// <summary>How a piece of text is set. Sizes are in reference-canvas units.</summary>
public sealed record TextStyle
{
    public float FontSize { get; init; } = 36;
    public bool Bold { get; init; }
    public SKColor Color { get; init; } = SKColors.White;
    public TextAlign Align { get; init; } = TextAlign.Start;
    public TextOverflow Overflow { get; init; } = TextOverflow.Wrap;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineHeight { get; init; } = 1.4f;
    /// <summary>
    /// Paragraph direction. Auto takes it from the first strong character (right to left when there
    /// is none); force RightToLeft for Arabic sentences that may begin with a Latin name.
    /// </summary>
    public TextDirection Direction { get; init; } = TextDirection.Auto;
    /// <summary>Smallest size ShrinkToFit may reach.</summary>
    public float MinFontSize { get; init; } = 12;
}

/// <summary>Draws the inline icons of <c>&lt;sprite=N&gt;</c> tags.</summary>
public interface IInlineSpriteSource
{
    void DrawSprite(SKCanvas canvas, int index, SKRect rect);
}

/// <summary>
/// A shaped, ordered and broken piece of rich text, ready to draw. Immutable once made; get
/// shared instances through <see cref="TextLayoutCache"/> so static labels cost nothing per frame.
/// </summary>
public sealed class TextLayout
{
    private const string Ellipsis = "\u2026";

    [ThreadStatic] private static SKPaint? _paint;

    private readonly TextStyle _style;
    private readonly IReadOnlyList<LayoutLine> _lines;
    private readonly float _lineBox;

    private TextLayout(TextStyle style, IReadOnlyList<LayoutLine> lines, float fontSize, float height, bool truncated)
    {
        _lineBox = lines.Count == 0 ? height : height / lines.Count;
        _style = style;
        _lines = lines;
        FontSize = fontSize;
        Height = height;
        IsTruncated = truncated;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    }

    /// <summary>Width actually used by the longest line.</summary>
    public float Width { get; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; }
    /// <summary>The size the text was set at: the style's, or smaller after shrinking to fit.</summary>
    public float FontSize { get; }
    public int LineCount => _lines.Count;
    /// <summary>True when text was cut and ended with an ellipsis.</summary>
    public bool IsTruncated { get; }
    /// <summary>Direction of the first paragraph.</summary>
    public bool IsRightToLeft => _lines.Count > 0 && _lines[0].RightToLeft;

    internal IReadOnlyList<LayoutLine> Lines => _lines;

    public static TextLayout Create(string text, TextStyle style, float maxWidth, float maxHeight = float.PositiveInfinity) =>
        Create(text, style, maxWidth, maxHeight, TextFonts.Current);

    internal static TextLayout Create(string text, TextStyle style, float maxWidth, float maxHeight, FontSet fonts)
    {
        if (float.IsNaN(maxWidth) || maxWidth <= 0) maxWidth = float.PositiveInfinity;
        if (float.IsNaN(maxHeight) || maxHeight <= 0) maxHeight = float.PositiveInfinity;
        var shaped = ShapedText.Shape(RichText.Parse(text), style.Direction, style.Bold, fonts);
        var setter = new Setter(shaped, style, fonts, maxWidth, maxHeight);
        return style.Overflow switch
        {
            TextOverflow.Overflow => setter.Arrange(style.FontSize, LineBreaker.Break(shaped, style.FontSize, maxWidth, wrap: false)),
            TextOverflow.Wrap => setter.Arrange(style.FontSize, LineBreaker.Break(shaped, style.FontSize, maxWidth, wrap: true)),
            TextOverflow.Ellipsis => setter.Truncate(style.FontSize),
            _ => setter.Shrink(),
        };
    }

    /// <summary>Draws the layout into the box whose top-left corner is (x, y) and whose width is boxWidth.</summary>
    public void Draw(SKCanvas canvas, float x, float y, float boxWidth, IInlineSpriteSource? sprites = null)
    {
        if (float.IsNaN(boxWidth) || float.IsInfinity(boxWidth)) boxWidth = Width;
        var paint = _paint ??= new SKPaint { IsAntialias = true };
        foreach (var line in _lines)
        {
            var lineX = x + Offset(line, boxWidth);
            foreach (var blob in line.Blobs)
            {
                paint.Color = blob.Color ?? _style.Color;
                if (blob.Color is { } c && _style.Color.Alpha < 255) paint.Color = c.WithAlpha((byte)(c.Alpha * _style.Color.Alpha / 255));
                canvas.DrawText(blob.Blob, lineX, y + line.Baseline, paint);
            }
            if (sprites is null) continue;
            foreach (var s in line.Sprites)
                sprites.DrawSprite(canvas, s.Index, SKRect.Create(lineX + s.X, y + line.Baseline - 0.82f * s.Size, s.Size, s.Size));
        }
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> of the text (tags removed)
    /// stands in a box of the given width: x from the box's left edge, and its line's top and height.
    /// An index past a line's last character puts the caret at that line's end in reading order.
    /// </summary>
    public (float X, float Top, float Height) Caret(int index, float boxWidth)
    {
        if (float.IsNaN(boxWidth) || float.IsInfinity(boxWidth)) boxWidth = Width;
        var lineIndex = -1;
        for (var i = 0; i < _lines.Count; i++)
        {
            if (_lines[i].Start < 0) continue;
            lineIndex = i;
            if (index < _lines[i].End) break;
        }
        if (lineIndex < 0) return (0, 0, _lineBox);
        var line = _lines[lineIndex];
        var k = Array.IndexOf(line.VisualOrder, index);
        var x = k >= 0
            ? line.CharRtl[k] ? line.CharLeft[k] + line.CharWidth[k] : line.CharLeft[k]
            : line.RightToLeft ? 0 : line.Width;
        return (Offset(line, boxWidth) + x, lineIndex * _lineBox, _lineBox);
    }

    private float Offset(LayoutLine line, float boxWidth)
    {
        var free = boxWidth - line.Width;
        return _style.Align switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => free,
            TextAlign.Center => free / 2,
            TextAlign.Start => line.RightToLeft ? free : 0,
            _ => line.RightToLeft ? 0 : free,
        };
    }

    /// <summary>Sets one shaped text into lines under the style's overflow rule.</summary>
    private readonly struct Setter(ShapedText shaped, TextStyle style, FontSet fonts, float maxWidth, float maxHeight)
    {
        private float LineBox(float size, float ascent, float descent) => Math.Max(style.LineHeight, ascent + descent) * size;

        public TextLayout Arrange(float size, List<LineSpan> spans, ShapedText? lastShaped = null)
        {
            var ascent = Math.Max(shaped.Ascent, lastShaped?.Ascent ?? 0);
            var descent = Math.Max(shaped.Descent, lastShaped?.Descent ?? 0);
            var box = LineBox(size, ascent, descent);
            // Glyph ascent and descent sit centred in the line box, so Arabic marks never touch its edges.
            var first = (box - (ascent + descent) * size) / 2 + ascent * size;
            var lines = new List<LayoutLine>(spans.Count);
            for (var i = 0; i < spans.Count; i++)
            {
                var baseline = first + i * box;
                if (i == spans.Count - 1 && lastShaped is not null)
                {
                    lines.Add(LayoutLine.Build(lastShaped, lastShaped.Paragraphs[0], 0, lastShaped.Text.Length, size, baseline, cut: true));
                    continue;
                }
                var s = spans[i];
                lines.Add(LayoutLine.Build(shaped, shaped.Paragraphs[s.Paragraph], s.Start, s.End, size, baseline));
            }
            return new TextLayout(style, lines, size, spans.Count * box, lastShaped is not null);
        }

        private int MaxLines(float size) => float.IsPositiveInfinity(maxHeight)
            ? 1
            : Math.Max(1, (int)Math.Floor((maxHeight + 0.01f) / LineBox(size, shaped.Ascent, shaped.Descent)));

        public TextLayout Truncate(float size)
        {
            var wrap = !float.IsPositiveInfinity(maxHeight);
            var spans = LineBreaker.Break(shaped, size, maxWidth, wrap);
            var maxLines = MaxLines(size);
            var lastIndex = Math.Min(maxLines, spans.Count) - 1;
            var lastSpan = spans[lastIndex];
            var para = shaped.Paragraphs[lastSpan.Paragraph];
            var cutsText = spans.Count > maxLines || LineBreaker.Width(shaped, lastSpan.Start, lastSpan.End, size) > maxWidth + 0.01f;
            if (!cutsText) return Arrange(size, spans);
            spans.RemoveRange(lastIndex + 1, spans.Count - lastIndex - 1);
            var truncated = TruncateLine(para, lastSpan.Start, para.End, size);
            return Arrange(size, spans, truncated);
        }

        /// <summary>The longest start of [start, end) that fits the width with an ellipsis after it, reshaped.</summary>
        private ShapedText TruncateLine(ShapedParagraph para, int start, int end, float size)
        {
            var direction = (para.Level & 1) == 1 ? TextDirection.RightToLeft : TextDirection.LeftToRight;
            var budget = maxWidth - 1f * size;
            var cut = start;
            var width = 0f;
            for (var i = start; i < end; i++)
            {
                if (shaped.ClusterStart[i] && i > start && width + shaped.Advance[i] * size > budget) break;
                width += shaped.Advance[i] * size;
                cut = i + 1;
            }
            while (cut < end && !shaped.ClusterStart[cut]) cut++;
            while (true)
            {
                var visibleEnd = cut;
                while (visibleEnd > start && LineBreaker.IsBreakSpace(shaped.Text[visibleEnd - 1])) visibleEnd--;
                var candidate = ShapedText.Shape(shaped.Rich.Slice(start, visibleEnd, Ellipsis), direction, style.Bold, fonts);
                if (visibleEnd <= start || LineBreaker.Width(candidate, 0, candidate.Text.Length, size) <= maxWidth + 0.01f)
                    return candidate;
                cut = visibleEnd - 1;
                while (cut > start && !shaped.ClusterStart[cut]) cut--;
            }
        }

        private bool Fits(float size)
        {
            var wrap = !float.IsPositiveInfinity(maxHeight);
            var spans = LineBreaker.Break(shaped, size, maxWidth, wrap);
            if (spans.Count > MaxLines(size) && wrap) return false;
            foreach (var s in spans)
                if (s.BrokeInsideWord || LineBreaker.Width(shaped, s.Start, s.End, size) > maxWidth + 0.01f) return false;
            return true;
        }

        public TextLayout Shrink()
        {
            var wrap = !float.IsPositiveInfinity(maxHeight);
            var max = style.FontSize;
            var min = Math.Min(style.MinFontSize, max);
            if (Fits(max)) return Arrange(max, LineBreaker.Break(shaped, max, maxWidth, wrap));
            if (!Fits(min)) return Truncate(min);
            // Sizes that fit form a range from the minimum up; a few halvings land within a quarter unit.
            while (max - min > 0.25f)
            {
                var mid = (min + max) / 2;
                if (Fits(mid)) min = mid;
                else max = mid;
            }
            return Arrange(min, LineBreaker.Break(shaped, min, maxWidth, wrap));
        }
    }
}
