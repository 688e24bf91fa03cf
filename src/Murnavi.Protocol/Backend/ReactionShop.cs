namespace Murnavi.Protocol.Backend;

/// <summary>
/// Stickers and sound bites: the catalogue every game and the server share (ids, price tiers,
/// currencies, level conditions), and the sealed purchase. The server prices an item from this
/// catalogue and the "StickersTiers" title setting, refuses a price that differs, takes the
/// payment and records the item as owned in one step.
/// </summary>
public static class ReactionShop
{
    public const string BuyReaction = "BuyReaction";

    public const int StickerKind = 1;
    public const int SoundBiteKind = 2;

    /// <summary>The remote call of a sticker and of a sound bite sent in a game.</summary>
    public const string StickerCall = "RPC_PlayerReaction";
    public const string SoundBiteCall = "RPC_PlayerAudioReaction";

    /// <summary>Stickers in catalogue order. Currency: 0 free, 1 tickets, 2 coins, 3 crowns; condition 0 needs the level.</summary>
    public static readonly IReadOnlyList<ReactionItem> Stickers =
    [
        new(StickerKind, 1, "ضحكة", 1, 0, 1, 0),
        new(StickerKind, 2, "قلب", 1, 0, 1, 0),
        new(StickerKind, 3, "تصفيق", 1, 1, 1, 0),
        new(StickerKind, 4, "دموع فرح", 1, 1, 1, 0),
        new(StickerKind, 5, "نجمة", 2, 2, 1, 0),
        new(StickerKind, 6, "تفكير", 1, 1, 0, 3),
        new(StickerKind, 7, "نار", 3, 2, 1, 0, Animated: true),
        new(StickerKind, 8, "تاج", 1, 3, 1, 0),
        new(StickerKind, 9, "مفاجأة", 2, 1, 1, 0),
        new(StickerKind, 10, "نوم", 2, 2, 0, 5),
    ];

    public static readonly IReadOnlyList<ReactionItem> SoundBites =
    [
        new(SoundBiteKind, 1, "تصفيق", 1, 0, 1, 0),
        new(SoundBiteKind, 2, "طبل", 1, 1, 1, 0),
        new(SoundBiteKind, 3, "بوق", 1, 2, 1, 0),
        new(SoundBiteKind, 4, "أوه لا", 2, 1, 1, 0),
        new(SoundBiteKind, 5, "فوز", 2, 2, 0, 2),
        new(SoundBiteKind, 6, "ضحكة", 1, 3, 1, 0),
    ];

    public static ReactionItem? Find(int kind, int id) =>
        (kind == StickerKind ? Stickers : kind == SoundBiteKind ? SoundBites : []).FirstOrDefault(i => i.Id == id);
}

/// <param name="Tier">1-based row of the price-tier table.</param>
/// <param name="Currency">0 free (owned from the start), 1 tickets, 2 coins, 3 crowns.</param>
/// <param name="Condition">0: needs player level <paramref name="Level"/>; 1: no condition.</param>
public sealed record ReactionItem(int Kind, int Id, string Name, int Tier, int Currency, int Condition, int Level, bool Animated = false)
{
    public bool IsFree => Currency == 0;
}

/// <summary>The sealed payload of <see cref="ReactionShop.BuyReaction"/>: the item and the price the game showed.</summary>
public sealed record ReactionPurchase(int? Kind, int? ItemID, int? Currency, int? Price);

/// <summary>What was paid and what is left.</summary>
public sealed record ReactionPurchaseResult(int Kind, int ItemID, string CurrencyCode, int Price, int Balance);
