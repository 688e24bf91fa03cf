using Murnavi.Game.App;

namespace Murnavi.Game.Round;

/// <summary>The game screens' sounds, through the audio manager of the run when there is one.</summary>
public sealed class GameAudio : IRoundAudio
{
    public static readonly GameAudio Instance = new();

    public void PlaySFX(SFXType type) => AudioManager.Instance?.PlaySFX(type);

    public void PlayJingle(SFXType type) => AudioManager.Instance?.PlaySFXJingle(type);

    public void PlayAnswerRepeated() => PlaySFX(SFXType.AnswerRepeated);

    public void PlayQuizMusic()
    {
        var audio = AudioManager.Instance ?? throw new InvalidOperationException("no audio manager");
        audio.QuizMusicPlay();
    }
}
