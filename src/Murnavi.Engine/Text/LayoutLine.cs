using SkiaSharp;

namespace Murnavi.Engine.Text;

/// <summary>An inline icon of a line, at an x offset from the line's left edge.</summary>
internal readonly record struct LineSprite(int Index, float X, float Size);

/// <summary>Glyphs of one colour in a line, positioned from the line's left edge and baseline.</summary>
internal sealed record LineBlob(SKTextBlob Blob, SKColor? Color);

/// <summary>A line placed in visual order, ready to draw.</summary>
internal sealed class LayoutLine
{
    public required float Width { get; init; }
    public required bool RightToLeft { get; init; }
    public required float Baseline { get; init; }
    public required IReadOnlyList<LineBlob> Blobs { get; init; }
    public required IReadOnlyList<LineSprite> Sprites { get; init; }
    /// <summary>Text index of every shown character from left to right, for tests and caret placement.</summary>
    public required int[] VisualOrder { get; init; }
    /// <summary>Left edge and width of each character of <see cref="VisualOrder"/>; a ligature's width is shared out.</summary>
    public required float[] CharLeft { get; init; }
    public required float[] CharWidth { get; init; }
    /// <summary>Whether each character of <see cref="VisualOrder"/> runs right to left.</summary>
    public required bool[] CharRtl { get; init; }
    /// <summary>The line's text [Start, End) in its layout's text, trailing spaces included; -1 for a cut line.</summary>
    public int Start { get; init; } = -1;
    public int End { get; init; } = -1;

    /// <summary>Orders the line [start, end) for display and builds its glyph blobs at the given size.</summary>
    public static LayoutLine Build(ShapedText shaped, ShapedParagraph para, int start, int end, float size, float baseline, bool cut = false)
    {
        var text = shaped.Text;
        var fullEnd = end;
        while (end > start && LineBreaker.IsBreakSpace(text[end - 1])) end--;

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
        var pieceLevels = pieces.Select(p => p.Level).ToArray();
        var order = BidiParagraph.Reorder(pieceLevels);

        var glyphs = new List<(FontFace Face, uint Glyph, SKPoint Pos, SKColor? Color)>();
        var sprites = new List<LineSprite>();
        var chars = new CharEdges();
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
        return new LayoutLine
        {
            Width = x,
            RightToLeft = (para.Level & 1) == 1,
            Baseline = baseline,
            Blobs = BuildBlobs(glyphs, size),
            Sprites = sprites,
            VisualOrder = chars.Indices.ToArray(),
            CharLeft = chars.Left.ToArray(),
            CharWidth = chars.Width.ToArray(),
            CharRtl = chars.Rtl.ToArray(),
            Start = cut ? -1 : start,
            End = cut ? -1 : fullEnd,
        };
    }

    /// <summary>Collects the characters of each cluster and shares the cluster's width among them.</summary>
    private sealed class CharEdges
    {
        public readonly List<int> Indices = [];
        public readonly List<float> Left = [];
        public readonly List<float> Width = [];
        public readonly List<bool> Rtl = [];
        private int _first = -1;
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

    private static List<LineBlob> BuildBlobs(List<(FontFace Face, uint Glyph, SKPoint Pos, SKColor? Color)> glyphs, float size)
    {
        var blobs = new List<LineBlob>();
        foreach (var group in glyphs.GroupBy(g => g.Color))
        {
            using var builder = new SKTextBlobBuilder();
            var items = group.ToList();
            for (var i = 0; i < items.Count;)
            {
                var j = i + 1;
                while (j < items.Count && items[j].Face == items[i].Face) j++;
                using var font = items[i].Face.CreateFont(size);
                var ids = new ushort[j - i];
                var positions = new SKPoint[j - i];
                for (var k = i; k < j; k++)
                {
                    ids[k - i] = (ushort)items[k].Glyph;
                    positions[k - i] = items[k].Pos;
                }
                builder.AddPositionedRun(ids, font, positions);
                i = j;
            }
            var blob = builder.Build();
            if (blob is not null) blobs.Add(new LineBlob(blob, group.Key));
        }
        return blobs;
    }
}
