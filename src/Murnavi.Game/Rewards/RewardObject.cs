/*
 * Builds the tiles of the reward calendar: a RewardObject is one day and holds two RewardButtons,
 * regular and extra, with their badges, a glow and a lock cover. These nodes decide nothing about
 * what may be claimed. DailyRewardsWindow fills in texts and sprites, sets Claimable, onClick and
 * the overlay, and switches badge, glow and cover on or off each time it sets the days up.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Graphics;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Numerics;

namespace Murnavi.Game.Rewards;

/// <summary>The overlay state of a reward button.</summary>
public enum LockType { Locked = 0, Claimed = 1 }

/// <summary>One reward of a day: its picture, its amount, an overlay when locked or claimed.</summary>
public sealed class RewardButton : Node
{
    public readonly Image rewardImage;
    public readonly Label rewardAmountText;
    /// <summary>
    /// The tint over the whole button; its first child is the mark whose sprite SetOverlay changes.
    /// </summary>
    public readonly Image disableImage;
    public readonly Button myButton;

    public RewardButton(string name, bool extra) : base(name)
    {
        myButton = Add(new Button("", extra ? ButtonKind.Gold : ButtonKind.Light, "Button"));
        myButton.Rect.Stretch();
        // Subscribed once and reads onClick at the moment of the tap, so a replaced action takes
        // effect at once and null makes the tap do nothing.
        myButton.Clicked += () => onClick?.Invoke();
        rewardImage = Add(new Image("Picture") { HitTarget = false });
        rewardImage.Rect.Place(new Vector2(0.5f, 0), new Vector2(86, 86), new Vector2(0, 14));
        rewardAmountText = Add(new Label("", GameStyle.Title(34, GameStyle.Indigo), "Amount") { });
        rewardAmountText.Rect.Place(new Vector2(0.5f, 1), new Vector2(180, 50), new Vector2(0, -10));
        disableImage = Add(new Image("Overlay") { Color = new SKColor(0x1E, 0x15, 0x4D, 0x99), CornerRadius = 24, HitTarget = false });
        disableImage.Rect.Stretch();
        // Must remain the first child of disableImage, because SetOverlay finds it by index 0 and
        // casts it to Image.
        var mark = disableImage.Add(new Image("Mark") { HitTarget = false });
        mark.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76));
        disableImage.SetActive(false);
    }

    /// <summary>The button's one click action; setting it replaces the earlier one.</summary>
    public Action? onClick;

    /// <summary>
    /// Governs the tap alone; the overlay is set separately through SetOverlay.
    /// </summary>
    public bool Claimable { get => myButton.Enabled; set => myButton.Enabled = value; }

    /// <summary>
    /// A null type hides the overlay, mark included; Claimed picks the claimed sprite and Locked
    /// the locked one.
    /// </summary>
    public void SetOverlay(LockType? type, ISprite? locked, ISprite? claimed)
    {
        disableImage.SetActive(type is not null);
        ((Image)disableImage.Children[0]).Sprite = type == LockType.Claimed ? claimed : locked;
    }
}

/// <summary>One calendar day on screen: its label, the regular and the extra reward, its cover when locked.</summary>
public sealed class RewardObject : Node
{
    public readonly Label levelText;
    public readonly RewardButton rewardRegular, rewardVIP;
    public readonly Badge regularBadge, vipBadge;
    public readonly Image lockCover;
    public readonly Image todayGlow;

    /// <summary>
    /// The position counts from 0 while the node's name counts from 1, so position 0 becomes
    /// "Day1".
    /// </summary>
    public RewardObject(int position) : base("Day" + (position + 1))
    {
        todayGlow = Add(new Image("TodayGlow") { Color = GameStyle.Gold, CornerRadius = 36, HitTarget = false });
        // Negative insets let the glow reach 8 units past each edge, where it shows as a rim
        // around the day.
        todayGlow.Rect.Stretch(-8, -8, -8, -8);
        todayGlow.SetActive(false);
        var back = Add(new Image("Back") { Color = new SKColor(0xFF, 0xFF, 0xFF, 0x1C), CornerRadius = 28, HitTarget = false });
        back.Rect.Stretch();
        levelText = Add(new Label("", GameStyle.Title(36, SKColors.White), "Label"));
        levelText.Rect.TopLeft(0, 8, 210, 56);
        rewardRegular = Add(new RewardButton("Regular", extra: false));
        // Sized for the 210 by 440 tile the window places: 15 + 180 + 15 fills the width, and the
        // second button starts at 256, 14 below the end of this one at 242.
        rewardRegular.Rect.TopLeft(15, 72, 180, 170);
        rewardVIP = Add(new RewardButton("Extra", extra: true));
        rewardVIP.Rect.TopLeft(15, 256, 180, 170);
        regularBadge = rewardRegular.Add(new Badge(1, "Badge"));
        regularBadge.Rect.Place(new Vector2(1, 0), new Vector2(40, 40), new Vector2(10, -10));
        regularBadge.SetActive(false);
        vipBadge = rewardVIP.Add(new Badge(1, "Badge"));
        vipBadge.Rect.Place(new Vector2(1, 0), new Vector2(40, 40), new Vector2(10, -10));
        vipBadge.SetActive(false);
        // Added last to lie over both buttons, and unlike the glow and the back it does not turn
        // HitTarget off.
        lockCover = Add(new Image("LockCover") { Color = new SKColor(0x10, 0x08, 0x30, 0xC0), CornerRadius = 28 });
        lockCover.Rect.Stretch();
        var padlock = lockCover.Add(new Image("Padlock") { HitTarget = false }.WithSprite(RewardScreens.Art + "day_locked.svg"));
        padlock.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(0, 30));
        lockCover.SetActive(false);
    }
}
