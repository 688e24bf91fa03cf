/*
 * Builds the small widgets that the slot tabs and the part list are made of. A tab owns its red
 * circle, and a counter object wraps the tab: reset the count, raise it for each new part, then
 * update it to show or hide the circle. A part button stacks its frame, card, labels, badge and
 * lock as child nodes. Whether it is selected or locked is read from the active state of those
 * children, so there is no second flag to keep in step.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Text;
using Murnavi.Engine.Ui;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>A red circle that marks something new.</summary>
public sealed class BadgeNotification : Image
{
    public BadgeNotification() : base("Badge")
    {
        Pill = true;
        Color = SKColor.Parse("#FF4D6D");
        BorderColor = SKColors.White;
        BorderWidth = 4;
        // The circle lies over a tab or a button and must not take the clicks meant for it.
        HitTarget = false;
        SetActive(false);
    }

    public void ActivateCircle(bool on) => SetActive(on);
}

/// <summary>A slot tab's count of new parts and its circle.</summary>
public sealed class CategoryBadgeNotification(CharacterPartTab tab)
{
    public CharacterPartTab tab { get; } = tab;
    public Storage.CharacterPart characterPart => tab.characterPart;
    /// <summary>
    /// Changing the count does not touch the circle; that follows only when
    /// UpdateCategoryBadgeNotification runs.
    /// </summary>
    public int numOfBadgeNotifications;
    public BadgeNotification badgeNotification => tab.badge;

    /// <summary>
    /// Leaves the circle as it is, so it does not flicker while the parts are counted again.
    /// </summary>
    public void ResetBadgeNotifications() => numOfBadgeNotifications = 0;

    public void UpdateCategoryBadgeNotification() => badgeNotification.ActivateCircle(numOfBadgeNotifications > 0);
}

/// <summary>One slot's tab: a pill with the slot's name and the new-parts circle.</summary>
public sealed class CharacterPartTab : Engine.Ui.Widgets.Toggle
{
    /// <summary>
    /// The slot also indexes the tab captions, so a number outside that list throws here.
    /// </summary>
    public CharacterPartTab(int slot) : base(AvatarTexts.Tabs[slot], Engine.Ui.Widgets.ToggleLook.Tab, false, "Tab " + slot)
    {
        this.slot = slot;
        badge = Add(new BadgeNotification());
        badge.Rect.Place(new Vector2(0, 0), new Vector2(30, 30), new Vector2(-4, -6));
    }

    public readonly int slot;
    /// <summary>
    /// The same step of one as in the window's ChooseCharacterPart: slot 4 gives value 5. The two
    /// must change together.
    /// </summary>
    public Storage.CharacterPart characterPart => (Storage.CharacterPart)(slot + 1);
    public readonly BadgeNotification badge;
}

/// <summary>Which part a list button stands for, and its new badge.</summary>
public sealed class PartInfoHolder
{
    public int partId;
    /// <summary>
    /// Being required, it has to be set in the initialiser, so code that uses a holder can count on
    /// a badge being given.
    /// </summary>
    public required BadgeNotification badgeNotification;
}

/// <summary>A part of the list: its icon on a card, owned mark or price, the new badge and the level lock.</summary>
public sealed class PartButton : Engine.Ui.Widgets.Button
{
    static readonly SKColor Card = new(0xE9, 0xE3, 0xFF);
    static readonly SKColor CardSelected = SKColor.Parse("#FFC93C");

    /// <summary>
    /// The position becomes the node's name, written in the invariant culture so that it is the
    /// same under every locale.
    /// </summary>
    public PartButton(int position) : base("", Engine.Ui.Widgets.ButtonKind.Neutral, position.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
        FaceColor = SKColor.Parse("#3A2786");
        // A transparent fill with only a border, stretched 4 units past the button on each side so
        // the frame stands clear of the card.
        selection = Add(new Image("Selection") { CornerRadius = 28, Color = SKColors.Transparent, BorderColor = CardSelected, BorderWidth = 6, HitTarget = false });
        selection.Rect.Stretch(-4, -4, -4, -4);
        card = Add(new Image("Card") { CornerRadius = 22, Color = Card, HitTarget = false });
        // The 56 units kept free below the card hold the owned mark or the price: a label 48 high,
        // raised by 6, reaches 54.
        card.Rect.Stretch(10, 10, 10, 56);
        icon = card.Add(new Image("Icon") { HitTarget = false });
        icon.Rect.Stretch(6, 6, 6, 6);
        owned = Add(new Label(AvatarTexts.OwnedMark, new TextStyle { FontSize = 34, Bold = true, Color = SKColor.Parse("#3DD68C"), Align = TextAlign.Center }, "Owned"));
        owned.Rect.Place(new Vector2(0.5f, 1), new Vector2(160, 48), new Vector2(0, -6));
        price = Add(new Label("", new TextStyle { FontSize = 28, Bold = true, Color = SKColors.White, Align = TextAlign.Center, Overflow = TextOverflow.ShrinkToFit, MinFontSize = 16 }, "Price"));
        // Same place as the owned mark, so the two overlap if both are shown.
        price.Rect.Place(new Vector2(0.5f, 1), new Vector2(170, 48), new Vector2(0, -6));
        newBadge = Add(new BadgeNotification());
        newBadge.Rect.Place(new Vector2(0, 0), new Vector2(34, 34), new Vector2(-6, -6));
        // Added last to cover the whole card. It takes no hits itself, and its icon and level text
        // are its children, so switching this one node shows or hides the lock as a whole.
        lockMarker = Add(new Image("Lock") { CornerRadius = 26, Color = new SKColor(0x1E, 0x15, 0x4D, 0xC8), HitTarget = false });
        lockMarker.Rect.Stretch();
        lockIcon = lockMarker.Add(new Image("LockIcon") { HitTarget = false });
        lockIcon.Rect.Place(new Vector2(0.5f, 0.4f), new Vector2(84, 84));
        lockText = lockMarker.Add(new Label("", new TextStyle { FontSize = 40, Bold = true, Color = SKColor.Parse("#FFC93C"), Align = TextAlign.Center }, "LockLevel"));
        lockText.Rect.Place(new Vector2(0.5f, 1), new Vector2(170, 48), new Vector2(0, -6));
        lockMarker.SetActive(false);
        Selected = false;
    }

    /// <summary>
    /// Null until the button is given a part, so check it before use.
    /// </summary>
    public PartInfoHolder? info;
    public readonly Image selection;
    public readonly Image card;
    public readonly Image icon;
    public readonly Label owned;
    public readonly Label price;
    public readonly BadgeNotification newBadge;
    public readonly Image lockMarker;
    public readonly Image lockIcon;
    public readonly Label lockText;

    /// <summary>
    /// Reads the marker's own state, so it holds even while the button or its list is hidden.
    /// </summary>
    public bool Locked => lockMarker.ActiveSelf;

    /// <summary>The part the working copy wears in this slot.</summary>
    public bool Selected
    {
        get => selection.ActiveSelf;
        set => selection.SetActive(value);
    }
}
