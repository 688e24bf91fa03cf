namespace Murnavi.Game.App;

/// <summary>The kinds of sound effect; each has one clip in <see cref="AudioCollection"/>.</summary>
public enum SFXType
{
    Jingle = 0,
    Quiz = 1,
    Victory = 2,
    Crown = 3,
    Button = 4,
    AnswerReveal = 5,
    AnswerWrong = 6,
    AnswerRepeated = 7,
    Collectibles = 8,
    Khashanni = 9,
    Purchase = 10,
    Reward = 11,
    CollectLevelRewards = 12,
    Levelup = 13,
    CompleteAnswer = 14,
    AdvertTick = 15,
    AdvertEarned = 16,
    StaminaEmpty = 17,
    DayOpen = 18,
}
