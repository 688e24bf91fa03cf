using SkiaSharp;
using System.Collections.Concurrent;

namespace Murnavi.Engine.Text;

/// <summary>Which weight a piece of text asks for.</summary>
internal enum FaceWeight : byte
{
    Regular,
    /// <summary>Inline bold inside body text: the bold of the body family.</summary>
    Bold,
    /// <summary>Titles and buttons: the display family's bold.</summary>
    Display,
}

/// <summary>How the text faces are chosen. Empty lists use the built-in preferences.</summary>
public sealed record FontOptions
{
    /// <summary>A font file for Arabic body text; it also serves Latin text when it has the letters.</summary>
    public string? FontFile { get; init; }
    /// <summary>A font file for bold text, titles and buttons.</summary>
    public string? BoldFontFile { get; init; }
    public IReadOnlyList<string> ArabicFamilies { get; init; } =
        ["Noto Sans Arabic", "Noto Naskh Arabic", "Noto Kufi Arabic", "DejaVu Sans", "Segoe UI", "Tahoma", "Geeza Pro", "Arial"];
    public IReadOnlyList<string> DisplayFamilies { get; init; } =
        ["Noto Kufi Arabic", "Noto Sans Arabic", "Noto Naskh Arabic", "DejaVu Sans", "Segoe UI", "Tahoma", "Geeza Pro", "Arial"];
    public IReadOnlyList<string> LatinFamilies { get; init; } =
        ["Noto Sans", "DejaVu Sans", "Segoe UI", "Helvetica Neue", "Arial"];
    /// <summary>Colour emoji faces, for characters asked to show as emoji (followed by U+FE0F).</summary>
    public IReadOnlyList<string> EmojiFamilies { get; init; } =
        ["Noto Color Emoji", "Apple Color Emoji", "Segoe UI Emoji", "Twemoji Mozilla", "EmojiOne Color", "JoyPixels"];
}

/// <summary>
/// The faces found on this machine for Arabic and Latin text in each weight, with a per-character
/// fallback through the platform's font manager for characters neither has.
/// </summary>
public sealed class FontSet
{
    private const int ArabicProbe = 0x0628; // beh: any face that has it can set Arabic
    private const int LatinProbe = 'a';

    private readonly FontFace[] _arabic = new FontFace[3];
    private readonly FontFace[] _latin = new FontFace[3];
    private readonly ConcurrentDictionary<(int, FaceWeight), FontFace?> _fallback = new();
    private readonly ConcurrentDictionary<(string, bool), FontFace> _byTypeface = new();
    private readonly Lazy<FontFace?> _emoji;

    public FontSet(FontOptions? options = null)
    {
        var o = options ?? new FontOptions();
        _emoji = new Lazy<FontFace?>(() => FindExact(o.EmojiFamilies, 0x1F600));
        var regularFile = FromFile(o.FontFile);
        var boldFile = FromFile(o.BoldFontFile);
        _arabic[0] = regularFile ?? Find(o.ArabicFamilies, SKFontStyle.Normal, ArabicProbe);
        // A named file without a bold companion is thickened rather than mixed with another family.
        _arabic[1] = boldFile ?? (regularFile is not null ? Wrap(regularFile.Typeface, true)
            : Find([_arabic[0].Typeface.FamilyName, .. o.ArabicFamilies], SKFontStyle.Bold, ArabicProbe));
        _arabic[2] = boldFile ?? (regularFile is not null ? _arabic[1] : Find(o.DisplayFamilies, SKFontStyle.Bold, ArabicProbe));
        _latin[0] = regularFile is not null && regularFile.HasGlyph(LatinProbe) ? regularFile : Find(o.LatinFamilies, SKFontStyle.Normal, LatinProbe);
        _latin[1] = boldFile is not null && boldFile.HasGlyph(LatinProbe) ? boldFile
            : Find([_latin[0].Typeface.FamilyName, .. o.LatinFamilies], SKFontStyle.Bold, LatinProbe);
        _latin[2] = _latin[1];
    }

