/*
 * Shows what the shop sells: an entry node for the list, and a bill window that previews one
 * sticker or sound before it is bought. ShowSticker and ShowSound switch on the controls for their
 * kind, then both go through Open, which writes the total, decides whether the funds suffice and
 * shows the window. The buy buttons call back into the shop window, which carries out the purchase
 * and can use SetBusy and ShowError to report on it. Animated stickers are played by
 * SpriteAnimation, which runs a timed sequence that swaps the sprite of the bubble it was given.
 */
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Backend;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Round.Screens;
using Murnavi.Game.Storage;
using SkiaSharp;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.Shop;

/// <summary>One item of the shop's list: its picture, title, price or owned mark, and a level lock.</summary>
public sealed class ShopEntry : Node
{
    public readonly Button button;
    public readonly Image picture, ownedMark, levelLock;
    public readonly Label title, price, levelText;
    public readonly int itemId;
    public readonly bool isSticker;
    public bool Purchasable;

    public ShopEntry(string name, int itemId, bool isSticker) : base(name)
    {
        this.itemId = itemId;
        this.isSticker = isSticker;
        Rect.Size = new Vector2(260, 300);
        button = Add(new Button("", ButtonKind.Light, "EntryButton"));
        button.Rect.Stretch();
        // Not a hit target, so taps on the picture reach the button stretched beneath it.
        picture = Add(new Image("Picture") { HitTarget = false });
        picture.Rect.TopLeft(50, 20, 160, 160);
        title = Add(new Label("", GameStyle.Body(30, GameStyle.Indigo, bold: true), "EntryTitle"));
        title.Rect.TopLeft(10, 186, 240, 44);
        price = Add(new Label("", GameStyle.Body(30, GameStyle.Indigo), "Price"));
        price.Rect.TopLeft(10, 236, 240, 44);
        // Starts visible, unlike the level lock below, so whoever fills the entry has to set it
        // for the item.
        ownedMark = Add(new Image("OwnedMark") { Pill = true, Color = GameStyle.Teal, HitTarget = false });
        ownedMark.Rect.TopLeft(190, 10, 56, 56);
        ownedMark.Add(new Label("✓", GameStyle.Title(34), "Tick")).Rect.Stretch();
        levelLock = Add(new Image("LevelLock") { Color = new SKColor(0x2B, 0x1E, 0x6B, 0xB0), CornerRadius = 24, HitTarget = false });
        levelLock.Rect.Stretch();
        levelText = levelLock.Add(new Label("", GameStyle.Title(64, GameStyle.Gold), "LevelText"));
        levelText.Rect.Stretch();
        levelLock.SetActive(false);
    }
}

/// <summary>The frames of an animated sticker, played in the bill's bubble.</summary>
public sealed class SpriteAnimation : Node
{
    readonly Image _target;
    Sequence? _running;

    public SpriteAnimation(Image target) : base(nameof(SpriteAnimation))
    {
        _target = target;
        // Takes no room of its own, since the frames are drawn by the target image.
        Rect.Size = default;
    }

    public List<string> sprites = [];
    public float waitBefore;
    public float animSpeed = 0.08f;
    public bool playOnAwake = true;
    public bool isLoop = true;
    public float loopWait = 0.4f;
    /// <summary>
    /// Index of the frame Run shows next. StopPlaying leaves it alone, so playing again after a
    /// disable carries on from there.
    /// </summary>
    public int nextFrame;

    /// <summary>The frame shown now (a content path), for checks.</summary>
    public string? Shown { get; private set; }

    protected override void OnEnable()
    {
        // An empty list must not start the sequence, because Run would index into it.
        if (playOnAwake && sprites.Count > 0) Play();
    }

    protected override void OnDisable() => StopPlaying();

    public void StopPlaying()
    {
        if (_running is not null) StopSequence(_running);
        _running = null;
    }

