/*
 * Builds a tabbed list of stickers and sound bites and opens a bill for the one the player picks.
 * Open reuses or creates the window, and Show resets it to the sticker tab. Each tab button calls
 * SetToggles for the highlight and SetupWindow for the entries, which depend on ownership,
 * currency, condition and player level. Clicking an entry previews an owned sound or goes through
 * ChooseOption, which records the choice that the buying methods read later. The fields ownFilter
 * and onlyStickers hold the current view, and entry setup and click handlers rely on ownFilter.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.AvatarCustomizer;
using Murnavi.Game.Backend;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;
using System.Globalization;
using System.Numerics;

namespace Murnavi.Game.Shop;

/// <summary>
/// The shop of stickers and sound bites: a tab for each kind and the inventory of owned items,
/// a bill for one item, and the purchase through the server, which prices the item and takes the payment.
/// </summary>
public sealed partial class StickersShopWindow : DimmedWindow
{
    public const string NodeName = "StickersShopWindow";
    public const string SoundsTitle = "أصـــوات";
    public const string StickersTitle = "مــلــصــقــات";

    /// <summary>The price of an item whose currency cannot be paid.</summary>
    public const int Unpriceable = 32767;

    /// <summary>
    /// Source of the player's balance; a caller can pass its own to the constructor in place of the
    /// backend's.
    /// </summary>
    readonly IPartShop _funds;
    public StickersCatalogSO? stickersCatalog;
    public SoundBitesCatalogSO? soundBitesCatalog;
    /// <summary>
    /// Snapshot taken on Show and after a purchase; the bill and the check in Buy call GetMyFunds
    /// instead.
    /// </summary>
    public Tier cachedFunds = new();
    /// <summary>
    /// ChooseOption sets one of these two choices and clears the other, so at most one is pending
    /// after it runs.
    /// </summary>
    public StickerSO? chosenSticker;
    public SoundBiteSO? chosenSoundBite;
    public bool ownFilter;
    public bool onlyStickers = true;

    public readonly Button stickersToggle, soundsToggle, inventoryToggle, closeButton;
    public readonly ScrollView list;
    public readonly ReactionBillWindow billWindow;

    public StickersShopWindow(IPartShop? funds = null) : base(NodeName)
    {
        _funds = funds ?? BackendPartShop.Instance;
        HitTarget = true;
        var panel = AppUi.Panel(this, new Vector2(1500, 920), "Panel", new Vector2(0, 40));
        AppUi.Title(panel, "الملصقات والأصوات", "Title", 56).Rect.TopLeft(200, 24, 1100, 80);
        closeButton = AppUi.Button(panel, "×", "CloseButton", ButtonKind.Neutral);
        closeButton.Rect.TopLeft(24, 24, 84, 84);
        closeButton.Clicked += Hide;
        stickersToggle = AppUi.Button(panel, "ملصقات", "StickersTab", ButtonKind.Secondary);
        stickersToggle.Rect.TopLeft(1040, 120, 400, 90);
        stickersToggle.Clicked += () => UpdateWindow(false);
        soundsToggle = AppUi.Button(panel, "أصوات", "SoundsTab", ButtonKind.Secondary);
        soundsToggle.Rect.TopLeft(600, 120, 400, 90);
        soundsToggle.Clicked += () => UpdateSoundWindow(false);
        inventoryToggle = AppUi.Button(panel, "ما أملك", "InventoryTab", ButtonKind.Secondary);
        inventoryToggle.Rect.TopLeft(160, 120, 400, 90);
        // The inventory goes through the sticker path, but with ownFilter true SetupWindow lists
        // both kinds.
        inventoryToggle.Clicked += () => UpdateWindow(true);
        list = panel.Add(new ScrollView(name: "List"));
        list.Rect.TopLeft(40, 240, 1420, 650);
        list.Content.Layout = new GridLayout { CellSize = new Vector2(260, 300), CellSpacing = new Vector2(24, 24) };
        billWindow = Add(new ReactionBillWindow(this));
    }

    public static StickersShopWindow Open(Node parent)
    {
        var window = parent.FindDescendant<StickersShopWindow>() ?? parent.Add(new StickersShopWindow());
        window.Show();
        return window;
    }

    public override void Show()
    {
        // Entries are rebuilt on each Show, so ownership, prices and level gained while the window
        // was closed are picked up.
        Init();
        cachedFunds = GetMyFunds();
        base.Show();
    }

    public void Init()
    {
        stickersCatalog = StickerManager.Instance?.StickersCatalog ?? StickersCatalogSO.Shared;
        soundBitesCatalog = SoundBiteManager.Instance?.SoundBitesCatalog ?? SoundBitesCatalogSO.Shared;
        SetToggles(false, true);
        SetupWindow(false, true);
    }

    public Tier GetMyFunds() => _funds.Funds();

    public void UpdateWindow(bool ownFilter)
    {
        SetToggles(ownFilter, true);
        SetupWindow(ownFilter, true);
    }

    public void UpdateSoundWindow(bool ownFilter)
    {
        SetToggles(ownFilter, false);
        SetupWindow(ownFilter, false);
    }

    void SetToggles(bool own, bool stickers)
    {
        // Exactly one button turns gold: own wins whatever stickers says, otherwise stickers picks
        // between the two shop tabs. The three properties below read the state back from these
        // colours.
        stickersToggle.Kind = !own && stickers ? ButtonKind.Gold : ButtonKind.Secondary;
        soundsToggle.Kind = !own && !stickers ? ButtonKind.Gold : ButtonKind.Secondary;
        inventoryToggle.Kind = own ? ButtonKind.Gold : ButtonKind.Secondary;
    }

    public bool StickersToggleOn => stickersToggle.Kind == ButtonKind.Gold;
    public bool SoundsToggleOn => soundsToggle.Kind == ButtonKind.Gold;
    public bool InventoryToggleOn => inventoryToggle.Kind == ButtonKind.Gold;

    /// <summary>The price of an item: only its currency set, from its row of the sticker price tiers.</summary>
    public static Tier PriceOf(int tier, CurrencyType currency)
    {
        // Sound bites are priced from these sticker tiers too; the default table serves when there
        // is no backend manager.
        var tiers = BackendManager.Instance?.stickersTiersSO.tiers ?? TiersSO.DefaultStickers().tiers;
        // Tiers count from 1: tier 1 reads tiers[0], while tier 0 or one past the last row gives
        // null and so the Unpriceable amount.
        var row = tier >= 1 && tier <= tiers.Count ? tiers[tier - 1] : null;
        // Free falls to the last case and gets 32767 coins, which the list does not show because
        // SetupWindow treats free items as owned.
        return currency switch
        {
            CurrencyType.Tickets => new Tier { tickets = row?.tickets ?? Unpriceable },
            CurrencyType.Coins => new Tier { coins = row?.coins ?? Unpriceable },
            CurrencyType.Crown => new Tier { crowns = row?.crowns ?? Unpriceable },
            _ => new Tier { coins = Unpriceable },
        };
    }

    /// <summary>No currency of the price exceeds the funds.</summary>
    public static bool Affordable(Tier price, Tier funds) =>
        price.tickets <= funds.tickets && price.coins <= funds.coins && price.crowns <= funds.crowns;

    /// <summary>
    /// Without a backend manager the level is 1, so items that need level 2 or more stay locked.
    /// </summary>
    static int PlayerLevel => BackendManager.Instance?.Level ?? 1;

    /// <summary>Whether an item is listed: the shop lists paid items (not an owned one without condition), the inventory owned and free ones.</summary>
    public static bool Listed(bool own, CurrencyType currency, PartCondition condition, bool owned) =>
        own ? currency == CurrencyType.Free || owned
            : currency != CurrencyType.Free && !(owned && condition == PartCondition.None);

    /// <summary>
    /// Rebuilds the whole list for one view. The parameters hide the fields of the same name, and
    /// the fields must be set first because ConfigureEntry and the entry methods read them while
    /// the list is built.
    /// </summary>
    public void SetupWindow(bool ownFilter, bool onlyStickers)
    {
        this.ownFilter = ownFilter;
        this.onlyStickers = onlyStickers;
        // Looping over a copy keeps the enumeration valid while children are destroyed.
        foreach (var c in list.Content.Children.ToList()) c.Destroy();
        // Numbers run on across both kinds and skip unlisted items: after three sounds, Entry0 to
        // Entry2, the first sticker is Entry3.
        int index = 0;
        if (!onlyStickers || ownFilter)
        {
            if (ownFilter) AddTitle(SoundsTitle);
            foreach (var s in soundBitesCatalog?.soundBites ?? [])
            {
                // A sound bite needs both a picture and a clip factory to be listed, even in the
                // inventory.
                if (s.reactionSprite.Length == 0 || s.makeClip is null) continue;
                bool owned = s.currency == CurrencyType.Free || SoundBitesCatalogSO.Owns(s.clipID);
                // An owned paid item with no condition leaves the shop tab, while an owned one
                // with a level condition stays there, marked as owned.
                if (!Listed(ownFilter, s.currency, s.condition, owned)) continue;
                AddSoundEntry(s, owned, index++);
            }
        }
        if (ownFilter || onlyStickers)
        {
            if (ownFilter) AddTitle(StickersTitle);
            foreach (var s in stickersCatalog?.stickers ?? [])
            {
                if (s.sprite.Length == 0) continue;
                bool owned = s.currency == CurrencyType.Free || StickersCatalogSO.Owns(s.stickerID);
                if (!Listed(ownFilter, s.currency, s.condition, owned)) continue;
                AddStickerEntry(s, owned, index++);
            }
        }
        list.ScrollTo(0, animate: false);
    }

    void AddTitle(string text)
    {
        // The title is an ordinary grid child and takes a full 260 by 300 cell, the same size as
        // an entry.
        var title = list.Content.Add(new Label(text, GameStyle.Title(44, GameStyle.Gold), "SectionTitle"));
        title.Rect.Size = new Vector2(260, 300);
    }

    /// <summary>
    /// Filtering by type leaves out the section titles, which share the same parent.
    /// </summary>
    public IEnumerable<ShopEntry> Entries => list.Content.Children.OfType<ShopEntry>();

    /// <summary>
    /// Reaching the level is enough: for an item at level 5, a player at 4 is locked out and one at
    /// 5 is not.
    /// </summary>
    bool LevelLocked(PartCondition condition, int level) => condition == PartCondition.LVL && PlayerLevel < level;

    void AddStickerEntry(StickerSO s, bool owned, int index)
    {
        var entry = list.Content.Add(new ShopEntry("Entry" + index, s.stickerID, isSticker: true));
        entry.picture.WithSprite(s.sprite);
        entry.title.Text = s.name;
        var price = PriceOf(s.tier, s.currency);
        ConfigureEntry(entry, owned, price, s.condition, s.lvlCondition);
        // Owned stickers have nothing to do on a click, whereas sound entries stay enabled in the
        // inventory for their preview.
        if (ownFilter) entry.button.Enabled = false;
        entry.button.Clicked += () =>
        {
            // The owned value is fixed when the entry is built, so the list must be rebuilt after
            // an unlock for clicks to follow it.
            if (!ownFilter && !owned && !LevelLocked(s.condition, s.lvlCondition)) ChooseOption(s);
        };
    }

    void AddSoundEntry(SoundBiteSO s, bool owned, int index)
    {
        var entry = list.Content.Add(new ShopEntry("Entry" + index, s.clipID, isSticker: false));
        entry.picture.WithSprite(s.reactionSprite);
        entry.title.Text = s.clipName;
        var price = PriceOf(s.tier, s.currency);
        ConfigureEntry(entry, owned, price, s.condition, s.lvlCondition);
        entry.button.Clicked += () =>
        {
            // A sound not yet owned cannot be previewed from here: its click opens the bill, or
            // does nothing while the level is too low.
            if (ownFilter || owned) PlayPreview(s);
            else if (!LevelLocked(s.condition, s.lvlCondition)) ChooseOption(s);
        };
    }

    void ConfigureEntry(ShopEntry entry, bool owned, Tier price, PartCondition condition, int level)
    {
        entry.ownedMark.SetActive(owned);
        entry.price.SetActive(!ownFilter && !owned);
        entry.price.Text = price.TotalText();
        // The lock depends on level alone, so an owned item in the shop tab can show both the
        // owned mark and the lock.
        bool locked = !ownFilter && LevelLocked(condition, level);
        entry.levelLock.SetActive(locked);
        entry.levelText.Text = level.ToString(CultureInfo.InvariantCulture);
        entry.Purchasable = !ownFilter && !owned && !locked;
    }

    /// <summary>The preview of a sound bite, on the reactions channel.</summary>
    public static void PlayPreview(SoundBiteSO s)
    {
        if (s.clip is { } clip) SoundBiteManager.Play(clip);
    }

    public void ChooseOption(StickerSO sticker)
    {
        chosenSticker = sticker;
        chosenSoundBite = null;
        // Ownership is asked again at this moment; an owned sticker is still recorded as the
        // choice, but no bill opens for it.
        if (!StickersCatalogSO.Owns(sticker.stickerID)) billWindow.ShowSticker(sticker, PriceOf(sticker.tier, sticker.currency), GetMyFunds());
    }

    public void ChooseOption(SoundBiteSO soundBite)
    {
        // Clearing chosenSticker as well makes a later BuySticker call return without buying.
        chosenSoundBite = soundBite;
        chosenSticker = null;
        if (!SoundBitesCatalogSO.Owns(soundBite.clipID)) billWindow.ShowSound(soundBite, PriceOf(soundBite.tier, soundBite.currency), GetMyFunds());
    }
}
