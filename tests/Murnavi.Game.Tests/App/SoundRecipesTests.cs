using Murnavi.Engine.Audio;
using Murnavi.Game.App;
using Murnavi.Game.App.Sounds;

namespace Murnavi.Game.Tests.App;

public class SoundRecipesTests
{
    private static readonly AudioCollection Collection = new();

    [Theory]
    // kind, shortest and longest length in seconds a player would accept for it
    [InlineData(SFXType.Button, 0.02f, 0.12f)]
    [InlineData(SFXType.AnswerReveal, 0.3f, 1.5f)]
    [InlineData(SFXType.AnswerWrong, 0.3f, 0.8f)]
    [InlineData(SFXType.AnswerRepeated, 0.15f, 0.5f)]
    [InlineData(SFXType.CompleteAnswer, 0.6f, 2.5f)]
    [InlineData(SFXType.Collectibles, 0.2f, 1f)]
    [InlineData(SFXType.Purchase, 0.4f, 1.5f)]
    [InlineData(SFXType.Khashanni, 0.25f, 1f)]
    [InlineData(SFXType.Reward, 0.6f, 2f)]
    [InlineData(SFXType.CollectLevelRewards, 0.8f, 2.5f)]
    [InlineData(SFXType.Levelup, 0.8f, 2.5f)]
    [InlineData(SFXType.Crown, 0.8f, 2.5f)]
    [InlineData(SFXType.Jingle, 1f, 3.5f)]
    [InlineData(SFXType.Quiz, 1f, 3f)]
    [InlineData(SFXType.Victory, 2f, 5f)]
    [InlineData(SFXType.AdvertTick, 0.05f, 0.3f)]
    [InlineData(SFXType.AdvertEarned, 0.4f, 1.5f)]
    [InlineData(SFXType.StaminaEmpty, 0.4f, 1.5f)]
    [InlineData(SFXType.DayOpen, 0.4f, 1.5f)]
    public void EveryKindHasAnAudibleUnclippedClipOfAFittingLength(SFXType kind, float min, float max)
    {
        var clip = Collection.GetClip(kind);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, min, max);
        Assert.InRange(clip.Peak(), 0.3f, 0.9f);
        Assert.True(clip.Rms() > 0.02f, $"{kind} is nearly silent");
        // Clips start and end at rest, so starting or cutting one never clicks.
        Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void KindsWithoutARecipeHaveNoClipAndEveryNamedKindHasOne()
    {
        Assert.Null(Collection.GetClip((SFXType)(Enum.GetValues<SFXType>().Max() + 1)));
        Assert.Null(Collection.GetClip((SFXType)(-1)));
        Assert.Equal(Enum.GetValues<SFXType>(), AudioCollection.Kinds);
    }

    [Fact]
    public void MenuLoopIsExactlyEightBarsAndTheTracksAreMusicLength()
    {
        var loop = MusicTracks.MenuLoopClip.Value;
        Assert.Equal(8 * 4 * 60f / 112, loop.Length, 2);
        Assert.InRange(MusicTracks.MenuIntroClip.Value.Length, 3f, 6f);
        var quiz = MusicTracks.QuizClip.Value;
        Assert.InRange(quiz.Length, 50f, 70f);
        // Music sits under the effects: it has body all the way through, no silent stretches.
        for (var t = 0f; t + 1 < quiz.Length; t += 4)
            Assert.True(quiz.Rms(t, t + 1) > 0.03f, $"quiet at {t} s");
    }

    [Fact]
    public void BuzzIsLowAndChimeIsBright()
    {
        // Zero crossings per second approximate the dominant pitch: the miss must sound low,
        // the reveal high, so the two are never confused.
        static float Crossings(AudioClip c)
        {
            var n = 0;
            for (var i = 1; i < c.Samples.Length; i++)
                if (c.Samples[i - 1] < 0 && c.Samples[i] >= 0) n++;
            return n / c.Length;
        }
        Assert.True(Crossings(Collection.GetClip(SFXType.AnswerWrong)!) < 400);
        Assert.True(Crossings(Collection.GetClip(SFXType.AnswerReveal)!) > 700);
    }
}
