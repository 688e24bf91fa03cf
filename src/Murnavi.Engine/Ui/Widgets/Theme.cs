using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

/// <summary>
/// Colours, corner radii, type sizes and timings shared by every widget, in one place so a
/// screen never picks its own. Sizes are reference-canvas units.
/// </summary>
public sealed record Theme
{
    public static Theme Default { get; set; } = new();

    // Background gradient, top to bottom.
    public SKColor BackgroundTop { get; init; } = new(0x2B, 0x1E, 0x6B);
    public SKColor BackgroundBottom { get; init; } = new(0x4B, 0x2A, 0x8F);
    public SKColor BackgroundShape { get; init; } = new(0xFF, 0xFF, 0xFF, 0x10);

    public SKColor Panel { get; init; } = new(0x3A, 0x27, 0x86);
    public SKColor PanelLight { get; init; } = SKColors.White;
    public SKColor PanelBorder { get; init; } = new(0xFF, 0xFF, 0xFF, 0x22);

    public SKColor Gold { get; init; } = new(0xFF, 0xC9, 0x3C);
    public SKColor GoldDark { get; init; } = new(0xC8, 0x8E, 0x12);
    public SKColor Indigo { get; init; } = new(0x2B, 0x1E, 0x6B);

    public SKColor Primary { get; init; } = new(0xFF, 0x6B, 0x5B);
    public SKColor PrimaryEdge { get; init; } = new(0xC8, 0x45, 0x3A);
    public SKColor Secondary { get; init; } = new(0x1F, 0xB5, 0xA8);
    public SKColor SecondaryEdge { get; init; } = new(0x14, 0x82, 0x79);
    public SKColor Neutral { get; init; } = new(0x5A, 0x48, 0xB0);
    public SKColor NeutralEdge { get; init; } = new(0x3B, 0x2D, 0x80);

    public SKColor Text { get; init; } = SKColors.White;
    public SKColor TextSecondary { get; init; } = new(0xCF, 0xC6, 0xF5);
    public SKColor TextOnLight { get; init; } = new(0x2B, 0x1E, 0x6B);
    public SKColor Placeholder { get; init; } = new(0x9A, 0x8F, 0xCC);
    public SKColor Error { get; init; } = new(0xFF, 0x4D, 0x6D);
    public SKColor Success { get; init; } = new(0x3D, 0xD6, 0x8C);
    public SKColor Warning { get; init; } = new(0xFF, 0xB0, 0x20);

    public SKColor FieldBackground { get; init; } = new(0xFF, 0xFF, 0xFF, 0xF2);
    public SKColor FieldBorder { get; init; } = new(0xD9, 0xD2, 0xF7);
    public SKColor FieldFocus { get; init; } = new(0x1F, 0xB5, 0xA8);
    public SKColor Track { get; init; } = new(0x1E, 0x14, 0x4D);
    public SKColor Badge { get; init; } = new(0xFF, 0x4D, 0x6D);
    public SKColor Shadow { get; init; } = new(0, 0, 0, 0x4D);

    public float PanelRadius { get; init; } = 32;
    public float ButtonRadius { get; init; } = 24;
    public float FieldRadius { get; init; } = 20;
    /// <summary>Depth of a button's darker bottom edge; pressing drops the face onto it.</summary>
    public float ButtonEdge { get; init; } = 6;
    public float ShadowOffsetY { get; init; } = 8;
    public float ShadowBlur { get; init; } = 24;
    public float SafeMargin { get; init; } = 48;

    public float TitleSize { get; init; } = 64;
    public float ButtonTextSize { get; init; } = 44;
    public float BodySize { get; init; } = 36;
    public float SmallSize { get; init; } = 28;
    public float LineHeight { get; init; } = 1.4f;

    /// <summary>Opacity of a disabled widget.</summary>
    public float DisabledAlpha { get; init; } = 0.45f;
    /// <summary>Scale of a pressed button: a slight squash.</summary>
    public float PressedScale { get; init; } = 0.95f;
    public float HoverScale { get; init; } = 1.03f;
    /// <summary>Seconds for a widget's state change to settle.</summary>
    public float StateTime { get; init; } = 0.08f;
}
