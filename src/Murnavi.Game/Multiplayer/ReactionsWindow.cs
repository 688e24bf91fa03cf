using Murnavi.Engine.Core;
using Murnavi.Engine.Ui;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App;
using Murnavi.Game.Round.Screens;
using SkiaSharp;
using System.Collections;
using System.Numerics;

namespace Murnavi.Game.Multiplayer;

/// <summary>The game screen's reactions panel: the usable stickers and sound bites, filled once when the screen starts.</summary>
public sealed class ReactionsWindow : Window
{
    public const string NodeName = "ReactionsWindow";

    readonly Action<StickerSO> _onSticker;
    readonly Action<SoundBiteSO> _onSound;
    public readonly Image reactionsHolder;
    public readonly Node stickerArea, soundBiteArea;
    bool _filled;

    public ReactionsWindow(Action<StickerSO> onSticker, Action<SoundBiteSO> onSound) : base(NodeName, isRoot: true)
    {
        _onSticker = onSticker;
        _onSound = onSound;
        HitTarget = true;
        var dim = Add(new Image("Dim") { Color = new SKColor(0x10, 0x08, 0x30, 0x60) });
        dim.Rect.Stretch();
        reactionsHolder = Add(new Image("ReactionsHolder") { Color = AppUi.PanelColor, CornerRadius = 32, BorderColor = AppUi.PanelEdge, BorderWidth = 3, Shadow = GameStyle.SoftShadow });
        reactionsHolder.Rect.TopLeft(48, 420, 760, 520);
        AppUi.Body(reactionsHolder, "ملصقات", "StickersTitle", 30).Rect.TopLeft(20, 14, 720, 44);
        stickerArea = reactionsHolder.Add(new Node("StickerArea") { Layout = new GridLayout { CellSize = new Vector2(128, 128), CellSpacing = new Vector2(12, 12) } });
        stickerArea.Rect.TopLeft(30, 64, 700, 270);
        AppUi.Body(reactionsHolder, "أصوات", "SoundsTitle", 30).Rect.TopLeft(20, 340, 720, 44);
        soundBiteArea = reactionsHolder.Add(new Node("SoundBiteArea") { Layout = new GridLayout { CellSize = new Vector2(220, 56), CellSpacing = new Vector2(12, 12) } });
        soundBiteArea.Rect.TopLeft(30, 390, 700, 124);
        var close = AppUi.Button(reactionsHolder, "×", "CloseReactionsButton", ButtonKind.Neutral);
        close.Rect.TopLeft(680, 10, 64, 64);
        close.Clicked += Hide;
    }

    public override void Show()
    {
        reactionsHolder.Rect.Scale = Vector2.One;
        base.Show();
    }

    /// <summary>The panel's buttons from the usable items of this moment; later purchases wait for the next game.</summary>
    public void Fill()
    {
        if (_filled) return;
        _filled = true;
        foreach (var c in stickerArea.Children.ToList()) c.Destroy();
        foreach (var c in soundBiteArea.Children.ToList()) c.Destroy();
        foreach (var sticker in StickerManager.Instance?.StickersCatalog.MyStickers() ?? [])
        {
            var b = stickerArea.Add(new Button("", ButtonKind.Light, "Sticker" + sticker.stickerID) { Icon = Engine.Graphics.SpriteCache.Get(sticker.sprite) });
            b.Clicked += () => _onSticker(sticker);
        }
        foreach (var sound in SoundBiteManager.Instance?.SoundBitesCatalog.MySoundBites() ?? [])
        {
            var b = soundBiteArea.Add(new Button(sound.clipName, ButtonKind.Secondary, "SoundBite" + sound.clipID) { FontSize = 28 });
            b.Clicked += () => _onSound(sound);
        }
    }

    public IEnumerable<Button> StickerButtons => stickerArea.Children.OfType<Button>();
    public IEnumerable<Button> SoundBiteButtons => soundBiteArea.Children.OfType<Button>();
}

/// <summary>A reaction over a player's box: a sticker (still or animated) or a sound bite's picture, gone after its time.</summary>
public sealed class ReactionBubble : Image
{
    public const float StickerSeconds = 5f;
    public const float FramePause = 0.1f;
    public const float FrameSeconds = 0.08f;
    public const float SoundExtraSeconds = 1f;

    public ReactionBubble(string name) : base(name)
    {
        HitTarget = false;
        Rect.Size = new Vector2(150, 150);
        Rect.Pivot = new Vector2(0.5f, 0.5f);
    }

    public int ItemId { get; private set; }
    public bool IsSound { get; private set; }
    public float Lifetime { get; private set; }

    public static ReactionBubble ForSticker(StickerSO sticker)
    {
        var b = new ReactionBubble("ReactionBubble") { ItemId = sticker.stickerID };
        b.WithSprite(sticker.sprite);
        b.Lifetime = sticker.isAnimated && sticker.spriteSheet.Count > 0
            ? FramePause + FrameSeconds * sticker.spriteSheet.Count * 2.5f
            : StickerSeconds;
        b._frames = sticker.isAnimated ? sticker.spriteSheet : [];
        return b;
    }

    public static ReactionBubble ForSoundBite(SoundBiteSO sound, float clipSeconds)
    {
        var b = new ReactionBubble("ReactionBubble") { ItemId = sound.clipID, IsSound = true };
        b.WithSprite(sound.reactionSprite);
        b.Lifetime = clipSeconds + SoundExtraSeconds;
        return b;
    }

    List<string> _frames = [];

    protected override void OnStart()
    {
        StartSequence(Punch());
        if (_frames.Count > 0) StartSequence(RunFrames());
        StartSequence(RemoveLater());
    }

    IEnumerator Punch()
    {
        const float time = 0.3f;
        for (float t = 0; t < time; t += Runtime!.Time.DeltaTime)
        {
            float k = t / time;
            float s = k < 0.5f ? 0.5f + k * 1.4f : 1.2f - (k - 0.5f) * 0.4f;
            Rect.Scale = new Vector2(s, s);
            yield return null;
        }
        Rect.Scale = Vector2.One;
    }

    IEnumerator RunFrames()
    {
        yield return Wait.Seconds(FramePause);
        for (int i = 0; ; i = (i + 1) % _frames.Count)
        {
            WithSprite(_frames[i]);
            yield return Wait.Seconds(FrameSeconds);
        }
    }

    IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(Lifetime);
        Destroy();
    }
}
