/*
 * Stops a game from starting without stamina and offers two ways on, coins or an advert.
 * CheckBeforeGame raises OnStaminaEmpty when the balance is used up, and the popup answers by
 * refreshing price, button and text from BackendManager before it shows. The refill goes straight
 * to the gateway, while the advert button hides the popup and raises OnStaminaRewardAdClicked a
 * moment later, which the store window turns into an advert. An advert that earned nothing comes
 * back through ShowWithError. ButtonState and StaminaDescription keep no balance of their own and
 * read the gateway at each call.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Rewards;

/// <summary>
/// Opens when the player wants to play without stamina: a refill of the missing points for coins,
/// or a rewarded advert for one point.
/// </summary>
public sealed class StaminaPopup : DimmedWindow
{
    public const string Title = "نفدت كراتك!";
    public const string AdvertText = "شاهد إعلاناً واحصل على كرة";
    public const string RefillText = "املأ الكرات";

    /// <summary>
    /// The first popup built while the slot is empty takes it and keeps it until its OnDestroy, so
    /// a second popup does not displace it.
    /// </summary>
    static readonly RuntimeLocal<StaminaPopup?> _instance = new();
    public static StaminaPopup? Instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>
    /// Being static, the event outlives a popup: a handler left behind would keep a destroyed popup
    /// reachable and open it at the next empty check, so Created and OnDestroy must stay a pair.
    /// </summary>
    static readonly RuntimeLocal<Action?> _onStaminaEmpty = new();
    public static event Action? OnStaminaEmpty { add => _onStaminaEmpty.Value += value; remove => _onStaminaEmpty.Value -= value; }

    static readonly RuntimeLocal<Action?> _onStaminaRewardAdClicked = new();
    public static event Action? OnStaminaRewardAdClicked { add => _onStaminaRewardAdClicked.Value += value; remove => _onStaminaRewardAdClicked.Value -= value; }

    public readonly StaminaDescription description;
    public readonly ButtonState refillState;
    public readonly Button refillButton, adButton, closeButton;
    public readonly Label priceText, errorText;

    public StaminaPopup() : base("StaminaPopup")
    {
        HitTarget = true;
        Instance ??= this;
        var card = Add(new Image("Card") { Color = SKColors.White, CornerRadius = 32, Shadow = GameStyle.SoftShadow });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1100, 780));
        var picture = card.Add(new Image("Picture") { HitTarget = false }.WithSprite(RewardScreens.Art + "stamina_empty.svg"));
        picture.Rect.Place(new Vector2(0.5f, 0), new Vector2(320, 220), new Vector2(0, 20));
        var title = card.Add(new Label(Title, GameStyle.Title(58, GameStyle.Indigo), "Title"));
        title.Rect.TopLeft(100, 240, 900, 80);
        var text = card.Add(new Label("", GameStyle.Body(34, GameStyle.Violet), "Description"));
        text.Rect.TopLeft(80, 320, 940, 150);
        description = new StaminaDescription(text);

        refillButton = card.Add(new Button(RefillText, ButtonKind.Primary, "RefillButton"));
        refillButton.Rect.TopLeft(580, 500, 440, 120);
        priceText = card.Add(new Label("", GameStyle.Title(38, GameStyle.Indigo), "Price"));
        priceText.Rect.TopLeft(580, 630, 440, 56);
        refillButton.Clicked += Refill;
        // Neither the price nor the button's state is set while building; both are right only
        // after Refresh, which Open and ShowWithError call before showing.
        refillState = new ButtonState(refillButton, priceText);

        adButton = card.Add(new Button(AdvertText, ButtonKind.Secondary, "AdButton") { Icon = Engine.Graphics.SpriteCache.Get(RewardScreens.Art + "advert_play.svg"), FontSize = 32 });
        adButton.Rect.TopLeft(80, 500, 460, 120);
        adButton.Clicked += OnStaminaRewardAdButtonClicked;

        errorText = card.Add(new Label("", RewardScreens.ErrorStyle(30), "Error"));
        errorText.Rect.TopLeft(80, 700, 940, 50);
        closeButton = card.Add(new Button("✕", ButtonKind.Neutral, "CloseButton"));
        closeButton.Rect.TopLeft(28, 28, 84, 84);
        closeButton.Clicked += Hide;
    }

    protected override void Created() => OnStaminaEmpty += Open;

    protected override void OnDestroy()
    {
        OnStaminaEmpty -= Open;
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens the popup with its price, refill button and text up to date.</summary>
    public static void OnStaminaFinished() => _onStaminaEmpty.Value?.Invoke();

    /// <summary>
    /// Whether a game may start: with stamina left, or when stamina is unlimited. Otherwise the
    /// popup opens and the game does not start.
    /// </summary>
    public static bool CheckBeforeGame()
    {
        // Without a gateway the balance cannot be read, so the answer is false and no popup opens.
        // RewardsFeature makes the menu's windows before calling this, so that a popup is there to
        // hear the event.
        var gateway = BackendManager.Instance;
        if (gateway is null) return false;
        if (gateway.gameSettings.vipInfiniteRedBalls || gateway.RedBalls > 0) return true;
        OnStaminaFinished();
        return false;
    }

    void Open()
    {
        // Clears the reason left by an earlier advert, which would otherwise still stand under a
        // newly opened popup.
        errorText.Text = "";
        AudioManager.Instance?.PlaySFX(SFXType.StaminaEmpty);
        Refresh();
        Show();
    }

    /// <summary>
    /// The popup does not listen for balance changes, so this must run whenever coins or stamina
    /// may have moved.
    /// </summary>
    public void Refresh()
    {
        refillState.UpdateStaminaTextInfo();
        refillState.CheckInteractableStateByCoinsAndStamina();
        description.UpdateText();
    }

    /// <summary>Back after a stamina advert that earned nothing, saying why.</summary>
    public void ShowWithError(string message)
    {
        // Does not go through Open, which would wipe the message and play the empty sound again.
        Refresh();
        Show();
        errorText.Text = message;
    }

    void Refill()
    {
        var gateway = BackendManager.Instance;
        if (gateway is null) return;
        int missing = gateway.GetMissingRedBalls();
        // Checked again at the click, since the balance may have changed after the last refresh.
        // With 3 points missing the player needs 3 × 20 = 60 coins; with fewer, or with nothing
        // missing, the popup stays open and only redraws.
        if (missing <= 0 || !gateway.CanCoinAfford(missing * ButtonState.CoinsPerPoint)) { Refresh(); return; }
        gateway.FillStamina();
        AudioManager.Instance?.PlaySFX(SFXType.Purchase);
        Hide();
    }

    public void OnStaminaRewardAdButtonClicked()
    {
        Hide();
        // The popup's own sequences stop with its exit; the scene outlives it.
        (Parent ?? this).StartSequence(RaiseAdvertLater());
    }

    IEnumerator RaiseAdvertLater()
    {
        // The event is read after the wait, so it reaches whoever is subscribed by then, and
        // nothing happens if nobody is.
        yield return Wait.Seconds(0.3f);
        _onStaminaRewardAdClicked.Value?.Invoke();
    }
}

/// <summary>Keeps the refill button's state and price right.</summary>
public sealed class ButtonState(Button button, Label? priceText)
{
    /// <summary>
    /// Shared by the affordability checks, the price label and the description, so they agree.
    /// FillStamina is called without a price, so this must match what it charges per point.
    /// </summary>
    public const int CoinsPerPoint = 20;

    /// <summary>Interactive whatever the coins, as long as stamina is missing.</summary>
    public bool ignoreCost;

    static BackendManager? Gateway => BackendManager.Instance;

    public void CheckInteractableStateByCoinsAndStamina()
    {
        if (Gateway is not { } g) { button.Enabled = false; return; }
        // Tested before ignoreCost, so even a free refill stays disabled when there is nothing to
        // fill.
        if (g.HaveFullStamina()) { button.Enabled = false; return; }
        button.Enabled = ignoreCost || g.CanCoinAfford(g.GetMissingRedBalls() * CoinsPerPoint);
    }

    public void CheckInteractableStateByStamina() => button.Enabled = Gateway is { } g && !g.HaveFullStamina();

    public void UpdateStaminaTextInfo()
    {
        if (priceText is null) return;
        // No gateway counts as nothing missing and gives a price of 0; 4 missing points give 80.
        int missing = Gateway?.GetMissingRedBalls() ?? 0;
        priceText.Text = (missing * CoinsPerPoint).ToString(CultureInfo.InvariantCulture) + " <sprite=1>";
    }
}

/// <summary>The popup's text: how many points are missing (the maximum when none is) and their price.</summary>
public sealed class StaminaDescription(Label text)
{
    /// <summary>
    /// Both texts are the start of a sentence that Compose finishes with the count and price, so
    /// the space at the end must stay.
    /// </summary>
    public const string MissingText = "لقد نفدت كراتك، إذا أردت اللعب دون حاجة للانتظار أكثر، يمكنك شراء ";
    public const string FullText = "كراتك ممتلئة حاليا\u064B. إذا أردت اللعب دون حاجة للانتظار أكثر، يمكنك شراء ";

    public void UpdateText() => text.Text = Compose();

    public static string Compose()
    {
        var g = BackendManager.Instance;
        int max = BackendManager.MaxRedBalls;
        // Without a gateway every point counts as missing. With 3 missing the text names 3 points
        // for 60 coins; with a full balance it names the maximum and the price of that many.
        int missing = g?.GetMissingRedBalls() ?? max;
        bool full = missing <= 0;
        int count = full ? max : missing;
        return (full ? FullText : MissingText) + count.ToString(CultureInfo.InvariantCulture) + " كرات بسعر "
            + (count * ButtonState.CoinsPerPoint).ToString(CultureInfo.InvariantCulture) + " قروش";
    }
}
