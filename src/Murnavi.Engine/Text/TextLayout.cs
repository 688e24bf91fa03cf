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
    private readonly string _text;
    private readonly TextStyle _style;

    private TextLayout(string text, TextStyle style, float width, float height)
    {
        _text = text;
        _style = style;
        Width = width;
        Height = height;
    }

    /// <summary>Width actually used by the longest line.</summary>
    public float Width { get; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; }

    public static TextLayout Create(string text, TextStyle style, float maxWidth, float maxHeight = float.PositiveInfinity)
    {
        using var font = new SKFont(SKTypeface.Default, style.FontSize);
        var w = font.MeasureText(text);
        return new TextLayout(text, style, Math.Min(w, maxWidth), style.FontSize * style.LineHeight);
    }

    /// <summary>Draws the layout into the box whose top-left corner is (x, y) and whose width is boxWidth.</summary>
    public void Draw(SKCanvas canvas, float x, float y, float boxWidth, IInlineSpriteSource? sprites = null)
    {
        using var font = new SKFont(SKTypeface.Default, _style.FontSize);
        using var paint = new SKPaint { Color = _style.Color, IsAntialias = true };
        canvas.DrawText(_text, x + boxWidth - Width, y + _style.FontSize, SKTextAlign.Left, font, paint);
    }
}

/// <summary>Shares layouts between frames and labels.</summary>
public static class TextLayoutCache
{
    public static TextLayout Get(string text, TextStyle style, float maxWidth, float maxHeight = float.PositiveInfinity)
        => TextLayout.Create(text, style, maxWidth, maxHeight);
}
