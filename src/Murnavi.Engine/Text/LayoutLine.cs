using SkiaSharp;

namespace Murnavi.Engine.Text;

/// <summary>An inline icon of a line, at an x offset from the line's left edge.</summary>
internal readonly record struct LineSprite(int Index, float X, float Size);

/// <summary>Glyphs of one colour in a line, positioned from the line's left edge and baseline.</summary>
internal sealed record LineBlob(SKTextBlob Blob, SKColor? Color);

/// <summary>
/// A line placed in visual order, ready to draw. Its width is known at once; its glyph runs and
/// character edges are built the first time a draw or a caret asks for them, since many layouts
/// are only measured (preferred sizes, shrinking to fit).
/// </summary>
internal sealed class LayoutLine
{
    private readonly ShapedText _shaped;
    private readonly ShapedParagraph _para;
    private readonly float _size;
    private readonly int _from;
    private readonly int _to;
    private Details? _details;

    private LayoutLine(ShapedText shaped, ShapedParagraph para, int from, int to, float size)
    {
        _shaped = shaped;
        _para = para;
        _from = from;
        _to = to;
        _size = size;
    }

    public required float Width { get; init; }
    public required bool RightToLeft { get; init; }
    public required float Baseline { get; init; }
    public IReadOnlyList<LineBlob> Blobs => Built.Blobs;
    public IReadOnlyList<LineSprite> Sprites => Built.Sprites;
    /// <summary>Text index of every shown character from left to right, for tests and caret placement.</summary>
    public int[] VisualOrder => Built.VisualOrder;
    /// <summary>Left edge and width of each character of <see cref="VisualOrder"/>; a ligature's width is shared out.</summary>
    public float[] CharLeft => Built.CharLeft;
    public float[] CharWidth => Built.CharWidth;
    /// <summary>Whether each character of <see cref="VisualOrder"/> runs right to left.</summary>
    public bool[] CharRtl => Built.CharRtl;
    /// <summary>The line's text [Start, End) in its layout's text, trailing spaces included; -1 for a cut line.</summary>
    public int Start { get; init; } = -1;
    public int End { get; init; } = -1;

    private sealed record Details(IReadOnlyList<LineBlob> Blobs, IReadOnlyList<LineSprite> Sprites, int[] VisualOrder,
        float[] CharLeft, float[] CharWidth, bool[] CharRtl);

    // Layouts are shared between threads through the cache: whoever asks first builds, once.
    private Details Built
    {
        get
        {
            if (Volatile.Read(ref _details) is { } built) return built;
            lock (this) return _details ??= BuildDetails(_shaped, _para, _from, _to, _size);
        }
    }

    /// <summary>Measures the line [start, end); it is ordered for display and its glyph runs built when first drawn.</summary>
    public static LayoutLine Build(ShapedText shaped, ShapedParagraph para, int start, int end, float size, float baseline, bool cut = false)
    {
        var fullEnd = end;
        while (end > start && LineBreaker.IsBreakSpace(shaped.Text[end - 1])) end--;
        return new LayoutLine(shaped, para, start, end, size)
        {
            Width = LineBreaker.Width(shaped, start, end, size),
            RightToLeft = (para.Level & 1) == 1,
            Baseline = baseline,
            Start = cut ? -1 : start,
            End = cut ? -1 : fullEnd,
        };
    }

