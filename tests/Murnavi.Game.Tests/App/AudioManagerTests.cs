/*
 * Checks the audio manager's three channels (music, effects and jingles) and how they affect each
 * other's volume. The constructor builds a manager with silent clips of known length, and Step
 * then advances the runtime by 1/60 s per frame, so fades and clip ends can be counted in frames.
 * RecordMusic samples the music volume after each frame to check the shape of a fade. The first
 * manager becomes the static instance, and later ones stay silent while it lives, so tests that
 * need their own manager destroy the shared one first.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Core;
using Murnavi.Game.App;
using Murnavi.Game.Storage;

namespace Murnavi.Game.Tests.App;

/// <summary>The manager on the silent back end, stepped frame by frame at 60 frames per second.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private const float Dt = 1f / 60;
    private readonly EngineRuntime _rt = new();
    private readonly AudioManager _audio;
    /// <summary>
    /// The manager reads these switches through delegates, so a test can flip them after the
    /// manager is built.
    /// </summary>
    private bool _musicOn = true;
    private bool _sfxOn = true;

    public AudioManagerTests()
    {
        var collection = new AudioCollection();
        collection.SetClip(SFXType.Victory, Silence("victory", 2f));
        collection.SetClip(SFXType.Button, Silence("button", 0.05f));
        collection.SetClip(SFXType.Reward, Silence("reward", 0.5f));
        collection.SetClip(SFXType.Jingle, Silence("jingle", 1f));
        collection.SetClip(SFXType.Quiz, Silence("quiz", 1f));
        _audio = new AudioManager(new SilentAudioBackend(), collection)
        {
            PlayMusic = () => _musicOn,
            PlaySFXEnabled = () => _sfxOn,
        };
        // The first list is the menu music, an intro followed by a loop, and the second is the
        // game music.
        _audio.SetTracks([Silence("intro", 1f), Silence("loop", 3f)], [Silence("game", 30f)]);
        _audio.MakePersistent(_rt);
        Step();
    }

    public void Dispose() => _audio.Destroy();

    /// <summary>
    /// At 1000 samples per second the array length sets the duration: 2 s is 2000 zero samples.
    /// </summary>
    private static AudioClip Silence(string name, float seconds) => new(name, 1000, new float[(int)(seconds * 1000)]);

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _rt.Frame(Dt);
            _rt.EndFrame();
        }
    }

    /// <summary>
    /// The first entry is the volume one frame after the call, so any step taken inside the call
    /// itself must be read separately.
    /// </summary>
    private List<float> RecordMusic(int frames)
    {
        var volumes = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            Step();
            volumes.Add(_audio.Music.Volume);
        }
        return volumes;
    }

    [Fact]
    public void ChannelsStartAtTheirLevelsAndTheFirstManagerIsTheInstance()
    {
        Assert.Same(_audio, AudioManager.Instance);
        Assert.Equal(0.25f, _audio.Music.Volume);
        Assert.Equal(1f, _audio.Effects.Volume);
        Assert.Equal(0.25f, _audio.Jingles.Volume);

        var second = _rt.PersistentRoot.Add(new AudioManager(new SilentAudioBackend()));
        Assert.Same(_audio, AudioManager.Instance);
        // A manager that is not the instance plays nothing, and destroying it leaves the instance
        // in place.
        second.PlaySFX(SFXType.Button);
        Assert.False(second.Effects.IsPlaying);
        second.Destroy();
        Assert.Same(_audio, AudioManager.Instance);
    }

    [Fact]
    public void ALaterManagerNeverOpensOrClosesTheSoundDevice()
    {
        var opened = 0;
        var previous = AudioManager.OpenDevice;
        // The hook is static, so the previous opener is put back in the finally block even when an
        // assertion fails.
        AudioManager.OpenDevice = () => { opened++; return new SilentAudioBackend(); };
        try
        {
            var second = _rt.PersistentRoot.Add(new AudioManager());
            Step();
            second.Destroy();
            Assert.Equal(0, opened);
            Assert.Same(_audio, AudioManager.Instance);
        }
        finally { AudioManager.OpenDevice = previous; }
    }

    [Fact]
    public void TwoSecondEffectDucksMusicInSevenStepsHoldsThenRisesByOneTwentyFifth()
    {
        _audio.PlaySFX(SFXType.Victory);
        // PlaySFX takes the first step of 0.02 itself, so the list starts at 0.23. Six more frames
        // reach 0.25 - 7 * 0.02 = 0.11.
        var volumes = new List<float> { _audio.Music.Volume };
        volumes.AddRange(RecordMusic(6));
        Assert.Equal(new[] { 0.23f, 0.21f, 0.19f, 0.17f, 0.15f, 0.13f, 0.11f }, volumes.Select(v => MathF.Round(v, 4)));
        Assert.Equal(0.11f, _audio.Jingles.Volume, 4); // jingles dip with effects, by the same steps

        Step();
        // The dip ends slightly below the held level, and the next frame settles on half the
        // normal volume, 0.125.
        Assert.Equal(0.125f, _audio.Music.Volume);
        Assert.Equal(0.125f, _audio.Jingles.Volume);

        // Held for the clip's two seconds (120 frames), counted from the end of the dip.
        var hold = RecordMusic(100);
        // This is 6 + 1 + 100 = 107 frames after the start, and the clip lasts 120.
        Assert.True(_audio.Effects.IsPlaying);
        // Together with the frame that settled at 0.125, these 119 make up the 120 frames of the
        // hold.
        hold.AddRange(RecordMusic(19));
        Assert.All(hold, v => Assert.Equal(0.125f, v));

        var rise = RecordMusic(20);
        // Drops the last held frames and everything from full volume on. Steps of 0.01 from 0.125
        // give twelve values, 0.135 to 0.245, before the next is capped at 0.25.
        var climbing = rise.SkipWhile(v => v == 0.125f).TakeWhile(v => v < 0.25f).ToList();
        Assert.Equal(12, climbing.Count);
        for (var i = 0; i < climbing.Count; i++) Assert.Equal(0.135f + 0.01f * i, climbing[i], 4);
        Assert.Equal(0.25f, rise[^1]);
        Assert.Equal(0.25f, _audio.Jingles.Volume);
        Assert.False(_audio.Effects.IsPlaying);
    }

    [Fact]
    public void WithEffectsOffNothingPlaysAndMusicIsNeverLowered()
    {
        _sfxOn = false;
        _audio.MainMusicPlay();
        // Lets the fade-in finish first, since its rising volumes would look like ducking below.
        Step(30);
        foreach (var kind in Enum.GetValues<SFXType>())
        {
            _audio.PlaySFX(kind);
            _audio.PlaySFXJingle(kind);
        }
        var volumes = RecordMusic(30);
        Assert.False(_audio.Effects.IsPlaying);
        Assert.False(_audio.Jingles.IsPlaying);
        // With effects off the clip is not even assigned to the channel.
        Assert.Null(_audio.Effects.Clip);
        Assert.All(volumes, v => Assert.Equal(0.25f, v));
    }

    [Fact]
    public void QuickSecondClickIsDroppedButAClickAfterTheFirstEndedPlays()
    {
        var starts = 0;
        var backend = new CountingAudioBackend(() => starts++);
        var collection = new AudioCollection();
        collection.SetClip(SFXType.Button, Silence("button", 0.05f));
        // The shared manager has to go first, because only the first living one plays.
        _audio.Destroy();
        var audio = _rt.PersistentRoot.Add(new AudioManager(backend, collection));
        try
        {
            audio.PlaySFX(SFXType.Button);
            Step();
            audio.PlaySFX(SFXType.Button);
            Assert.Equal(1, starts);
            // The click lasts 0.05 s, or three frames. The second click came after one frame and
            // was dropped, while the third comes after the sound has ended.
            Step(3);
            audio.PlaySFX(SFXType.Button);
            Assert.Equal(2, starts);
            Assert.Equal(0.25f, audio.Music.Volume); // clicks never duck the music
        }
        finally { audio.Destroy(); }
    }

    [Fact]
    public void ByDefaultTheSwitchesAreThePlayersOnesInTheLocalGameData()
    {
        var collection = new AudioCollection();
        collection.SetClip(SFXType.Victory, Silence("victory", 2f));
        _audio.Destroy();
        // The game data is static, so it is kept here and restored in the finally block.
        var saved = SaveLoad.gameData;
        // Neither switch delegate is set, because the defaults are what is being tested.
        var audio = _rt.PersistentRoot.Add(new AudioManager(new SilentAudioBackend(), collection));
        audio.SetTracks([Silence("intro", 1f), Silence("loop", 3f)], [Silence("game", 30f)]);
        try
        {
            SaveLoad.gameData = GameData.CreateInitial();
            SaveLoad.gameData.playMusic = false;
            SaveLoad.gameData.playSFX = false;
            audio.MainMusicPlay();
            audio.PlaySFX(SFXType.Victory);
            Step();
            Assert.False(audio.Music.IsPlaying);
            Assert.False(audio.Effects.IsPlaying);

            // Effects on, music off: the effect plays and the (silent) music is left alone.
            SaveLoad.gameData.playSFX = true;
            audio.PlaySFX(SFXType.Victory);
            // Ten frames would be enough for a full dip, so 0.25 shows that music which is not
            // playing is not ducked.
            Step(10);
            Assert.True(audio.Effects.IsPlaying);
            Assert.Equal(0.25f, audio.Music.Volume);

            SaveLoad.gameData.playMusic = true;
            audio.QuizMusicPlay();
            Assert.Equal("game", audio.Music.Clip!.Name);
            Assert.True(audio.Music.IsPlaying);
        }
        finally
        {
            SaveLoad.gameData = saved;
            audio.Destroy();
        }
    }

    [Fact]
    public void MissingClipLogsAndPlaysNothing()
    {
        using var log = LogCapture.Start();
        // A clip set to null and a kind the enum does not define both end in the same log line,
        // without an exception or a dip.
        _audio.sfxCollection.SetClip(SFXType.Crown, null);
        _audio.PlaySFX(SFXType.Crown);
        _audio.PlaySFXJingle((SFXType)99);
        Assert.Equal(2, log.Texts.Count(l => l == "AudioClip is Null!!!"));
        Assert.False(_audio.Effects.IsPlaying);
        Assert.Equal(0.25f, _audio.Music.Volume);
    }

    [Fact]
    public void MenuMusicFadesInThenLoopsItsSecondClip()
    {
        _audio.MainMusicPlay();
        Assert.Equal("intro", _audio.Music.Clip!.Name);
        var fade = RecordMusic(8);
        // Rises by frame time / 0.5 s each frame: 1/30 per frame, capped at the level.
        Assert.Equal(1f / 30, fade[0], 4);
        // Seven frames give 0.233 and the eighth would give 0.267, so it is held at 0.25.
        Assert.Equal(0.25f, fade[^1]);
        // The intro lasts 60 frames, so by now the second clip has taken over.
        Step(60);
        Assert.Equal("loop", _audio.Music.Clip!.Name);
        Assert.True(_audio.Music.Loop);
        // 400 frames are more than two lengths of the 3 s clip, so it must have repeated to be
        // still playing.
        Step(400);
        Assert.True(_audio.Music.IsPlaying);
    }

    [Fact]
    public void MusicSwitchedOffDuringTheIntroFadesOutAndTheLoopNeverStarts()
    {
        _audio.MainMusicPlay();
        Step(20);
        _musicOn = false;
        _audio.MusicStop();
        // MusicStop takes the first step itself. From 0.25 at 1/60 per frame the fade lasts 15
        // frames, so the 20 recorded next see it end.
        Assert.Equal(0.25f - 1f / 60, _audio.Music.Volume, 4); // falls by frame time / 1 s
        var fade = RecordMusic(20);
        Assert.Equal(0.25f - 2f / 60, fade[0], 4);
        Assert.False(_audio.Music.IsPlaying);
        // Goes well past the point where the intro would have handed over to the loop.
        Step(120);
        Assert.Equal("intro", _audio.Music.Clip!.Name);
        Assert.False(_audio.Music.IsPlaying);

        _audio.MainMusicPlay();
        _audio.QuizMusicPlay();
        Assert.False(_audio.Music.IsPlaying); // music off: neither starts
    }

    [Fact]
    public void StoppingTheMenuMusicForAGameKeepsItsLoopFromCuttingIntoTheGameMusic()
    {
        _audio.MainMusicPlay();
        Step(10);
        _audio.MusicStop();
        _audio.PlaySFXJingle(SFXType.Jingle);
        Step(20);
        _audio.QuizMusicPlay();
        // Two seconds cover the end of the 1 s intro, when a handover left pending would replace
        // the game clip.
        Step(120);
        Assert.Equal("game", _audio.Music.Clip!.Name);
        Assert.False(_audio.Music.Loop);
    }

    [Fact]
    public void AnEffectDuringTheFadeOutDoesNotKeepTheStoppedMusicGoing()
    {
        _audio.MainMusicPlay();
        Step(30);
        _audio.MusicStop();
        Step(2);
        // The effect starts while the music is still fading out. Its later return to full volume
        // must not lift the music again.
        _audio.PlaySFX(SFXType.Victory);
        _audio.PlaySFXJingle(SFXType.Quiz);
        var volumes = RecordMusic(300);
        Assert.False(_audio.Music.IsPlaying);
        // Pairs each volume with the next one, so any rise during the 5 s fails.
        Assert.All(volumes.Zip(volumes.Skip(1)), p => Assert.True(p.Second <= p.First, "the fade-out only falls"));
    }

    [Fact]
    public void JingleDucksOnlyTheMusicAndTheStartJingleDoesNotDuck()
    {
        _audio.PlaySFXJingle(SFXType.Jingle);
        Step(10);
        // The start jingle leaves the music alone, while the quiz jingle halves it. Neither lowers
        // the jingle channel, unlike an effect.
        Assert.Equal(0.25f, _audio.Music.Volume);

        _audio.PlaySFXJingle(SFXType.Quiz);
        Step(10);
        Assert.Equal(0.125f, _audio.Music.Volume);
        Assert.Equal(0.25f, _audio.Jingles.Volume);
        Assert.Equal("quiz", _audio.Jingles.Clip!.Name);
        // Dip, one second of hold and rise take a little over 80 frames, and 90 have passed by the
        // end of this step.
        Step(80);
        Assert.Equal(0.25f, _audio.Music.Volume);
    }

    [Fact]
    public void OverlappingEffectsKeepTheMusicDownUntilTheLaterEnds()
    {
        _audio.PlaySFX(SFXType.Victory);
        Step(60);
        _audio.PlaySFX(SFXType.Reward); // 0.5 s, inside the victory's 2 s
        // These frames run past the end of the short effect but stop before the victory's hold is
        // over. A hold reset by the later call would let the music rise here.
        var volumes = RecordMusic(55);
        Assert.All(volumes, v => Assert.Equal(0.125f, v));
        Step(100);
        Assert.Equal(0.25f, _audio.Music.Volume);
    }

    [Fact]
    public void LoopingEffectRepeatsUntilStopSFXLoopLetsItFinish()
    {
        _audio.PlaySFX(SFXType.Reward, loop: true);
        // 90 frames are three lengths of the 0.5 s clip, so it is still playing only because it
        // repeats.
        Step(90);
        Assert.True(_audio.Effects.IsPlaying);
        _audio.StopSFXLoop();
        // The current pass may finish, which takes at most 30 frames, so one more is enough.
        Step(31);
        Assert.False(_audio.Effects.IsPlaying);
    }

    [Fact]
    public void PauseMusicHoldsItsPlace()
    {
        _audio.QuizMusicPlay();
        Step(30);
        _audio.PauseMusic();
        // The position is read after the pause and must be the same 30 frames later.
        var at = _audio.Music.Time;
        Step(30);
        Assert.False(_audio.Music.IsPlaying);
        Assert.Equal(at, _audio.Music.Time);
    }
}
