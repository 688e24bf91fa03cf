using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>
/// The generic message popup: a title, a text and an OK button on a white card that pops up
/// over a dimmed screen. The card is the first child, so the pop-up scales it and not the dim.
/// </summary>
public class PopupWindow : Window
{
    private static readonly SKPaint DimPaint = new() { Color = new SKColor(0x10, 0x08, 0x30, 0xB0) };

    public PopupWindow(string? name = null) : base(name ?? "PopupWindow", isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        var theme = Theme.Default;
        HitTarget = true; // the dim catches clicks: nothing behind a popup reacts

        card = Add(new Image("Card") { Color = theme.PanelLight, CornerRadius = theme.PanelRadius, Shadow = new Shadow(0, theme.ShadowOffsetY, theme.ShadowBlur, theme.Shadow) });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1040, 600));

        titleText = card.Add(new Label("", new TextStyle { FontSize = theme.TitleSize, Bold = true, Color = theme.TextOnLight, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit }, "Title"));
        titleText.Rect.TopLeft(60, 44, 920, 110);

        textText = card.Add(new Label("", new TextStyle { FontSize = theme.BodySize, Color = new SKColor(0x4A, 0x3E, 0x8A), Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit }, "Text"));
        textText.Rect.TopLeft(70, 170, 900, 250);

        okButton = card.Add(new Button("حسناً", ButtonKind.Primary, "OkButton"));
        okButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 112), new Vector2(0, -52));
        okButton.Clicked += Hide;
    }

    public readonly Image card;
    public Label? titleText;
    public Label? textText;
    public readonly Button okButton;

    /// <summary>Sets the title and the text (each only where its label exists) and shows the popup.</summary>
    public void SetupAndShow(string title, string text)
    {
        if (titleText != null) titleText.Text = title;
        if (textText != null) textText.Text = text;
        Show();
    }

    // The dim is one fixed colour over the rectangle.
    protected override void AddPaintState(ref HashCode state) { }

    protected override void OnDraw(SKCanvas canvas) =>
        canvas.DrawRect(0, 0, Rect.Width, Rect.Height, DimPaint);
}