    private static Details BuildDetails(ShapedText shaped, ShapedParagraph para, int start, int end, float size)
    {
        // Pieces of constant run and level, in logical order, then put in visual order.
        var levels = end > start ? para.Bidi.LineLevels(start - para.Start, end - para.Start, para.Level) : [];
        var pieces = new List<(int From, int To, byte Level)>();
        for (var i = start; i < end;)
        {
            var j = i + 1;
            while (j < end && shaped.RunOf[j] == shaped.RunOf[i] && levels[j - start] == levels[i - start]) j++;
            pieces.Add((i, j, levels[i - start]));
            i = j;
        }
        var pieceLevels = new byte[pieces.Count];
        for (var p = 0; p < pieceLevels.Length; p++) pieceLevels[p] = pieces[p].Level;
        var order = BidiParagraph.Reorder(pieceLevels);

        var glyphs = new List<(FontFace Face, uint Glyph, SKPoint Pos, SKColor? Color)>(end - start + 8);
        var sprites = new List<LineSprite>();
        var chars = new CharEdges(end - start);
        var x = 0f;
        foreach (var index in order)
        {
            var (from, to, _) = pieces[index];
            var run = para.Runs[shaped.RunOf[from]];
            if (run.Face is null)
            {
                sprites.Add(new LineSprite(run.Sprite, x + (ShapedText.SpriteAdvance - 1) / 2 * size, size));
                chars.Begin(x, (run.Level & 1) == 1);
                chars.Add(from);
                x += ShapedText.SpriteAdvance * size;
                continue;
            }
            for (var g = 0; g < run.Glyphs.Length; g++)
            {
                var cluster = run.Clusters[g];
                if (cluster < from || cluster >= to) continue;
                if (g == 0 || run.Clusters[g - 1] != cluster)
                {
                    chars.End(x);
                    chars.Begin(x, (run.Level & 1) == 1);
                    AddCluster(chars, shaped, cluster, to, (run.Level & 1) == 1);
                }
                glyphs.Add((run.Face, run.Glyphs[g], new SKPoint(x + run.OffsetX[g] * size, -run.OffsetY[g] * size), shaped.Rich.Colors[cluster]));
                x += run.Advances[g] * size;
            }
            chars.End(x);
        }
        chars.End(x);
        return new Details(BuildBlobs(glyphs, size), sprites, chars.Indices.ToArray(), chars.Left.ToArray(),
            chars.Width.ToArray(), chars.Rtl.ToArray());
    }

    /// <summary>Collects the characters of each cluster and shares the cluster's width among them.</summary>
    private sealed class CharEdges
    {
        public readonly List<int> Indices;
        public readonly List<float> Left;
        public readonly List<float> Width;
        public readonly List<bool> Rtl;
        private int _first = -1;

        public CharEdges(int capacity)
        {
            Indices = new(capacity);
            Left = new(capacity);
            Width = new(capacity);
            Rtl = new(capacity);
        }
        private float _x;

        public void Begin(float x, bool rtl)
        {
            _first = Indices.Count;
            _x = x;
            _rtl = rtl;
        }

        private bool _rtl;

        public void Add(int index)
        {
            Indices.Add(index);
            Left.Add(_x);
            Width.Add(0);
            Rtl.Add(_rtl);
        }

        public void End(float x)
        {
            if (_first < 0) return;
            var n = Indices.Count - _first;
            for (var k = 0; k < n; k++)
            {
                Left[_first + k] = _x + (x - _x) * k / n;
                Width[_first + k] = (x - _x) / n;
            }
            _first = -1;
        }
    }

    /// <summary>Adds every character of the cluster at <paramref name="cluster"/>, in the order the run shows them.</summary>
    private static void AddCluster(CharEdges chars, ShapedText shaped, int cluster, int limit, bool rtl)
    {
        var end = cluster + 1;
        while (end < limit && !shaped.ClusterStart[end]) end++;
        if (rtl) for (var i = end - 1; i >= cluster; i--) chars.Add(i);
        else for (var i = cluster; i < end; i++) chars.Add(i);
    }

    [ThreadStatic] private static SKTextBlobBuilder? _builder;

    private static List<LineBlob> BuildBlobs(List<(FontFace Face, uint Glyph, SKPoint Pos, SKColor? Color)> glyphs, float size)
    {
        // One blob per colour, in the order the colours first appear; most lines have one.
        var colors = new List<SKColor?>(1);
        foreach (var g in glyphs)
            if (!colors.Contains(g.Color)) colors.Add(g.Color);
        var blobs = new List<LineBlob>(colors.Count);
        var builder = _builder ??= new SKTextBlobBuilder();
        foreach (var color in colors)
        {
            // Runs of one face among this colour's glyphs, other colours' glyphs skipped.
            for (var i = 0; i < glyphs.Count;)
            {
                if (glyphs[i].Color != color) { i++; continue; }
                var face = glyphs[i].Face;
                var j = i;
                var n = 0;
                for (; j < glyphs.Count && (glyphs[j].Color != color || glyphs[j].Face == face); j++)
                    if (glyphs[j].Color == color) n++;
                var run = builder.AllocatePositionedRun(face.FontAt(size), n);
                var ids = run.Glyphs;
                var positions = run.Positions;
                var k = 0;
                for (var m = i; m < j; m++)
                {
                    if (glyphs[m].Color != color) continue;
                    ids[k] = (ushort)glyphs[m].Glyph;
                    positions[k] = glyphs[m].Pos;
                    k++;
                }
                i = j;
            }
            var blob = builder.Build();
            if (blob is not null) blobs.Add(new LineBlob(blob, color));
        }
        return blobs;
    }
}
