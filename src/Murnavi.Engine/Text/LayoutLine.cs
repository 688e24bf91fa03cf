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
    /// <summary>Text indices of the glyphs in visual order, for tests and hit testing.</summary>
    public required int[] VisualOrder { get; init; }

    /// <summary>Orders the line [start, end) for display and builds its glyph blobs at the given size.</summary>
    public static LayoutLine Build(ShapedText shaped, ShapedParagraph para, int start, int end, float size, float baseline)
    {
        var text = shaped.Text;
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
        var visual = new List<int>();
        var x = 0f;
        foreach (var index in order)
        {
            var (from, to, _) = pieces[index];
            var run = para.Runs[shaped.RunOf[from]];
            if (run.Face is null)
            {
                sprites.Add(new LineSprite(run.Sprite, x + (ShapedText.SpriteAdvance - 1) / 2 * size, size));
                visual.Add(from);
                x += ShapedText.SpriteAdvance * size;
                continue;
            }
            for (var g = 0; g < run.Glyphs.Length; g++)
            {
                var cluster = run.Clusters[g];
                if (cluster < from || cluster >= to) continue;
                glyphs.Add((run.Face, run.Glyphs[g], new SKPoint(x + run.OffsetX[g] * size, -run.OffsetY[g] * size), shaped.Rich.Colors[cluster]));
                if (visual.Count == 0 || visual[^1] != cluster) visual.Add(cluster);
                x += run.Advances[g] * size;
            }
        }
        return new LayoutLine
        {
            Width = x,
            RightToLeft = (para.Level & 1) == 1,
            Baseline = baseline,
            Blobs = BuildBlobs(glyphs, size),
            Sprites = sprites,
            VisualOrder = visual.ToArray(),
        };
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
