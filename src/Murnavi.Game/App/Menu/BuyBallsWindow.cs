/*
 * Popup that trades coins for stamina through the backend gateway. It reuses the base popup's
 * texts and OK button, which becomes the "later" choice, and adds a buy button. A purchase checks
 * sign-in and balance, asks for the payment, and grants the stamina in the payment's callback.
 */
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Backend;
using System.Numerics;

namespace Murnavi.Game.App;

/// <summary>Buys 5 stamina for 100 coins.</summary>
public sealed class BuyBallsWindow : PopupWindow
{
    /// <summary>
    /// Price and Amount are also written out in the popup texts, so change them together.
    /// </summary>
    public const int Price = 100;
    public const int Amount = 5;
    readonly MainMenu _menu;
    public readonly Button buyButton;

    public BuyBallsWindow(MainMenu menu) : base("MoreBallsWindow")
    {
        _menu = menu;
        titleText!.Text = "المزيد من الطاقة";
        textText!.Text = "احصل على 5 كرات طاقة مقابل 100 <sprite=1> عملة.";
        buyButton = card.Add(new Button("شراء", ButtonKind.Primary, "BuyBallsButton"));
        buyButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(360, 112), new Vector2(200, -52));
        okButton.Text = "لاحقاً";
        okButton.Kind = ButtonKind.Neutral;
        okButton.Rect.Place(new Vector2(0.5f, 1f), new Vector2(300, 112), new Vector2(-200, -52));
        buyButton.Clicked += Buy5Balls;
    }

    public void Buy5Balls()
    {
        var gateway = BackendManager.Instance;
        if (gateway is null || !gateway.IsSignedIn) return;
        if (gateway.Coins < Price)
        {
            Hide();
            _menu.ShowPopup("لا توجد عملات كافية", "تحتاج إلى 100 عملة لشراء الطاقة.");
            return;
        }
        // Stays disabled until the payment answers, so a second press cannot start another one. A
        // refused payment leaves the window open for a retry.
        buyButton.Enabled = false;
        gateway.PayCoins(Price, ok =>
        {
            buyButton.Enabled = true;
            if (!ok) return;
            gateway.AddRedBalls(Amount);
            RemoteConfigManager.Instance?.LogEvent("PURCHASE_RED_BALLS_5", "purchased_red_balls_5");
            Hide();
        });
    }

    public override void Show()
    {
        buyButton.Enabled = true;
        base.Show();
    }
}
