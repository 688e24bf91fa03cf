/*
 * Builds a popup card with a ticket picture, a fixed headline, an amount line and a button that
 * hides the window. The amount starts empty and is not filled here, so the code showing the window
 * must set it.
 */
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using System.Numerics;

namespace Murnavi.Game.Round;

/// <summary>Shown after a watched advert doubled the game's tickets.</summary>
public sealed class DoubleTicketWindow : Window
{
    /// <summary>
    /// Both labels are 740 wide with a 60 margin on the 860 card; the headline's row ends at 200 +
    /// 90 = 290, where the amount's begins.
    /// </summary>
    public DoubleTicketWindow() : base("DoubleTicketWindow", isRoot: true, tween: new UITween_Window(UiTweenType.Popup))
    {
        // Makes the window itself catch presses, not just its button.
        HitTarget = true;
        var card = Add(new Image("Card") { Color = Theme.Default.PanelLight, CornerRadius = 32, Shadow = GameStyle.SoftShadow });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 520));
        var ticket = card.Add(new Image("Ticket") { HitTarget = false }.WithSprite("art/icons/ticket.svg"));
        ticket.Rect.Place(new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(0, 40));
        text = card.Add(new Label("تضاعفت تذاكرك!", GameStyle.Title(54, GameStyle.Indigo), "Text"));
        text.Rect.TopLeft(60, 200, 740, 90);
        amountText = card.Add(new Label("", GameStyle.Title(64, GameStyle.Coral), "Amount"));
        amountText.Rect.TopLeft(60, 290, 740, 90);
        var ok = card.Add(new Button("رائع", ButtonKind.Primary, "OkButton"));
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(320, 104), new Vector2(0, -36));
        ok.Clicked += Hide;
    }

    /// <summary>
    /// Readonly fixes which label this is, not its contents.
    /// </summary>
    public readonly Label text;

    /// <summary>The doubled amount, the finish window's tickets-on-popup view.</summary>
    public readonly Label amountText;
}
