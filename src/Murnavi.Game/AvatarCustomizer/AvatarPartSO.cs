using Murnavi.Engine.Graphics;
using Murnavi.Game.Backend;
using Murnavi.Game.Storage;

namespace Murnavi.Game.AvatarCustomizer;

/// <summary>One authored avatar part. Pictures are content paths, loaded on first use.</summary>
public sealed class AvatarPartSO : IPricedItem
{
    public int setID { get; init; }
    public int partID { get; init; }
    public int partIndex { get; init; }
    public string? spritePath { get; init; }
    public string? displaySpritePath { get; init; }
    public CharacterPart type { get; init; }
    public int layer { get; init; }
    public int tier { get; init; } = 1;
    public CurrencyType currency { get; init; }
    public PartCondition condition { get; init; }
    public int lvlCondition { get; init; }
    public string? childSpritePath { get; init; }

    /// <summary>The picture of the part's slot; null leaves the slot empty.</summary>
    public ISprite? sprite => Load(spritePath);

    /// <summary>The icon of lists and bills; null means <see cref="sprite"/> is shown.</summary>
    public ISprite? displaySprite => Load(displaySpritePath);

    /// <summary>The extra piece drawn on the extra layer while the part is worn.</summary>
    public ISprite? childSprite => Load(childSpritePath);

    public bool IsFree => currency == CurrencyType.Free;

    /// <summary>A level lock the part list shows: condition LVL with a level above 0.</summary>
    public bool HasLevelLock(int playerLevel) => condition == PartCondition.LVL && lvlCondition > 0 && lvlCondition > playerLevel;

    static ISprite? Load(string? path) => string.IsNullOrEmpty(path) ? null : SpriteCache.Get(path);

    public override string ToString() => $"{type} part {partID}";
}
