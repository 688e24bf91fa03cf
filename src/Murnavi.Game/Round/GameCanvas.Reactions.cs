using Murnavi.Engine.Core;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.Multiplayer;
using Murnavi.Game.Platform;
using Murnavi.Protocol.Backend;
using System.Numerics;

namespace Murnavi.Game.Round;

// Reactions: the panel of usable stickers and sound bites, sending one to the room, and the
// bubbles over the sender's box on every screen.
public partial class GameCanvas
{
    public ReactionsWindow? reactionsWindow;
    public Button? reactionsButton;

    /// <summary>Seconds before a sound bite may be sent; only an authored start value delays the first.</summary>
    public float soundBiteTimer;

    /// <summary>Offset of a bubble from its player box's top-left corner.</summary>
    public static readonly Vector2 BubbleOffset = new(400, 0);

    // The bubbles reach past the player list into the board, so they live in a layer of their own
    // drawn after the board, placed beside their sender's box; one per sender.
    Node? _bubbleLayer;
    readonly Dictionary<int, ReactionBubble> _bubbles = new();

    /// <summary>The bubble shown for a sender, while it lasts.</summary>
    public ReactionBubble? BubbleOf(int sender) => _bubbles.TryGetValue(sender, out var b) && !b.IsDestroyed ? b : null;

    protected void SetUpReactions()
    {
        if (StickerManager.Instance is null && SoundBiteManager.Instance is null) return;
        _bubbleLayer = gameView.Add(new Node("ReactionBubbles"));
        _bubbleLayer.Rect.Stretch();
        reactionsButton = gameView.Add(new Button("تفاعل", ButtonKind.Gold, "ReactionsButton") { FontSize = 34 });
        reactionsButton.Rect.TopLeft(48, 960, 240, 96);
        reactionsWindow = Add(new ReactionsWindow(SelectReaction, SelectReaction));
        reactionsButton.Clicked += () => reactionsWindow.Show();
        reactionsWindow.Fill();
    }

    void UpdateReactionTimer()
    {
        soundBiteTimer = soundBiteTimer > 0 ? Math.Max(0, soundBiteTimer - (Runtime?.Time.DeltaTime ?? 0)) : 0;
    }

    public void SelectReaction(StickerSO sticker)
    {
        services.Analytics?.LogEvent("USED_STICKER", "used_sticker");
        reactionsWindow?.Hide();
        SendRpc(ReactionShop.StickerCall, RpcTarget.All, sticker.stickerID);
    }

    public void SelectReaction(SoundBiteSO sound)
    {
        if (soundBiteTimer > 0) return;
        services.Analytics?.LogEvent("USED_SOUNDBITE", "used_soundbite");
        reactionsWindow?.Hide();
        SendRpc(ReactionShop.SoundBiteCall, RpcTarget.All, sound.clipID);
    }

    /// <summary>A sticker from <paramref name="sender"/>: shown over its box for its time.</summary>
    public void RPC_PlayerReaction(int stickerID, int sender)
    {
        if (StickerManager.Instance?.StickersCatalog.GetStickerSO(stickerID) is not { } sticker) return;
        // The room server lets only owned reactions through; the own screen checks its own sends too.
        if (sender == LocalActorNumber && !(StickerManager.Instance.StickersCatalog.MyStickers().Contains(sticker))) return;
        AddBubble(sender, ReactionBubble.ForSticker(sticker));
    }

    /// <summary>A sound bite from <paramref name="sender"/>: its picture always, its sound unless that sender is muted here.</summary>
    public void RPC_PlayerAudioReaction(int clipID, int sender)
    {
        if (SoundBiteManager.Instance?.SoundBitesCatalog.GetSoundBiteSO(clipID) is not { } sound) return;
        if (sender == LocalActorNumber && !SoundBiteManager.Instance.SoundBitesCatalog.MySoundBites().Contains(sound)) return;
        var clip = sound.clip;
        if (!AddBubble(sender, ReactionBubble.ForSoundBite(sound, clip?.Length ?? 0))) return;
        if (clip is not null && playerSFXMuteStatus.GetValueOrDefault(sender, true))
            SoundBiteManager.Play(clip);
    }

    bool AddBubble(int sender, ReactionBubble bubble)
    {
        if (!playerBoxes.TryGetValue(sender, out var box) || _bubbleLayer is null) return false;
        BubbleOf(sender)?.Destroy();
        _bubbles[sender] = _bubbleLayer.Add(bubble);
        var corner = box.Rect.ToCanvas.MapPoint(BubbleOffset.X, BubbleOffset.Y);
        var at = _bubbleLayer.Rect.ToLocal(new Vector2(corner.X, corner.Y));
        bubble.Rect.TopLeft(at.X, at.Y, 150, 150);
        return true;
    }
}
