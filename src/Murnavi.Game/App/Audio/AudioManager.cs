using Murnavi.Engine.Audio;
using Murnavi.Engine.Core;
using Murnavi.Engine.Ui.Widgets;
using Murnavi.Game.App.Sounds;
using Murnavi.Game.Storage;
using System.Collections;

namespace Murnavi.Game.App;

/// <summary>
/// Plays the game's music and effects on three channels (music, effects, jingles). The music
/// ducks under effects and jingles so they stand out. Lives under the persistent root; the first
/// instance becomes <see cref="Instance"/> and later ones stay inert.
/// </summary>
public sealed class AudioManager : Node
{
    private readonly IAudioBackend _backend;
    private readonly bool _ownsBackend;
    private Sequence? _musicSequence;
    private Sequence? _fadeSequence;
    private Sequence? _lowerSequence;
    private bool _lowerTouchesJingles;
    private double _lowerEndsAt;
    private bool _inert;
    private bool _fadingOut;

    static readonly RuntimeLocal<AudioManager?> _instance = new();
    public static AudioManager? Instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>Opens the sound device for a manager given no back end of its own.</summary>
    internal static Func<IAudioBackend> OpenDevice { get; set; } = static () => AudioBackends.OpenDefault(Log.Info);

    /// <param name="backend">Where the channels sound; by default the device, or silence when there is none.</param>
    public AudioManager(IAudioBackend? backend = null, AudioCollection? collection = null) : base("AudioManager")
    {
        _ownsBackend = backend is null;
        // A later manager stays inert; it must not take the sound device from the live one, nor
        // close it when it goes.
        _backend = backend ?? (Instance is null ? OpenDevice() : new SilentAudioBackend());
        sfxCollection = collection ?? new AudioCollection();
        Music = new AudioChannel(_backend, "music");
        Effects = new AudioChannel(_backend, "effects");
        Jingles = new AudioChannel(_backend, "jingles");
        Reactions = new AudioChannel(_backend, "reactions");
    }

    public AudioChannel Music { get; }
    public AudioChannel Effects { get; }
    public AudioChannel Jingles { get; }

    /// <summary>The players' sound bites in a game.</summary>
    public AudioChannel Reactions { get; }

    /// <summary>The menu music: clip 0 plays once, then clip 1 loops. Rendered on first use.</summary>
    public AudioClip[] originalTrack => _originalTrack ??= [MusicTracks.MenuIntroClip.Value, MusicTracks.MenuLoopClip.Value];
    private AudioClip[]? _originalTrack;

    /// <summary>The game music: clip 0.</summary>
    public AudioClip[] quizTrack => _quizTrack ??= [MusicTracks.QuizClip.Value];
    private AudioClip[]? _quizTrack;

    public float musicFadeInTime = 0.5f;
    public float musicFadeOutTime = 1f;
    public AudioCollection sfxCollection;
    public float musicLevel = 0.25f;
    public float sfxLevel = 1f;
    public float jingleLevel = 0.25f;

    /// <summary>The player's music switch: the local game data's playMusic unless replaced.</summary>
    public Func<bool> PlayMusic { get; set; } = static () => SaveLoad.gameData.playMusic;

    /// <summary>The player's sound-effect switch: the local game data's playSFX unless replaced.</summary>
    public Func<bool> PlaySFXEnabled { get; set; } = static () => SaveLoad.gameData.playSFX;

