using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui.Tweening;
using SkiaSharp;

namespace Murnavi.Engine.Ui.Widgets;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

public enum ButtonKind { Primary, Secondary, Neutral, Gold, Light }

/// <summary>
/// A themed push button: a rounded face over a darker bottom edge that the face drops onto when
/// pressed, a slight squash on press and lift on hover, an optional icon, and a click sound
/// through <see cref="ClickSound"/>. Everything is drawn in its own rectangle.
/// </summary>
public class Button : Node, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _hovered;
    private bool _pressed;
    private FloatTween _scale = new(1, 1, 0);
    private FloatTween _press = new(0, 0, 0);
    private ButtonState _shownState = ButtonState.Normal;

    public Button(string text = "", ButtonKind kind = ButtonKind.Primary, string? name = null) : base(name ?? "Button")
    {
        Text = text;
        Kind = kind;
        HitTarget = true;
    }

    private static readonly RuntimeLocal<Action?> _clickSound = new();

    /// <summary>Played on every click of every button that has <see cref="PlaysClickSound"/>; the game wires its button tick here.</summary>
    public static Action? ClickSound { get => _clickSound.Value; set => _clickSound.Value = value; }

    public string Text { get; set; }
    public ButtonKind Kind { get; set; }
    public ISprite? Icon { get; set; }
    public Theme Theme { get; set; } = Theme.Default;
    public float? FontSize { get; set; }
    public bool PlaysClickSound { get; set; } = true;
    /// <summary>Face colour in place of the kind's.</summary>
    public SKColor? FaceColor { get; set; }
    public bool Enabled { get; set; } = true;

    public event Action? Clicked;

    public ButtonState State => !Enabled ? ButtonState.Disabled : _pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hover : ButtonState.Normal;

    /// <summary>The state the face is drawn in (follows <see cref="State"/> over a few frames).</summary>
    public float VisualScale => _scale.Value;

    /// <summary>Clicks from code, as a pointer would: nothing when disabled.</summary>
    public void Click()
    {
        if (!Enabled || !EffectiveInteractable) return;
        if (PlaysClickSound) ClickSound?.Invoke();
        Clicked?.Invoke();
    }

    /// <summary>Drops any hover or press and shows the normal state, e.g. after its window was hidden mid-press.</summary>
    public void ResetState()
    {
        _hovered = false;
        _pressed = false;
        _shownState = ButtonState.Normal;
        _scale = new FloatTween(1, 1, 0);
        _press = new FloatTween(0, 0, 0);
    }

    public void OnPointerDown(PointerEvent e) { if (Enabled) _pressed = true; }
    public void OnPointerUp(PointerEvent e) => _pressed = false;
    public void OnPointerEnter(PointerEvent e) => _hovered = true;
    public void OnPointerExit(PointerEvent e) { _hovered = false; _pressed = false; }
    public void OnPointerClick(PointerEvent e) => Click();

    protected override void OnDisable() => ResetState();

    protected override void OnUpdate()
    {
        var state = State;
        if (state != _shownState)
        {
            _shownState = state;
            var target = state switch
            {
                ButtonState.Pressed => Theme.PressedScale,
                ButtonState.Hover => Theme.HoverScale,
                _ => 1f,
            };
            _scale.Retarget(target, Theme.StateTime);
            _press.Retarget(state == ButtonState.Pressed ? 1 : 0, Theme.StateTime * 0.6f);
        }
        var dt = Time.UnscaledDeltaTime;
        _scale.Step(dt);
        _press.Step(dt);
    }

    private (SKColor Face, SKColor Edge, SKColor Text) Colors() => Kind switch
    {
        ButtonKind.Secondary => (Theme.Secondary, Theme.SecondaryEdge, Theme.Text),
        ButtonKind.Neutral => (Theme.Neutral, Theme.NeutralEdge, Theme.Text),
        ButtonKind.Gold => (Theme.Gold, Theme.GoldDark, Theme.TextOnLight),
        ButtonKind.Light => (Theme.PanelLight, Theme.FieldBorder, Theme.TextOnLight),
        _ => (Theme.Primary, Theme.PrimaryEdge, Theme.Text),
    };

    protected internal override void AddPaintState(ref HashCode state)
    {
        state.Add(Text);
        state.Add(Kind);
        state.Add(Icon);
        state.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Theme));
        state.Add(FontSize);
        state.Add(FaceColor);
        state.Add(Enabled);
        state.Add(_shownState);
        state.Add(_scale.Value);
        state.Add(_press.Value);
    }

    // A hovered button grows from its centre.
    protected internal override SKRect PaintArea()
    {
        var area = base.PaintArea();
        var grow = Math.Max(0, Math.Max(Theme.HoverScale, Math.Max(Theme.PressedScale, _scale.Value)) - 1) * Math.Max(Rect.Width, Rect.Height) / 2;
        area.Inflate(grow, grow);
        return area;
    }

    protected internal override void OnDraw(SKCanvas canvas)
    {
        var w = Rect.Width;
        var h = Rect.Height;
        if (w <= 0 || h <= 0) return;
        var (face, edge, textColor) = Colors();
        if (FaceColor is { } custom) { face = custom; edge = WidgetDraw.Darker(custom); }
        if (_shownState == ButtonState.Hover) face = WidgetDraw.Lighter(face, 0.08f);

        var saved = canvas.Save();
        var s = _scale.Value;
        canvas.Scale(s, s, w / 2, h / 2);
        if (!Enabled) WidgetDraw.BeginFaded(canvas, Theme.DisabledAlpha, PaintArea());

        var depth = Theme.ButtonEdge;
        var drop = depth * _press.Value;
        var radius = Math.Min(Theme.ButtonRadius, (h - depth) / 2);
        var body = new SKRect(0, 0, w, h - depth);
        WidgetDraw.Shadow(canvas, new SKRect(0, depth, w, h), radius, Theme, 1 - 0.6f * _press.Value);
        WidgetDraw.RoundRect(canvas, new SKRect(0, depth, w, h), radius, edge);
        body.Offset(0, drop);
        WidgetDraw.RoundRect(canvas, body, radius, face);
        // A soft highlight along the top makes the face read as a raised, glossy key.
        var gloss = new SKRect(body.Left + radius * 0.5f, body.Top + 4, body.Right - radius * 0.5f, body.Top + body.Height * 0.42f);
        WidgetDraw.RoundRect(canvas, gloss, radius * 0.7f, SKColors.White.WithAlpha(28));

        var size = FontSize ?? Math.Min(Theme.ButtonTextSize, body.Height * 0.5f);
        var content = new SKRect(body.Left + 16, body.Top, body.Right - 16, body.Bottom);
        if (Icon != null)
        {
            var iconSize = body.Height * 0.56f;
            var hasText = !string.IsNullOrEmpty(Text);
            float iconX;
            if (hasText)
            {
                // Right to left: the icon leads at the right, the text follows.
                iconX = content.Right - iconSize;
                content.Right = iconX - 10;
            }
            else iconX = body.MidX - iconSize / 2;
            Icon.Draw(canvas, SKRect.Create(iconX, body.MidY - iconSize / 2, iconSize, iconSize));
        }
        var style = new TextStyle { FontSize = size, Bold = true, Color = textColor, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit, MinFontSize = 18 };
        WidgetDraw.CenteredText(canvas, Text, style, content);
        canvas.RestoreToCount(saved);
    }
}
