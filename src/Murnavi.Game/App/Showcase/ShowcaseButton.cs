/*
 * Builds a two-layer button: the node itself is the darkened base, and a child image, the face,
 * covers all of it but a 6-unit strip at the bottom. The pointer handlers only move or recolour
 * that face, while a click raises the counter and runs the callback given at construction.
 */
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;

namespace Murnavi.Game.App.Showcase;

/// <summary>
/// A plain pressable label for the showcase until the real widgets exist: coloured face over a
/// darker bottom edge that drops when pressed.
/// </summary>
internal sealed class ShowcaseButton : Image, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private const float Edge = 6;
    private readonly Image _face;
    private readonly Label _label;
    private readonly SKColor _faceColor;
    private readonly Action _onClick;

    public ShowcaseButton(string text, SKColor color, Action onClick, float fontSize = 44) : base("button " + text)
    {
        _faceColor = color;
        _onClick = onClick;
        Color = Darken(color, 0.72f);
        CornerRadius = 24;
        // The face takes no hits itself, so pointer events land on the base, which carries the
        // handlers.
        _face = Add(new Image("face") { Color = color, CornerRadius = 24, HitTarget = false });
        _face.Rect.Stretch(0, 0, 0, Edge);
        _label = _face.Add(new Label(text, new TextStyle { FontSize = fontSize, Bold = true, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit }));
        _label.Rect.Stretch(16, 0, 16, 0);
    }

    public int Clicks { get; private set; }

    public string Text
    {
        get => _label.Text;
        set => _label.Text = value;
    }

    /// <summary>
    /// The 6-unit inset moves from the bottom to the top, so the face drops without changing its
    /// height.
    /// </summary>
    public void OnPointerDown(PointerEvent e) => _face.Rect.Stretch(0, Edge, 0, 0);
    public void OnPointerUp(PointerEvent e) => _face.Rect.Stretch(0, 0, 0, Edge);
    public void OnPointerEnter(PointerEvent e) => _face.Color = Lighten(_faceColor, 0.12f);
    public void OnPointerExit(PointerEvent e) => _face.Color = _faceColor;

    public void OnPointerClick(PointerEvent e)
    {
        // Counted before the callback runs, so a callback that reads Clicks already sees the
        // current press.
        Clicks++;
        _onClick();
    }

    internal static SKColor Darken(SKColor c, float f) =>
        new((byte)(c.Red * f), (byte)(c.Green * f), (byte)(c.Blue * f), c.Alpha);

    /// <summary>
    /// Moves each channel the fraction f of its way to 255: 100 at 0.12 gives 118.6, cut to 118. An
    /// f from 0 to 1 keeps the result within a byte.
    /// </summary>
    internal static SKColor Lighten(SKColor c, float f) =>
        new((byte)(c.Red + (255 - c.Red) * f), (byte)(c.Green + (255 - c.Green) * f), (byte)(c.Blue + (255 - c.Blue) * f), c.Alpha);
}
