using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Murnavi.Engine.Text;

/// <summary>
/// One typeface ready for shaping: its HarfBuzz font at one unit per em unit of the face, so a
/// shaped text is independent of the size and can be scaled to any size without reshaping.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;

    public FontFace(SKTypeface typeface, bool fakeBold)
    {
        Typeface = typeface;
        FakeBold = fakeBold;
        using (var stream = typeface.OpenStream(out var index))
        {
            _blob = stream.ToHarfBuzzBlob();
            _face = new Face(_blob, index);
        }
        UnitsPerEm = typeface.UnitsPerEm > 0 ? typeface.UnitsPerEm : 1000;
        _face.UnitsPerEm = UnitsPerEm;
        Font = new HarfBuzzSharp.Font(_face);
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        Font.SetFunctionsOpenType();
        // The font's line metrics leave room for marks stacked three deep, which would space Arabic
        // lines twice as wide as readers expect; the ink of tall and deep letters sets the line instead,
        // and each layout still grows it for any glyph that reaches further.
        var (ascent, descent) = (0.7f, 0.2f);
        foreach (var c in "أإآلكطAÉlbdhيجعمgjpqy")
        {
            if (!Font.TryGetGlyph(c, out var glyph) || glyph == 0) continue;
            var (top, bottom) = Ink(glyph, 0);
            ascent = Math.Max(ascent, top);
            descent = Math.Max(descent, bottom);
        }
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>How far a glyph's ink reaches above and below the baseline, in ems, raised by a y offset in font units.</summary>
    public (float Top, float Bottom) Ink(uint glyph, int offsetY)
    {
        var (bearing, height) = Extents(glyph);
        if (height == 0) return (0, 0);
        var em = 1f / UnitsPerEm;
        return ((bearing + offsetY) * em, -(bearing + height + offsetY) * em);
    }

    // What the shaper already knows, kept per glyph and per character: asking the font again for
    // every glyph of every layout is a good part of a layout's cost. Races only write equal values.
    private long[]? _extents;
    private byte[]? _hasBmp;
    private const long Unknown = long.MinValue;

    private (int Bearing, int Height) Extents(uint glyph)
    {
        var table = _extents ??= NewExtents();
        if (glyph < (uint)table.Length && table[glyph] != Unknown)
        {
            var packed = table[glyph];
            return ((int)(packed >> 32), (int)packed);
        }
        var found = Font.TryGetGlyphExtents(glyph, out var e) ? (e.YBearing, e.Height) : (0, 0);
        if (glyph < (uint)table.Length) table[glyph] = ((long)found.Item1 << 32) | (uint)found.Item2;
        return found;
    }

    private long[] NewExtents()
    {
        var table = new long[Math.Clamp(_face.GlyphCount, 1, 65536)];
        Array.Fill(table, Unknown);
        return table;
    }

    public SKTypeface Typeface { get; }
    /// <summary>True when bold was asked for but the family has no bold face, so strokes are thickened.</summary>
    public bool FakeBold { get; }
    public HarfBuzzSharp.Font Font { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ink above the baseline of the face's tallest common letters, in ems.</summary>
    public float Ascent { get; }
    /// <summary>Ink below the baseline of the face's deepest common letters, in ems.</summary>
    public float Descent { get; }

    public bool HasGlyph(int codePoint)
    {
        if ((uint)codePoint >= 0x10000) return Font.TryGetGlyph(codePoint, out var g) && g != 0;
        var table = _hasBmp ??= new byte[0x10000];
        var known = table[codePoint];
        if (known != 0) return known == 2;
        var has = Font.TryGetGlyph(codePoint, out var glyph) && glyph != 0;
        table[codePoint] = has ? (byte)2 : (byte)1;
        return has;
    }

    public static bool Has(SKTypeface typeface, int codePoint)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyph(codePoint);
    }

    private readonly Dictionary<float, SKFont> _fonts = [];

    /// <summary>
    /// A shared Skia font of this face at a size, for building glyph runs (which only read it);
    /// callers must not change or dispose it.
    /// </summary>
    public SKFont FontAt(float size)
    {
        lock (_fonts)
        {
            if (_fonts.TryGetValue(size, out var font)) return font;
            // Dropped, not disposed: another thread may be building a run with one of them.
            if (_fonts.Count >= 64) _fonts.Clear();
            return _fonts[size] = CreateFont(size);
        }
    }

    public SKFont CreateFont(float size)
    {
        var font = new SKFont(Typeface, size)
        {
            Embolden = FakeBold,
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
        };
        return font;
    }

    public override string ToString() => Typeface.FamilyName + (FakeBold ? " (thickened)" : Typeface.IsBold ? " Bold" : "");

    public void Dispose()
    {
        Font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }
}