    public void ResetAnimation(List<string> frames)
    {
        // Stops the old run before the list is swapped, so it cannot use its index on the new
        // frames. The list is kept by reference, not copied, so later changes to it would show up
        // here.
        StopPlaying();
        sprites = frames;
        nextFrame = 0;
        if (frames.Count == 0) return;
        Show(0);
        // Frame 0 is already on show, so the run goes on with frame 1; the remainder turns that
        // into 0 for a single frame, which keeps the index in range.
        nextFrame = 1 % frames.Count;
        // While the node is inactive nothing starts here; OnEnable starts the run later if
        // playOnAwake is set.
        if (ActiveInHierarchy) Play();
    }

    void Play()
    {
        StopPlaying();
        _running = StartSequence(Run());
    }

    void Show(int index)
    {
        Shown = sprites[index];
        _target.WithSprite(Shown);
    }

    IEnumerator Run()
    {
        // With three frames and the default times, frame 1 comes after 0.08 s and frame 2 after
        // 0.16 s. The index then wraps to 0, and frame 0 returns after loopWait plus animSpeed,
        // 0.48 s later.
        yield return Wait.Seconds(waitBefore);
        while (true)
        {
            yield return Wait.Seconds(animSpeed);
            Show(nextFrame);
            nextFrame = (nextFrame + 1) % sprites.Count;
            // An index of 0 means the last frame has just been shown. Without looping the sequence
            // ends here and that frame stays on screen.
            if (nextFrame != 0) continue;
            if (!isLoop) yield break;
            yield return Wait.Seconds(loopWait);
        }
    }
}

/// <summary>The bill of one sticker or sound bite: a preview, the price, and the buy button when affordable.</summary>
public sealed class ReactionBillWindow : DimmedWindow
{
    readonly StickersShopWindow _shop;
    public readonly Image playerBox, bubble, soundBox;
    public readonly AvatarView avatar;
    public readonly Label playerName, soundName, totalText, errorText;
    public readonly SpriteAnimation animation;
    public readonly Button buyStickerButton, buySoundButton, playButton, closeButton;
    SoundBiteSO? _sound;

