/*
 * Turns a tagged string into plain text plus three arrays that run parallel to it, one entry per
 * UTF-16 character. Parse scans once from left to right and hands each bracketed piece to TryTag,
 * which updates the open bold depth and colour stack; every character kept is stamped with the
 * state at that moment. Slice copies a range with its attributes, which the layout uses to reshape
 * a cut line with an ellipsis. Indices here count characters after the tags are removed, and
 * shaping, line breaking and caret lookup use the same indices.
 */
using SkiaSharp;
using System.Globalization;

namespace Murnavi.Engine.Text;

/// <summary>
/// Plain text with per-character attributes, parsed from the tags the game's texts use:
/// <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) with their closing tags, and
/// <c>&lt;sprite=N&gt;</c>. Anything else that looks like a tag is shown as written.
/// </summary>
internal sealed class RichText
{
    /// <summary>Stands for an inline icon; a neutral character for the bidirectional algorithm.</summary>
    public const char SpriteChar = '\uFFFC';

    /// <summary>
    /// The text and the three arrays must have equal length, as callers index them with one
    /// position; the arrays are kept, not copied.
    /// </summary>
    private RichText(string text, bool[] bold, SKColor?[] colors, int[] sprites)
    {
        Text = text;
        Bold = bold;
        Colors = colors;
        Sprites = sprites;
    }

    public string Text { get; }
    public bool[] Bold { get; }
    /// <summary>Colour of a tag, or null for the style's colour.</summary>
    public SKColor?[] Colors { get; }
    /// <summary>Sprite index of each icon character, -1 for text.</summary>
    public int[] Sprites { get; }

    public static RichText Parse(string source)
    {
        var text = new System.Text.StringBuilder(source.Length);
        var bold = new List<bool>(source.Length);
        var colors = new List<SKColor?>(source.Length);
        var sprites = new List<int>(source.Length);
        var boldDepth = 0;
        var colorStack = new Stack<SKColor>();

        // Appends to all four builders together, which keeps their lengths equal.
        void Add(char c, int sprite)
        {
            text.Append(c);
            bold.Add(boldDepth > 0);
            colors.Add(colorStack.Count > 0 ? colorStack.Peek() : null);
            sprites.Add(sprite);
        }

        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            if (c == '<')
            {
                // The nearest '>' ends the candidate, so in "<<b>" the piece "<b" is refused, the
                // first '<' is kept as text, and the next pass finds the real tag.
                var close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, ref boldDepth, colorStack, out var sprite))
                    {
                        if (sprite >= 0) Add(SpriteChar, sprite);
                        // Lands on '>', and the loop's increment steps past it.
                        i = close;
                        continue;
                    }
                }
            }
            // Carriage returns and tabs would draw as missing glyphs; lines end at '\n' only.
            if (c == '\r') continue;
            // A literal U+FFFC in the source is replaced, so that character in Text always has a
            // sprite index.
            Add(c == '\t' ? ' ' : c == SpriteChar ? '\uFFFD' : c, -1);
        }
        return new RichText(text.ToString(), bold.ToArray(), colors.ToArray(), sprites.ToArray());
    }

    /// <summary>The characters [start, end) followed by <paramref name="append"/>, which takes the last character's attributes.</summary>
    public RichText Slice(int start, int end, string append)
    {
        var n = end - start + append.Length;
        var bold = new bool[n];
        var colors = new SKColor?[n];
        var sprites = new int[n];
        Bold.AsSpan(start, end - start).CopyTo(bold);
        Colors.AsSpan(start, end - start).CopyTo(colors);
        Sprites.AsSpan(start, end - start).CopyTo(sprites);
        // For [4, 9) this is 8. An empty range falls back to start, which may equal the text
        // length, hence the bounds checks below.
        var from = Math.Max(start, end - 1);
        for (var k = end - start; k < n; k++)
        {
            bold[k] = from < Bold.Length && Bold[from];
            colors[k] = from < Colors.Length ? Colors[from] : null;
            sprites[k] = -1;
        }
        return new RichText(string.Concat(Text.AsSpan(start, end - start), append), bold, colors, sprites);
    }

    /// <summary>
    /// Returns false with depth and stack untouched, so the caller can show the piece as written.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, ref int boldDepth, Stack<SKColor> colors, out int sprite)
    {
        sprite = -1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // A stray closing tag is swallowed without driving the depth negative, which would
            // cancel a later opening tag.
            if (boldDepth > 0) boldDepth--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0) colors.Pop();
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag["color=".Length..], out var color))
        {
            colors.Push(color);
            return true;
        }
        if (tag.StartsWith("sprite=", StringComparison.OrdinalIgnoreCase))
        {
            var number = tag["sprite=".Length..];
            // One to five plain digits: signs and spaces are refused, so an index is never
            // negative and -1 can mean no icon.
            if (number.Length is > 0 and < 6 && int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                sprite = index;
                return true;
            }
        }
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out SKColor color)
    {
        color = default;
        if (value.Length > 1 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // "#FF8000" gives 255, 128, 0 and is opaque; "#FF800080" has the same colour with alpha
        // 128 from the lowest byte.
        color = value.Length == 7
            ? new SKColor((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new SKColor((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
