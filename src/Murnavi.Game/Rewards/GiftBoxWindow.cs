/*
 * Builds one reusable gift card and switches it to the kind and amount of the gift at hand. The
 * constructor creates a hidden picture for each supported kind and coin pile, and ShowGiftBox
 * hides them all, turns on the matching one, sets the amount, shows the window and starts a
 * delayed sound. The first window made registers itself as Instance, which callers can reuse until
 * OnDestroy clears it.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Rewards;

/// <summary>
/// The shared window that presents one received gift: the kind's picture (for coins, a pile that
/// grows with the amount) on a golden burst, and "+ amount". Used by the daily rewards, the
/// store's advert rewards, the level rewards and the weekly share reward.
/// </summary>
public sealed class GiftBoxWindow : DimmedWindow
{
    static readonly RuntimeLocal<GiftBoxWindow?> _instance = new();
    public static GiftBoxWindow? Instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>The upper bound of each coin pile but the largest.</summary>
    public static readonly int[] CoinPileLimits = [1600, 4500, 10000, 23000, 65000];

    /// <summary>
    /// Parent of the burst and of the pictures made by Picture.
    /// </summary>
    public readonly Node singleRewardBlock;
    public readonly Image crownImage, ticketsImage, staminaImage;
    /// <summary>
    /// Index 0 holds pile 1, so a number from CoinPileFor is lowered by one before it is used here.
    /// </summary>
    public readonly Image[] coinPiles;
    public readonly Label giftAmount;
    /// <summary>
    /// The small icon beside the amount; its sprite is one of the four below, while the large
    /// pictures keep theirs.
    /// </summary>
    public readonly Image giftImage;
    public readonly Button okButton;
    public ISprite? crownSprite, coinSprite, ticketSprite, staminaSprite;
    /// <summary>
    /// The sound still waiting to play, kept so that the next gift can cancel it.
    /// </summary>
    Sequence? _sound;

    public GiftBoxWindow() : base("GiftBoxWindow")
    {
        HitTarget = true;
        // Keeps a window that is already registered; a second one works but does not replace it.
        Instance ??= this;
        var card = Add(new Image("Card") { Color = GameStyle.Violet, CornerRadius = 32, Shadow = GameStyle.SoftShadow, BorderColor = GameStyle.Gold, BorderWidth = 4 });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 760));
        var title = card.Add(new Label("هدية لك!", GameStyle.Title(60, GameStyle.Gold), "Title"));
        title.Rect.TopLeft(60, 30, 780, 90);

        // Has to exist before the calls to Picture below, which add their images to it.
        singleRewardBlock = card.Add(new Node("SingleReward"));
        singleRewardBlock.Rect.TopLeft(150, 110, 600, 400);
        var burst = singleRewardBlock.Add(new Image("Burst") { HitTarget = false }.WithSprite(RewardScreens.Art + "gift_burst.svg"));
        burst.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520));
        crownImage = Picture("Crown", RewardScreens.IconOf(CurrencyType.Crown), 280);
        ticketsImage = Picture("Tickets", RewardScreens.IconOf(CurrencyType.Tickets), 280);
        staminaImage = Picture("Stamina", RewardScreens.IconOf(CurrencyType.Ball), 260);
        // Six piles for five limits: the last one takes amounts above the highest limit. A new
        // limit needs a further picture, or the largest amounts would index past the end of this
        // array.
        coinPiles = Enumerable.Range(1, 6).Select(i => Picture("CoinPile" + i, RewardScreens.Art + "coin_pile_" + i + ".svg", 420)).ToArray();

        var amountRow = card.Add(new Node("AmountRow"));
        amountRow.Rect.TopLeft(200, 515, 500, 90);
        // "+ 5000" reads left to right, as numbers do.
        giftAmount = amountRow.Add(new Label("", GameStyle.Title(64, SkiaSharp.SKColors.White) with { Direction = Engine.Text.TextDirection.LeftToRight }, "Amount"));
        giftAmount.Rect.TopLeft(0, 0, 400, 90);
        giftImage = amountRow.Add(new Image("GiftIcon") { HitTarget = false });
        giftImage.Rect.TopLeft(410, 5, 80, 80);

        okButton = card.Add(new Button("رائع!", ButtonKind.Primary, "OkButton"));
        okButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(320, 100), new Vector2(0, -30));
        okButton.Clicked += Hide;

        crownSprite = SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Crown));
        coinSprite = SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Coins));
        ticketSprite = SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Tickets));
        staminaSprite = SpriteCache.Get(RewardScreens.IconOf(CurrencyType.Ball));
    }

    /// <summary>
    /// Adds a centred square picture that starts hidden and takes no taps; ShowGiftBox decides when
    /// it appears.
    /// </summary>
    Image Picture(string name, string path, float size)
    {
        var image = singleRewardBlock.Add(new Image(name) { HitTarget = false }.WithSprite(path));
        image.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        image.SetActive(false);
        return image;
    }

    /// <summary>The coin pile (1 to 6) that shows an amount.</summary>
    public static int CoinPileFor(int amount)
    {
        // Limits are inclusive and must stay in ascending order, since the first match wins: 1600
        // gives pile 1, 1601 gives pile 2 and 65001 passes the loop and gives 6. Zero and negative
        // amounts give pile 1.
        for (int i = 0; i < CoinPileLimits.Length; i++)
            if (amount <= CoinPileLimits[i]) return i + 1;
        return CoinPileLimits.Length + 1;
    }

    /// <summary>The kind's picture that is shown, for tests and the screenshots.</summary>
    public Image? ShownPicture => new[] { crownImage, ticketsImage, staminaImage }.Concat(coinPiles).FirstOrDefault(i => i.ActiveSelf);

    /// <summary>Shows a gift of one kind; <paramref name="secondaryAmount"/> is not used for single gifts.</summary>
    public void ShowGiftBox(CurrencyType currencyType, int amount, int secondaryAmount = 0)
    {
        singleRewardBlock.SetActive(true);
        // The window is reused, so the picture of the previous gift has to go before the new one
        // is turned on.
        foreach (var pile in coinPiles) pile.SetActive(false);
        crownImage.SetActive(false);
        ticketsImage.SetActive(false);
        staminaImage.SetActive(false);
        switch (currencyType)
        {
            case CurrencyType.Crown: crownImage.SetActive(true); giftImage.Sprite = crownSprite; break;
            case CurrencyType.Tickets: ticketsImage.SetActive(true); giftImage.Sprite = ticketSprite; break;
            case CurrencyType.Ball: staminaImage.SetActive(true); giftImage.Sprite = staminaSprite; break;
            // An amount of 5000 is above 1600 and 4500 but within 10000, so CoinPileFor returns 3
            // and index 2 is shown.
            case CurrencyType.Coins: coinPiles[CoinPileFor(amount) - 1].SetActive(true); giftImage.Sprite = coinSprite; break;
        }
        giftAmount.Text = "+ " + amount.ToString(CultureInfo.InvariantCulture);
        Show();
        // When gifts follow each other quickly, the pending sound of the earlier one is dropped
        // and the delay starts over.
        StopSequence(_sound);
        _sound = StartSequence(Sound(currencyType == CurrencyType.Crown));
    }

    /// <summary>
    /// Waits half a second for a crown and a full second for the other kinds, then plays the
    /// matching effect if there is an audio manager.
    /// </summary>
    IEnumerator Sound(bool crown)
    {
        yield return Wait.Seconds(crown ? 0.5f : 1f);
        AudioManager.Instance?.PlaySFX(crown ? SFXType.Crown : SFXType.Reward);
    }

    protected override void OnDestroy()
    {
        // Only the registered window clears the reference, so destroying another one leaves
        // Instance usable.
        if (Instance == this) Instance = null;
    }
}
