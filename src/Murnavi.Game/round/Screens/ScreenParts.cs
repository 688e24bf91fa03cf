using System.Numerics;
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using SkiaSharp;

namespace Murnavi.Game.Round.Screens;

/// <summary>An invisible tap area (the input-field button over the answer field).</summary>
public sealed class ClickArea : Image, IPointerClickHandler
{
    public ClickArea(string name) : base(name) => Color = SKColors.Transparent;

    public event Action? Clicked;

    public void OnPointerClick(PointerEvent e) => Clicked?.Invoke();
}

/// <summary>The round's clock: a rounded track whose gold fill drains as the seconds run out.</summary>
public sealed class TimerSlider : Image
{
    private readonly Image _fill;
    private float _value = 1;

    public TimerSlider() : base("TimerSlider")
    {
        HitTarget = false;
        Pill = true;
        Color = GameStyle.DeepIndigo;
        BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x26);
        BorderWidth = 3;
        _fill = Add(new Image("Fill") { Pill = true, HitTarget = false, Gradient = new Gradient(SKColor.Parse("#FFE08A"), GameStyle.Gold) });
        Apply();
    }

    /// <summary>Remaining share of the round, 0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0, 1);
            Apply();
        }
    }

    private void Apply()
    {
        // The fill keeps its left end and its right end withdraws leftwards as time runs out.
        _fill.Rect.AnchorMin = new Vector2(0, 0);
        _fill.Rect.AnchorMax = new Vector2(_value, 1);
        _fill.Rect.Pivot = new Vector2(0, 0.5f);
        _fill.Rect.Size = new Vector2(_value > 0 ? 0 : 0, -12);
        _fill.Rect.Position = new Vector2(6, 0);
        _fill.Visible = _value > 0.01f;
        _fill.Gradient = _value < 0.2f
            ? new Gradient(SKColor.Parse("#FF9A8F"), GameStyle.Coral)
            : new Gradient(SKColor.Parse("#FFE08A"), GameStyle.Gold);
    }
}

/// <summary>A popup with a confirm and a stay button (leaving the game).</summary>
public sealed class ExitPopupWindow : PopupWindow
{
    public ExitPopupWindow() : base("ExitPopupWindow")
    {
        okButton.Text = "مغادرة";
        okButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(330, 112), new Vector2(190, -52));
        okButton.Clicked += () => Confirmed?.Invoke();
        stayButton = card.Add(new Button("البقاء", ButtonKind.Secondary, "StayButton"));
        stayButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(330, 112), new Vector2(-190, -52));
        stayButton.Clicked += Hide;
        if (titleText != null) titleText.Text = "مغادرة اللعبة؟";
        if (textText != null) textText.Text = "إذا غادرت الآن ستنتهي هذه اللعبة ولن تُحسب نقاطك.";
    }

    public readonly Button stayButton;

    public event Action? Confirmed;
}

/// <summary>The wait after the game, while the other players' results arrive.</summary>
public sealed class LoadingWindow : Window
{
    private static readonly SKPaint DimPaint = new() { Color = GameStyle.Dim };

    public LoadingWindow() : base("LoadingWindow", isRoot: true)
    {
        HitTarget = true;
        var spinner = Add(new Image("Spinner") { HitTarget = false }.WithSprite(GameStyle.Art + "spinner.svg"));
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160), new Vector2(0, -40));
        spinner.Add(new SimpleRotater(new Vector3(0, 0, 300)));
        var text = Add(new Label("جاري تحضير النتائج...", GameStyle.Title(44), "Text"));
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 80), new Vector2(0, 100));
    }

    protected override void OnDraw(SKCanvas canvas) => canvas.DrawRect(0, 0, Rect.Width, Rect.Height, DimPaint);
}

/// <summary>The count before a round: a big number in a gold medallion.</summary>
public sealed class CountdownWindow : Window
{
    public CountdownWindow() : base("CountdownWindow", tween: new UITween_Window(UiTweenType.Popup))
    {
        Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520));
        var medal = Add(new Image("Medal") { HitTarget = false }.WithSprite(GameStyle.Art + "countdown_medal.svg"));
        medal.Rect.Stretch();
        number = medal.Add(new Label("", GameStyle.Title(200, GameStyle.Indigo), "Number"));
        number.Rect.Stretch(60, 60, 60, 90);
        var caption = medal.Add(new Label("استعد!", GameStyle.Title(52, SKColors.White), "Caption"));
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(420, 80), new Vector2(0, -10));
    }

    public readonly Label number;
}