    public ReactionBillWindow(StickersShopWindow shop) : base("ReactionBillWindow")
    {
        _shop = shop;
        HitTarget = true;
        var card = Add(new Image("Card") { Color = SKColors.White, CornerRadius = 32, Shadow = GameStyle.SoftShadow });
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 760));
        closeButton = AppUi.Button(card, "×", "CloseBill", ButtonKind.Neutral);
        closeButton.Rect.TopLeft(24, 24, 84, 84);
        closeButton.Clicked += Hide;

        playerBox = card.Add(new Image("PlayerBox") { Color = AppUi.PanelColor, CornerRadius = 28, HitTarget = false });
        playerBox.Rect.TopLeft(90, 120, 440, 170);
        avatar = playerBox.Add(new AvatarView("Avatar"));
        avatar.Rect.TopLeft(290, 15, 140, 140);
        playerName = playerBox.Add(new Label("", GameStyle.Body(34, bold: true), "PlayerName"));
        playerName.Rect.TopLeft(20, 60, 260, 50);
        bubble = card.Add(new Image("ReactionBubble") { HitTarget = false });
        bubble.Rect.TopLeft(560, 100, 220, 220);
        animation = bubble.Add(new SpriteAnimation(bubble));

        soundBox = card.Add(new Image("SoundBox") { Color = AppUi.PanelColor, CornerRadius = 28, HitTarget = false });
        soundBox.Rect.TopLeft(150, 120, 600, 200);
        soundName = soundBox.Add(new Label("", GameStyle.Title(48), "SoundName"));
        soundName.Rect.TopLeft(200, 20, 380, 80);
        playButton = AppUi.Button(soundBox, "▶", "PlayButton", ButtonKind.Gold);
        playButton.Rect.TopLeft(30, 50, 140, 100);
        playButton.Clicked += () =>
        {
            // Reads the field at the time of the tap, so one handler serves whichever sound is on
            // the bill; with a sticker it is null and nothing plays.
            if (_sound is not null) StickersShopWindow.PlayPreview(_sound);
        };

        totalText = card.Add(new Label("", GameStyle.Title(48, GameStyle.Indigo), "Total"));
        totalText.Rect.TopLeft(100, 380, 700, 80);
        errorText = card.Add(new Label("", GameStyle.Body(30, AppUi.Error, bold: true), "Error"));
        errorText.Rect.TopLeft(100, 470, 700, 60);
        buyStickerButton = AppUi.Button(card, "اشترِ", "BuyStickerButton");
        buyStickerButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(400, 110), new Vector2(0, -40));
        // The handler passes no item, so the shop itself must know which one is on the bill.
        buyStickerButton.Clicked += _shop.BuySticker;
        buySoundButton = AppUi.Button(card, "اشترِ", "BuySoundButton");
        // Sits exactly where the sticker's buy button does; ShowSticker and ShowSound each leave
        // just one of the two active.
        buySoundButton.Rect.Place(new Vector2(0.5f, 1), new Vector2(400, 110), new Vector2(0, -40));
        buySoundButton.Clicked += _shop.BuySound;
    }

    public void ShowSticker(StickerSO sticker, Tier price, Tier funds)
    {
        _sound = null;
        soundBox.SetActive(false);
        buySoundButton.SetActive(false);
        playerBox.SetActive(true);
        bubble.SetActive(true);
        buyStickerButton.SetActive(true);
        avatar.SetParts(SaveLoad.gameData.myParts);
        playerName.Text = SaveLoad.gameData.playerName;
        if (sticker.isAnimated && sticker.spriteSheet.Count > 0)
        {
            // Activating can restart the previous sticker's frames through OnEnable;
            // ResetAnimation then stops that run and puts in the new ones, so it has to come
            // second.
            animation.SetActive(true);
            animation.ResetAnimation(sticker.spriteSheet);
        }
        else
        {
            // A run still going would overwrite the still picture set below, and the inactive node
            // keeps OnEnable from starting the old frames again when the window opens.
            animation.StopPlaying();
            animation.SetActive(false);
            bubble.WithSprite(sticker.sprite);
        }
        Open(price, funds, buyStickerButton);
    }

    public void ShowSound(SoundBiteSO sound, Tier price, Tier funds)
    {
        _sound = sound;
        playerBox.SetActive(false);
        bubble.SetActive(false);
        buyStickerButton.SetActive(false);
        soundBox.SetActive(true);
        buySoundButton.SetActive(true);
        soundName.Text = sound.clipName;
        Open(price, funds, buySoundButton);
    }

    void Open(Tier price, Tier funds, Button buy)
    {
        totalText.Text = price.TotalText();
        errorText.Text = "";
        // Remembered as well as applied, because SetBusy needs the answer again once the purchase
        // is over.
        _affordable = StickersShopWindow.Affordable(price, funds);
        buy.Enabled = _affordable;
        Show();
    }

    /// <summary>
    /// Result of the latest Open, false before the first one, so SetBusy(false) cannot enable a
    /// button until a bill has been opened.
    /// </summary>
    bool _affordable;

    /// <summary>While a purchase is on its way the buy buttons wait; afterwards they follow the funds again.</summary>
    public void SetBusy(bool busy)
    {
        // Both buttons can be set alike because the one for the other kind is inactive. If the
        // funds fall short, the button stays disabled even when busy ends.
        buyStickerButton.Enabled = !busy && _affordable;
        buySoundButton.Enabled = !busy && _affordable;
    }

    /// <summary>
    /// The text stays until it is replaced or the next Open clears it; SetBusy does not touch it.
    /// </summary>
    public void ShowError(string text) => errorText.Text = text;
}