    /// <summary>The chosen faces, for the log.</summary>
    public string Description =>
        $"Arabic {_arabic[0]}, bold {_arabic[1]}, titles {_arabic[2]}; Latin {_latin[0]}, bold {_latin[1]}";

    internal FontFace Primary(bool arabic, FaceWeight weight) => (arabic ? _arabic : _latin)[(int)weight];

    /// <summary>The colour emoji face of this machine, or null when none is installed.</summary>
    internal FontFace? Emoji => _emoji.Value;

    /// <summary>Whether the face is one of the Arabic or Latin text faces (not an emoji or other fallback face).</summary>
    internal bool IsTextFace(FontFace face) => Array.IndexOf(_arabic, face) >= 0 || Array.IndexOf(_latin, face) >= 0;

    /// <summary>The face for one character: the script's face, the other script's, then any installed face that has it.</summary>
    internal FontFace? ForCharacter(int codePoint, bool arabic, FaceWeight weight)
    {
        var preferred = Primary(arabic, weight);
        if (preferred.HasGlyph(codePoint)) return preferred;
        var other = Primary(!arabic, weight);
        if (other.HasGlyph(codePoint)) return other;
        return _fallback.GetOrAdd((codePoint, weight), key =>
        {
            var style = key.Item2 == FaceWeight.Regular ? SKFontStyle.Normal : SKFontStyle.Bold;
            var typeface = SKFontManager.Default.MatchCharacter(preferred.Typeface.FamilyName, style, null, key.Item1);
            return typeface is null || !FontFace.Has(typeface, key.Item1) ? null : Wrap(typeface, key.Item2 != FaceWeight.Regular);
        });
    }

    private FontFace? FromFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return null;
        var typeface = SKTypeface.FromFile(path);
        return typeface is null ? null : Wrap(typeface, false);
    }

    private FontFace Find(IEnumerable<string> families, SKFontStyle style, int probe)
    {
        var bold = style.Weight >= (int)SKFontStyleWeight.SemiBold;
        foreach (var family in families)
        {
            var typeface = SKFontManager.Default.MatchFamily(family, style);
            if (typeface is null) continue;
            // Font managers answer unknown families with some default face; only an exact family counts.
            if (!string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase) || !FontFace.Has(typeface, probe)) continue;
            return Wrap(typeface, bold);
        }
        var any = SKFontManager.Default.MatchCharacter(null, style, null, probe) ?? SKTypeface.Default;
        return Wrap(any, bold);
    }

    private FontFace? FindExact(IEnumerable<string> families, int probe)
    {
        foreach (var family in families)
        {
            var typeface = SKFontManager.Default.MatchFamily(family, SKFontStyle.Normal);
            if (typeface is null) continue;
            if (string.Equals(typeface.FamilyName, family, StringComparison.OrdinalIgnoreCase) && FontFace.Has(typeface, probe))
                return Wrap(typeface, false);
        }
        return null;
    }

    private FontFace Wrap(SKTypeface typeface, bool wantBold)
    {
        var fake = wantBold && typeface.FontWeight < (int)SKFontStyleWeight.SemiBold;
        return _byTypeface.GetOrAdd((typeface.FamilyName + "/" + typeface.FontWeight + "/" + typeface.FontStyle.Slant, fake),
            _ => new FontFace(typeface, fake));
    }
}

/// <summary>The faces every layout uses unless it is given others.</summary>
public static class TextFonts
{
    private static FontOptions _options = new()
    {
        FontFile = Environment.GetEnvironmentVariable("MURNAVI_FONT_FILE"),
        BoldFontFile = Environment.GetEnvironmentVariable("MURNAVI_BOLD_FONT_FILE"),
    };
    private static FontSet? _current;
    private static readonly Lock Gate = new();

    /// <summary>Changing the options drops cached layouts so every label picks up the new faces.</summary>
    public static FontOptions Options
    {
        get => _options;
        set
        {
            lock (Gate)
            {
                _options = value;
                _current = null;
            }
            TextLayoutCache.Clear();
        }
    }

    public static FontSet Current
    {
        get
        {
            lock (Gate) return _current ??= new FontSet(_options);
        }
    }
}
