/*
 * Builds the store in code and drives its tabs, opening, closing and info texts. The constructor
 * makes three toggles in one group and three inactive pages, two of which hold an advert offer
 * from the same factory. Both Show methods pick a page, fill in the reward amounts and call
 * CheckAdOffers, which sets buttons and cooldowns once the server's time arrives; a click on a tab
 * only swaps pages through ShowWindow. Opening locks the top panel through RewardScreens.Menu and
 * Hide gives it back. While it exists, the window also answers the stamina popup's advert
 * requests, even when it is not shown.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Rewards;

/// <summary>
/// The store: tabs for coins, tickets and stickers. The coins and tickets tabs each offer a
/// rewarded advert for a fixed amount, a number of times per period; when the allowance is used
/// the offer shows a countdown to the end of its period.
/// </summary>
public sealed partial class StoreWindow : DimmedWindow
{
    public const string Title = "المتجر";
    public const string CoinInfoTitle = "كيف أستخدم القروش؟";
    public const string CoinInfoText = "يمكنك استخدام القروش لشراء الأزياء، شراء تلميحات للإجابات عند اللعب، شراء محاولات إضافية عند استنفاذ محاولاتك للإجابة عند اللعب، شراء الملصقات، وإعادة تعبئة الكرات.";
    public const string TicketInfoTitle = "كيف أستخدم التذاكر؟";
    public const string TicketInfoText = "يمكنك استخدام التذاكر لشراء الأزياء والملصقات.";
    public const string StickerInfoTitle = "ما هي الملصقات؟";
    public const string StickerInfoText = "الملصقات هي وسيلة التواصل الأساسية بين اللاعبين. حيث يمكنك استخدامها أثناء اللعب بالضغط على زر 'ملصقات' للتعبيرعن مشاعرك أو حتى لاستعراض ملصق مميز!";
    public const string WatchText = "شاهد إعلاناً";
    public const string OfferText = "شاهد إعلاناً قصيراً واحصل على";
    public const string CooldownCaption = "العرض التالي بعد";
    /// <summary>
    /// Also the text for any advert failure other than closing it early.
    /// </summary>
    public const string NoAdvertText = "لا يوجد إعلان متاح الآن. حاول مرة أخرى لاحقاً.";
    public const string ClosedEarlyText = "أغلقت الإعلان قبل نهايته، فلم تحصل على المكافأة.";
    public const string RefusedText = "لم تُمنح المكافأة: لم يتحقق الخادم من مشاهدة الإعلان كاملاً.";
    public const string StickersSoonText = "متجر الملصقات قادم قريباً.";

    /// <summary>
    /// Taken by the first store built while it is empty and released in that store's OnDestroy, so
    /// a later store does not replace a live one.
    /// </summary>
    static readonly RuntimeLocal<StoreWindow?> _instance = new();
    public static StoreWindow? Instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>
    /// Toggles and pages pair up by position. The pairing is made in the constructor's handlers and
    /// again in Show(int), and the pages are listed once more in both Show methods and ShowWindow,
    /// so a new tab must be added in all of these.
    /// </summary>
    public readonly Toggle coinsToggle, ticketsToggle, stickersToggle;
    public readonly Node coinsWindow, ticketsWindow, stickersWindow;
    /// <summary>
    /// Countdown compares an offer with coins by reference to know whose count to clear, and treats
    /// anything else as tickets; a third offer would need its own case there.
    /// </summary>
    public readonly Offer coins, tickets;
    public readonly Button closeButton, infoSticker;
    public readonly Label errorText;
    public readonly PopupWindow infoPopup;

    public Button coinsRewardButton => coins.button;
    public Button ticketsRewardButton => tickets.button;

    /// <summary>One advert offer: what it pays, its button, and its cooldown picture and clock.</summary>
    public sealed class Offer
    {
        public required Node root;
        public required Label rewardText;
        public required Button button, infoButton;
        public required Image cooldownImage;
        public required Label cooldownText;
        /// <summary>
        /// Null while no cooldown runs. CheckOffer starts it, and Available or the countdown's own
        /// end clears it.
        /// </summary>
        public Sequence? countdown;
    }

    public StoreWindow() : base("StoreWindow")
    {
        HitTarget = true;
        Instance ??= this;
        var panel = Add(new Image("Panel") { Gradient = new Gradient(GameStyle.Violet, GameStyle.Indigo), CornerRadius = 32, Shadow = GameStyle.SoftShadow, BorderColor = new SKColor(0xFF, 0xFF, 0xFF, 0x22), BorderWidth = 3 });
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1500, 860));
        var title = panel.Add(new Label(Title, GameStyle.Title(64, GameStyle.Gold), "Title"));
        title.Rect.TopLeft(400, 24, 700, 90);
        closeButton = panel.Add(new Button("✕", ButtonKind.Neutral, "CloseButton"));
        closeButton.Rect.TopLeft(32, 28, 90, 90);
        closeButton.Clicked += Hide;

        // The tabs start at the right: coins, tickets, stickers.
        var group = new ToggleGroup();
        // The tabs are 320 wide and stand 360 apart, which leaves gaps of 40; a change of width in
        // Tab must keep to these positions.
        coinsToggle = Tab(panel, group, "قروش", 1080);
        ticketsToggle = Tab(panel, group, "تذاكر", 720);
        stickersToggle = Tab(panel, group, "ملصقات", 360);

        coinsWindow = Page(panel, "CoinsWindow");
        ticketsWindow = Page(panel, "TicketsWindow");
        stickersWindow = Page(panel, "StickersWindow");
        coins = MakeOffer(coinsWindow, CurrencyType.Coins, InfoCoin);
        tickets = MakeOffer(ticketsWindow, CurrencyType.Tickets, InfoTicket);
        // The advert clicks are wired here and not in MakeOffer, because each offer asks for a
        // different advert and only coins have the tutorial case.
        coins.button.Clicked += OnCoinsRewardAdClick;
        tickets.button.Clicked += OnTicketsRewardAdClick;
        var soon = stickersWindow.Add(new Label(StickersSoonText, GameStyle.Title(48, GameStyle.Secondary), "Soon"));
        soon.Rect.TopLeft(100, 200, 1100, 100);
        infoSticker = stickersWindow.Add(new Button("؟", ButtonKind.Secondary, "InfoButton"));
        infoSticker.Rect.TopLeft(600, 340, 100, 100);
        infoSticker.Clicked += InfoSticker;

        // Acts only when a tab turns on; reacting to the turn-off as well would bring back the
        // page being left.
        coinsToggle.ValueChanged += on => { if (on) ShowWindow(coinsWindow); };
        ticketsToggle.ValueChanged += on => { if (on) ShowWindow(ticketsWindow); };
        stickersToggle.ValueChanged += on => { if (on) ShowWindow(stickersWindow); };

        errorText = panel.Add(new Label("", RewardScreens.ErrorStyle(32), "Error"));
        errorText.Rect.TopLeft(150, 770, 1200, 60);
        // One popup serves the three info buttons, each of which fills it with its own title and
        // text. It hangs on the window, not on the panel.
        infoPopup = Add(new PopupWindow("StoreInfo"));
    }

    static Toggle Tab(Node panel, ToggleGroup group, string text, float x)
    {
        var tab = panel.Add(new Toggle(text, ToggleLook.Tab, name: text) { Group = group });
        tab.Rect.TopLeft(x, 130, 320, 90);
        return tab;
    }

    static Node Page(Node panel, string name)
    {
        var page = panel.Add(new Node(name));
        page.Rect.TopLeft(100, 240, 1300, 520);
        // Pages start inactive because only one may be seen at a time; Show or a tab click
        // activates the one wanted.
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Builds the same card for either currency and returns it unfinished: the reward text is empty
    /// until SetRewardTexts, and the button's state and clock are settled by CheckAdOffers.
    /// </summary>
    Offer MakeOffer(Node page, CurrencyType type, Action info)
    {
        var card = page.Add(new Image("OfferCard") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x1C), CornerRadius = 32 });
        card.Rect.TopLeft(250, 10, 800, 500);
        var icon = card.Add(new Image("Icon") { HitTarget = false }.WithSprite(RewardScreens.IconOf(type)));
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(170, 170), new Vector2(0, 30));
        var caption = card.Add(new Label(OfferText, GameStyle.Body(34, GameStyle.Secondary), "Caption"));
        caption.Rect.TopLeft(40, 210, 720, 60);
        var reward = card.Add(new Label("", GameStyle.Title(64, SKColors.White), "Reward"));
        reward.Rect.TopLeft(40, 270, 720, 80);
        var button = card.Add(new Button(WatchText, ButtonKind.Primary, "RewardAdButton") { Icon = Engine.Graphics.SpriteCache.Get(RewardScreens.Art + "advert_play.svg") });
        button.Rect.Place(new Vector2(0.5f, 1), new Vector2(420, 110), new Vector2(0, -30));
        var cooldown = card.Add(new Image("Cooldown") { Color = new SKColor(0x1E, 0x15, 0x4D, 0xE8), CornerRadius = 24 });
        // Anchored at the bottom centre like the button and larger, 560 by 130 against 420 by 110,
        // so it takes up the button's place while the offer cools down.
        cooldown.Rect.Place(new Vector2(0.5f, 1), new Vector2(560, 130), new Vector2(0, -20));
        var clock = cooldown.Add(new Image("Clock") { HitTarget = false }.WithSprite(GameStyle.Art + "clock.svg"));
        clock.Rect.TopLeft(430, 15, 100, 100);
        var cooldownCaption = cooldown.Add(new Label(CooldownCaption, GameStyle.Body(28, GameStyle.Secondary), "Caption"));
        cooldownCaption.Rect.TopLeft(20, 8, 400, 44);
        var cooldownText = cooldown.Add(new Label("", GameStyle.Title(52, GameStyle.Gold), "Clock"));
        cooldownText.Rect.TopLeft(20, 50, 400, 70);
        cooldown.SetActive(false);
        var infoButton = card.Add(new Button("؟", ButtonKind.Secondary, "InfoButton"));
        infoButton.Rect.TopLeft(680, 24, 90, 90);
        infoButton.Clicked += info;
        return new Offer { root = card, rewardText = reward, button = button, infoButton = infoButton, cooldownImage = cooldown, cooldownText = cooldownText };
    }

    /// <summary>
    /// The stamina popup never calls the store directly, so its advert button works only while a
    /// store is subscribed. RewardsFeature.For therefore has to make both windows, not the popup
    /// alone.
    /// </summary>
    protected override void Created() => StaminaPopup.OnStaminaRewardAdClicked += OnStaminaRewardAdClick;

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep a destroyed store reachable and send
        // adverts through it.
        StaminaPopup.OnStaminaRewardAdClicked -= OnStaminaRewardAdClick;
        if (Instance == this) Instance = null;
    }

    static BackendManager? Gateway => BackendManager.Instance;

    public override void Show()
    {
        foreach (var page in new[] { ticketsWindow, stickersWindow }) page.SetActive(false);
        coinsWindow.SetActive(true);
        // Marks the tab without raising ValueChanged, since the page has already been chosen
        // above.
        coinsToggle.SetIsOnWithoutNotify(true);
        SetRewardTexts();
        CheckAdOffers();
        base.Show();
        RewardScreens.Menu.SetTopPanelInteractable(false);
        RewardScreens.Menu.ShowExpPanel(false);
        ViewShop("coins");
    }

    /// <summary>The store on a tab: 1 coins, 2 tickets, 4 stickers.</summary>
    public override void Show(int parameter)
    {
        // All three go off first, as the page left open last time may not be the one asked for.
        foreach (var page in new[] { coinsWindow, ticketsWindow, stickersWindow }) page.SetActive(false);
        SetRewardTexts();
        base.Show();
        RewardScreens.Menu.SetTopPanelInteractable(false);
        RewardScreens.Menu.ShowExpPanel(false);
        // Any number other than 2 or 4 opens the coins tab, so 3 or 0 behaves like 1.
        var (page2, toggle, name, category) = parameter switch
        {
            2 => (ticketsWindow, ticketsToggle, "SHOP_SHOW_TICKETS", "tickets"),
            4 => (stickersWindow, stickersToggle, "SHOP_SHOW_STICKERS", "stickers"),
            _ => (coinsWindow, coinsToggle, "SHOP_SHOW_COINS", "coins"),
        };
        page2.SetActive(true);
        toggle.SetIsOnWithoutNotify(true);
        // Sends the name with its lower-case form, such as SHOP_SHOW_TICKETS with
        // shop_show_tickets. The invariant culture keeps the device's language from changing the
        // letters. The Show without a parameter does not send this event.
        RemoteConfigManager.Instance?.LogEvent(name, name.ToLowerInvariant());
        CheckAdOffers();
        ViewShop(category);
    }

    public override void Hide()
    {
        base.Hide();
        // The top panel is given back in the hidden callback, not at the call to Hide, so it stays
        // locked until the window reports itself hidden.
        WhenHidden(() =>
        {
            RewardScreens.Menu.SetTopPanelInteractable(true);
            RewardScreens.Menu.ShowExpPanel(true);
        });
    }

    public void ShowWindow(Node window)
    {
        // Skips the wanted page, so choosing the page already open does not switch it off and on
        // again.
        foreach (var page in new[] { coinsWindow, ticketsWindow, stickersWindow })
            if (page != window && page.ActiveSelf) page.SetActive(false);
        window.SetActive(true);
    }

    void SetRewardTexts()
    {
        // Read again at each opening, from the same settings that HandleRewardedAdRewarded pays
        // by, so the label and the payout agree. Without a gateway the data class's defaults are
        // shown.
        var rewards = Gateway?.AdsRewards ?? new AdsRewardsData();
        coins.rewardText.Text = rewards.CoinsAmount.ToString(CultureInfo.InvariantCulture) + " قرش";
        tickets.rewardText.Text = rewards.TicketsAmount.ToString(CultureInfo.InvariantCulture) + " تذكرة";
    }

    static void ViewShop(string category) =>
        RemoteConfigManager.Instance?.SendEventWithParameters("mv_view_shop", new Dictionary<string, object> { ["category"] = category });

    public void InfoCoin() => infoPopup.SetupAndShow(CoinInfoTitle, CoinInfoText);
    public void InfoTicket() => infoPopup.SetupAndShow(TicketInfoTitle, TicketInfoText);
    public void InfoSticker() => infoPopup.SetupAndShow(StickerInfoTitle, StickerInfoText);
    public static void PlayButtonPressSound() => AudioManager.Instance?.PlaySFX(SFXType.Button);

    /// <summary>Whole hours, minutes and seconds: "{0:00}:{1:00}:{2:00}".</summary>
    public static string ClockText(TimeSpan left)
    {
        // A time already past reads as 00:00:00.
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // TotalHours is used because Hours starts again at 24: 1 day, 1 hour, 3 minutes and 9
        // seconds gives 25:03:09. Fractions are cut, not rounded, so 59.9 seconds reads 00:00:59.
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }
}
