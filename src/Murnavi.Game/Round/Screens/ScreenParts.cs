using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Round.Screens;

/// <summary>An invisible tap area (the input-field button over the answer field).</summary>
public sealed class ClickArea : Image, IPointerClickHandler
{
    public ClickArea(string name) : base(name) => Color = SKColors.Transparent;

    public event Action? Clicked;

    public void OnPointerClick(PointerEvent e) => Clicked?.Invoke();
}

/// <summary>
/// The round's clock bar: the engine's progress bar, full at the start and emptying towards the
/// right, where it began, turning coral in the last fifth of the round.
/// </summary>
public sealed class TimerSlider : ProgressBar
{
    private static readonly SKColor CoralLight = SKColor.Parse("#FF9A8F");
    private static readonly SKColor GoldLight = SKColor.Parse("#FFE08A");

    public TimerSlider() : base("TimerSlider")
    {
        EaseTime = 0.5f;
        FillFrom = GoldLight;
        FillTo = GameStyle.Gold;
    }

    /// <summary>Remaining share of the round, 0..1.</summary>
    public new float Value
    {
        get => base.Value;
        set
        {
            base.Value = value;
            bool late = base.Value < 0.2f;
            FillFrom = late ? CoralLight : GoldLight;
            FillTo = late ? GameStyle.Coral : GameStyle.Gold;
        }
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

    // The dim is one fixed colour over the rectangle.
    protected override void AddPaintState(ref HashCode state) { }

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
