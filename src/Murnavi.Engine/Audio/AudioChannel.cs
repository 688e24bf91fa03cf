namespace Murnavi.Engine.Audio;

/// <summary>
/// A single-sound output with a volume and an optional loop, in the manner of a game engine's
/// audio source. Its play head advances with the frame time given to <see cref="Update"/>, on
/// every back end alike, so "is it still playing?" has the same answer with or without a
/// sound device and can be asserted frame by frame.
/// </summary>
public sealed class AudioChannel : IDisposable
{
    private readonly IAudioVoice _voice;
    private float _volume = 1;
    private bool _paused;

    public AudioChannel(IAudioBackend backend, string name = "channel")
    {
        Name = name;
        _voice = backend.CreateVoice();
    }

    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            _voice.SetVolume(_volume);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a loop), is stopped or paused.</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused => _paused;

    /// <summary>Seconds into the current clip.</summary>
    public float Time { get; private set; }

    /// <summary>Times the current clip started over because of <see cref="Loop"/>.</summary>
    public int LoopCount { get; private set; }

    /// <summary>Starts the clip from its beginning; a clip already playing is cut.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Time = 0;
        LoopCount = 0;
        _paused = false;
        IsPlaying = true;
        _voice.Start(Clip);
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        Time = 0;
        _voice.Stop();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _paused = true;
        _voice.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        IsPlaying = true;
        _voice.Resume();
    }

    /// <summary>Advances the play head by real seconds; call once per frame.</summary>
    public void Update(float dt)
    {
        if (!IsPlaying || Clip is null || dt <= 0) return;
        Time += dt;
        var length = Clip.Length;
        if (Time < length) return;
        if (Loop && length > 0)
        {
            // Restart the device sound once per wrap; a frame longer than the clip wraps once.
            Time %= length;
            LoopCount++;
            _voice.Start(Clip);
        }
        else
        {
            IsPlaying = false;
            Time = 0;
            _voice.Stop();
        }
    }

    public void Dispose() => _voice.Dispose();
}
