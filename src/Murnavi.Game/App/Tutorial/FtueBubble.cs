/*
 * Builds the two visual pieces a tutorial step shows: a speech card and an arrow. The card is laid
 * out once in its constructor, and its Text and NextButton stay exposed so that the step builder
 * can swap the wording and hook the click. The arrow recomputes its position at each update from
 * values fixed at construction.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App.Tutorial;

/// <summary>A tutorial step's text: a white speech card with the mascot's face and, if the step is passed by a tap, a next button.</summary>
public sealed class FtueBubble : Image
{
    public FtueBubble(string name, string text, string? buttonText, Vector2 anchor, Vector2 size, Vector2 offset = default) : base(name)
    {
        Color = SKColors.White;
        CornerRadius = 36;
        Shadow = new Shadow(0, 10, 28, new SKColor(0, 0, 0, 90));
        BorderColor = new SKColor(0xFF, 0xC9, 0x3C);
        BorderWidth = 5;
        Rect.Place(anchor, size, offset);

        var face = Add(new Image("Face") { HitTarget = false }.WithSprite("art/game/mascot_face.svg"));
        face.Rect.Place(new Vector2(1, 0), new Vector2(150, 150), new Vector2(40, -50));

        var label = Add(new Label(text, new TextStyle
        {
            FontSize = 38,
            Color = new SKColor(0x2B, 0x1E, 0x6B),
            Align = TextAlign.Right,
            Overflow = TextOverflow.ShrinkToFit,
            MinFontSize = 22,
            LineHeight = 1.45f,
        }, "Text"));
        // The button's height of 90 plus its offset of 22 takes up 112, so an inset of 120 keeps
        // the text clear of it.
        float bottom = buttonText != null ? 120 : 30;
        label.Rect.Stretch(40, 30, 130, bottom);
        Text = label;

        if (buttonText != null)
        {
            NextButton = Add(new Button(buttonText, ButtonKind.Primary, "NextButton") { FontSize = 38 });
            NextButton.Rect.Place(new Vector2(0, 1), new Vector2(240, 90), new Vector2(36, -22));
        }
    }

    public Label Text { get; }
    public Button? NextButton { get; }
}

/// <summary>An arrow that bobs toward the control a step points at.</summary>
public sealed class FtuePointer : Image
{
    private readonly Vector2 _home;
    private readonly Vector2 _direction;

    /// <param name="rotation">Degrees; 0 points down.</param>
    public FtuePointer(string name, Vector2 anchor, Vector2 offset, float rotation) : base(name)
    {
        HitTarget = false;
        WithSprite("art/game/pointer.svg");
        Rect.Place(anchor, new Vector2(110, 130), offset);
        Rect.Rotation = rotation;
        _home = offset;
        var radians = rotation * MathF.PI / 180f;
        // Turns the downward vector (0, 1) by the rotation: 90 gives (-1, 0) and 180 gives (0,
        // -1), with y growing downward.
        _direction = new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
    }

    protected override void OnUpdate()
    {
        // The absolute sine keeps the offset between 0 and 22, so the arrow moves forward from its
        // home and back, never behind it, about every 0.63 seconds.
        var bob = MathF.Abs(MathF.Sin((float)Time.RealTimeSinceStartup * 5f)) * 22f;
        Rect.Position = _home + _direction * bob;
    }
}