    /// <summary>Lets callers supply tracks of their own (tests, a later content pack).</summary>
    public void SetTracks(AudioClip[]? original, AudioClip[]? quiz)
    {
        if (original != null) _originalTrack = original;
        if (quiz != null) _quizTrack = quiz;
    }

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            _inert = true;
            return;
        }
        Instance = this;
        // Every widget click ticks through here, so the non-overlap rule holds for all of them.
        Button.ClickSound = PlayButtonClick;
        Music.Volume = musicLevel;
        Effects.Volume = sfxLevel;
        Jingles.Volume = jingleLevel;
        // Render the sounds off the main thread while the first screens load.
        if (_originalTrack == null || _quizTrack == null) _ = MusicTracks.Prewarm();
        _ = AudioCollection.Prewarm();
    }

    protected override void OnUpdate()
    {
        // Channels keep their own play heads in real time, like a sound card would.
        var dt = Time.UnscaledDeltaTime;
        Music.Update(dt);
        Effects.Update(dt);
        Jingles.Update(dt);
        Reactions.Update(dt);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            if (Button.ClickSound == PlayButtonClick) Button.ClickSound = null;
        }
        Music.Dispose();
        Effects.Dispose();
        Jingles.Dispose();
        Reactions.Dispose();
        if (_ownsBackend) _backend.Dispose();
    }

    private bool Live => !_inert && ActiveInHierarchy;

    public void MainMusicPlay()
    {
        if (!Live || !PlayMusic()) return;
        StopSequence(_musicSequence);
        var intro = originalTrack[0];
        Music.Clip = intro;
        Music.Loop = false;
        Music.Play();
        FadeIn();
        _musicSequence = StartSequence(LoopAfterIntro(intro.Length));
    }

    private IEnumerator LoopAfterIntro(float introLength)
    {
        yield return Wait.RealSeconds(introLength);
        if (!PlayMusic()) yield break;
        Music.Clip = originalTrack[1];
        Music.Loop = true;
        Music.Play();
    }

    public void QuizMusicPlay()
    {
        if (!Live || !PlayMusic()) return;
        StopSequence(_musicSequence);
        Music.Clip = quizTrack[0];
        Music.Loop = false;
        Music.Play();
        FadeIn();
    }

    public void PauseMusic()
    {
        if (!Live) return;
        Music.Pause();
    }

    public void MusicStop()
    {
        if (!Live) return;
        // A stopped menu music must not come back as its loop once the intro's time is up
        // (entering a game stops it with the start jingle while the intro may still play).
        StopSequence(_musicSequence);
        CancelLowering();
        StopSequence(_fadeSequence);
        _fadingOut = true;
        _fadeSequence = StartSequence(FadeOut());
    }

    public void PlaySFX(SFXType sfxType, bool loop = false)
    {
        if (!Live || !PlaySFXEnabled()) return;
        if (sfxType == SFXType.Button && Effects.IsPlaying) return;
        PlayOn(Effects, sfxType, loop, lowersMusic: sfxType != SFXType.Button, jinglesToo: true);
    }

    /// <summary>A sound bite sent by a player; a newer one cuts the one sounding.</summary>
    public void PlayReaction(AudioClip clip)
    {
        if (!Live || !PlaySFXEnabled()) return;
        Reactions.Clip = clip;
        Reactions.Loop = false;
        Reactions.Play();
    }

    public void PlaySFXJingle(SFXType sfxType, bool loop = false)
    {
        if (!Live || !PlaySFXEnabled()) return;
        if (Jingles.Clip != null) Jingles.Stop();
        PlayOn(Jingles, sfxType, loop, lowersMusic: sfxType != SFXType.Jingle, jinglesToo: false);
    }

    /// <summary>Starts the kind's clip on the channel, ducking the music under it while it sounds.</summary>
    private void PlayOn(AudioChannel channel, SFXType sfxType, bool loop, bool lowersMusic, bool jinglesToo)
    {
        var clip = sfxCollection.GetClip(sfxType);
        if (clip == null)
        {
            Log.Warning("AudioClip is Null!!!");
            return;
        }
        channel.Clip = clip;
        if (lowersMusic && PlayMusic()) LowerMusic(clip.Length, jinglesToo);
        channel.Loop = loop;
        channel.Play();
    }

    private void PlayButtonClick() => PlaySFX(SFXType.Button);

    public void StopSFXLoop()
    {
        Effects.Loop = false;
        Jingles.Loop = false;
    }

    private void FadeIn()
    {
        CancelLowering();
        StopSequence(_fadeSequence);
        _fadingOut = false;
        _fadeSequence = StartSequence(FadeInSteps());
    }

    private IEnumerator FadeInSteps()
    {
        Music.Volume = 0;
        while (Music.Volume < musicLevel)
        {
            yield return null;
            Music.Volume = Math.Min(musicLevel, Music.Volume + Time.DeltaTime / musicFadeInTime);
        }
        Music.Volume = musicLevel;
    }

    private IEnumerator FadeOut()
    {
        while (Music.Volume > 0)
        {
            Music.Volume -= Time.DeltaTime / musicFadeOutTime;
            yield return null;
        }
        Music.Stop();
    }

    /// <summary>
    /// Ducks the music for <paramref name="duration"/> seconds. A second sound while the music is
    /// down extends the dip to whichever ends later, rather than two dips fighting over the volume.
    /// </summary>
    private void LowerMusic(float duration, bool jinglesToo)
    {
        // Stopping music is on its way to silence already; a dip would cancel the fade-out
        // and bring the stopped music back up.
        if (_fadingOut && _fadeSequence is { IsRunning: true }) return;
        if (_lowerSequence is { IsRunning: true })
        {
            var remaining = (float)(_lowerEndsAt - Time.TimeSinceStart);
            duration = Math.Max(duration, remaining);
            jinglesToo |= _lowerTouchesJingles;
            StopSequence(_lowerSequence);
        }
        // A fade-in still rising would undo the dip; the dip's own rise brings the music up.
        StopSequence(_fadeSequence);
        _lowerTouchesJingles = jinglesToo;
        _lowerEndsAt = Time.TimeSinceStart + duration;
        _lowerSequence = StartSequence(LowerSteps(duration, jinglesToo));
    }

    private IEnumerator LowerSteps(float duration, bool jinglesToo)
    {
        var step = musicLevel / 25f;
        while (Music.Volume > musicLevel / 2)
        {
            Music.Volume -= 2 * step;
            if (jinglesToo) Jingles.Volume -= 2 * step;
            yield return null;
        }
        Music.Volume = musicLevel / 2;
        if (jinglesToo) Jingles.Volume = jingleLevel / 2;
        yield return Wait.Seconds(duration);
        while (Music.Volume < musicLevel)
        {
            Music.Volume += step;
            if (jinglesToo) Jingles.Volume += step;
            yield return null;
        }
        Music.Volume = musicLevel;
        if (jinglesToo) Jingles.Volume = jingleLevel;
    }

    private void CancelLowering()
    {
        if (_lowerSequence is not { IsRunning: true }) return;
        StopSequence(_lowerSequence);
        if (_lowerTouchesJingles) Jingles.Volume = jingleLevel;
    }
}
