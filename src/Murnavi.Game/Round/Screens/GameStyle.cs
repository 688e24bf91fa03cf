/*
 * Holds the colours, text styles, shadow and art path prefix that the game screens, and the shop's
 * bill too, build their nodes from. Title and Body make a new style on each call, while the
 * colours and the dim paint are shared static values.
 */
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;

namespace Murnavi.Game.Round.Screens;

/// <summary>The game screens' colours and type, so every part of the board speaks one look.</summary>
public static class GameStyle
{
    public static readonly SKColor Indigo = SKColor.Parse("#2B1E6B");
    public static readonly SKColor Violet = SKColor.Parse("#4B2A8F");
    public static readonly SKColor DeepIndigo = SKColor.Parse("#1E154D");
    public static readonly SKColor Gold = SKColor.Parse("#FFC93C");
    public static readonly SKColor GoldDark = SKColor.Parse("#B9790C");
    public static readonly SKColor Coral = SKColor.Parse("#FF6B5B");
    public static readonly SKColor Teal = SKColor.Parse("#1FB5A8");
    public static readonly SKColor Secondary = SKColor.Parse("#CFC6F5");
    public static readonly SKColor HeartFull = SKColor.Parse("#FF4D6D");
    public static readonly SKColor HeartEmpty = new(0x6A, 0x5C, 0xB8, 0xFF);
    public static readonly SKColor PanelGlass = new(0xFF, 0xFF, 0xFF, 0x1C);
    public static readonly SKColor Dim = new(0x10, 0x08, 0x30, 0xB8);
    /// <summary>
    /// Must stay below Dim: static fields are initialised in textual order, so above it the paint
    /// would read a colour that is not yet set.
    /// </summary>
    private static readonly SKPaint DimPaint = new() { Color = Dim };

    /// <summary>A window's dim over what lies under it, over the window's rectangle.</summary>
    public static void DrawDim(SKCanvas canvas, float width, float height) => canvas.DrawRect(0, 0, width, height, DimPaint);

    public static readonly Shadow SoftShadow = new(0, 8, 24, new SKColor(0, 0, 0, 77));

    /// <summary>
    /// Text too long for its label shrinks from the given size down to 24. A null colour means
    /// white, because SKColors.White is no compile-time constant and cannot be the default itself.
    /// </summary>
    public static TextStyle Title(float size = 56, SKColor? color = null) => new()
    {
        FontSize = size,
        Bold = true,
        Color = color ?? SKColors.White,
        Align = TextAlign.Center,
        Overflow = TextOverflow.ShrinkToFit,
        MinFontSize = 24,
    };

    public static TextStyle Body(float size = 36, SKColor? color = null, TextAlign align = TextAlign.Center, bool bold = false) => new()
    {
        FontSize = size,
        Bold = bold,
        Color = color ?? SKColors.White,
        Align = align,
        Overflow = TextOverflow.ShrinkToFit,
        MinFontSize = 18,
    };

    /// <summary>
    /// Keeps its trailing slash because callers append a bare file name, as in Art + "heart.svg".
    /// </summary>
    public const string Art = "art/game/";
}
