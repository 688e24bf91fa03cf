using Murnavi.Engine.Audio;
using Murnavi.Engine.Core;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;
using Murnavi.Protocol.Backend;

namespace Murnavi.Game.Multiplayer;

public sealed class StickerSO
{
    public int setID;
    public int stickerID;
    public int partIndex;
    public string name = "";
    /// <summary>The picture's path in the content folder.</summary>
    public string sprite = "";
    public int tier;
    public CurrencyType currency;
    public PartCondition condition;
    public int lvlCondition;
    public bool isAnimated;
    public List<string> spriteSheet = [];
}

public sealed class SoundBiteSO
{
    public int clipID;
    public string clipName = "";
    public Func<AudioClip>? makeClip;
    AudioClip? _clip;
    public int tier;
    public CurrencyType currency;
    public PartCondition condition;
    public int lvlCondition;
    public string reactionSprite = "";

    /// <summary>The synthesised sound, made the first time it is needed.</summary>
    public AudioClip? clip => _clip ??= makeClip?.Invoke();
}

/// <summary>Usable items: a paid one when owned; a free one with a level condition once the level is reached; a free one without condition always.</summary>
static class Usable
{
    public static bool Check(CurrencyType currency, PartCondition condition, int level, bool owned, int playerLevel) =>
        currency != CurrencyType.Free ? owned
        : condition == PartCondition.LVL ? playerLevel >= level && owned
        : true;

    public static int PlayerLevel => BackendManager.Instance?.Level ?? 1;
}

public sealed class StickersCatalogSO : IItemCatalogue
{
    public const string Art = "art/stickers/";
    public static readonly StickersCatalogSO Shared = new();

    public readonly List<StickerSO> stickers = ReactionShop.Stickers.Select(i => new StickerSO
    {
        stickerID = i.Id,
        partIndex = i.Id - 1,
        name = i.Name,
        sprite = Art + i.Id + ".svg",
        tier = i.Tier,
        currency = (CurrencyType)i.Currency,
        condition = (PartCondition)i.Condition,
        lvlCondition = i.Level,
        isAnimated = i.Animated,
        spriteSheet = i.Animated ? Enumerable.Range(0, 4).Select(f => Art + i.Id + "_" + f + ".svg").ToList() : [],
    }).ToList();

    public IReadOnlyList<CatalogueItem> Items => stickers.Select(s => new CatalogueItem(s.stickerID, s.currency)).ToList();

    public StickerSO? GetStickerSO(int stickerID) => stickers.FirstOrDefault(s => s.stickerID == stickerID);

    public static bool Owns(int stickerID) =>
        SaveLoad.gameData.stickersAvailable.stickers.Any(s => s.stickerID == stickerID && s.available);

    public List<StickerSO> MyStickers() =>
        stickers.Where(s => Usable.Check(s.currency, s.condition, s.lvlCondition, Owns(s.stickerID), Usable.PlayerLevel)).ToList();
}

public sealed class SoundBitesCatalogSO : IItemCatalogue
{
    public const string Art = "art/soundbites/";
    public static readonly SoundBitesCatalogSO Shared = new();

    public readonly List<SoundBiteSO> soundBites = ReactionShop.SoundBites.Select(i => new SoundBiteSO
    {
        clipID = i.Id,
        clipName = i.Name,
        makeClip = SoundBiteClips.Recipe(i.Id),
        tier = i.Tier,
        currency = (CurrencyType)i.Currency,
        condition = (PartCondition)i.Condition,
        lvlCondition = i.Level,
        reactionSprite = Art + i.Id + ".svg",
    }).ToList();

    public IReadOnlyList<CatalogueItem> Items => soundBites.Select(s => new CatalogueItem(s.clipID, s.currency)).ToList();

    public SoundBiteSO? GetSoundBiteSO(int clipId) => soundBites.FirstOrDefault(s => s.clipID == clipId);

    public static bool Owns(int clipId) =>
        SaveLoad.gameData.soundBitesAvailable.sounds.Any(s => s.clipID == clipId && s.available);

    public List<SoundBiteSO> MySoundBites() =>
        soundBites.Where(s => Usable.Check(s.currency, s.condition, s.lvlCondition, Owns(s.clipID), Usable.PlayerLevel)).ToList();
}

/// <summary>The run's sticker catalogue, under the persistent root.</summary>
public sealed class StickerManager : Node
{
    static readonly RuntimeLocal<StickerManager?> _instance = new();
    public static StickerManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    public StickerManager() : base(nameof(StickerManager)) => Rect.Size = default;

    public StickersCatalogSO stickersCatalog = StickersCatalogSO.Shared;
    public StickersCatalogSO StickersCatalog => stickersCatalog;

    public void Initialize() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}

/// <summary>The run's sound-bite catalogue and the channel its reactions sound on.</summary>
public sealed class SoundBiteManager : Node
{
    static readonly RuntimeLocal<SoundBiteManager?> _instance = new();
    public static SoundBiteManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    public SoundBiteManager() : base(nameof(SoundBiteManager)) => Rect.Size = default;

    public SoundBitesCatalogSO soundBitesCatalog = SoundBitesCatalogSO.Shared;
    public SoundBitesCatalogSO SoundBitesCatalog => soundBitesCatalog;

    public void Initialize() => Instance = this;

    /// <summary>Plays a sound bite on the audio module's reactions channel.</summary>
    public static void Play(AudioClip clip) => App.AudioManager.Instance?.PlayReaction(clip);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
