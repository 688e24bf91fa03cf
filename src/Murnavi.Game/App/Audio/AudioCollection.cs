using Murnavi.Engine.Audio;
using Murnavi.Game.App.Sounds;

namespace Murnavi.Game.App;

/// <summary>
/// The clip of every sound kind. Clips are synthesized from the recipes under Sounds/ the first
/// time they are asked for and kept for the run, so start-up does not pay for all of them.
/// </summary>
public sealed class AudioCollection
{
    private static readonly Dictionary<SFXType, Func<AudioClip>> Recipes = new()
    {
        [SFXType.Button] = InterfaceSounds.Button,
        [SFXType.Purchase] = InterfaceSounds.Purchase,
        [SFXType.Khashanni] = InterfaceSounds.Khashanni,
        [SFXType.AnswerReveal] = AnswerSounds.AnswerReveal,
        [SFXType.AnswerWrong] = AnswerSounds.AnswerWrong,
        [SFXType.AnswerRepeated] = AnswerSounds.AnswerRepeated,
        [SFXType.CompleteAnswer] = AnswerSounds.CompleteAnswer,
        [SFXType.Collectibles] = RewardSounds.Collectibles,
        [SFXType.Reward] = RewardSounds.Reward,
        [SFXType.CollectLevelRewards] = RewardSounds.CollectLevelRewards,
        [SFXType.Levelup] = RewardSounds.Levelup,
        [SFXType.Crown] = RewardSounds.Crown,
        [SFXType.Victory] = JingleSounds.Victory,
        [SFXType.Jingle] = JingleSounds.Jingle,
        [SFXType.Quiz] = JingleSounds.Quiz,
        [SFXType.AdvertTick] = StoreSounds.AdvertTick,
        [SFXType.AdvertEarned] = StoreSounds.AdvertEarned,
        [SFXType.StaminaEmpty] = StoreSounds.StaminaEmpty,
        [SFXType.DayOpen] = StoreSounds.DayOpen,
    };

    // Rendered once per process and shared: the clips are immutable and the recipes deterministic.
    private static readonly Dictionary<SFXType, Lazy<AudioClip>> Shared =
        Recipes.ToDictionary(r => r.Key, r => new Lazy<AudioClip>(r.Value, LazyThreadSafetyMode.ExecutionAndPublication));

    private readonly Dictionary<SFXType, AudioClip?> _overrides = new();

    /// <summary>The clip of a kind, or null for a value that has none.</summary>
    public AudioClip? GetClip(SFXType type)
    {
        if (_overrides.TryGetValue(type, out var replaced)) return replaced;
        return Shared.TryGetValue(type, out var clip) ? clip.Value : null;
    }

    /// <summary>Renders every clip on a worker thread, so the first play of each costs nothing on the main thread.</summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        foreach (var clip in Shared.Values) _ = clip.Value;
    });

    /// <summary>Puts another clip (or none) in a kind's place: sound-bite packs and tests.</summary>
    public void SetClip(SFXType type, AudioClip? clip) => _overrides[type] = clip;

    public static IEnumerable<SFXType> Kinds => Recipes.Keys.OrderBy(k => (int)k);
}
