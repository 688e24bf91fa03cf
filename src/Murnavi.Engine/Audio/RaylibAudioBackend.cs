using Raylib_cs;

namespace Murnavi.Engine.Audio;

/// <summary>
/// Plays channels on the machine's sound device through raylib. Each clip is uploaded once;
/// every voice plays it through its own alias so two channels may sound the same clip at once.
/// Must be used from the main thread, like the rest of raylib.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _uploaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibVoice> _voices = new();
    private bool _disposed;

    // The native audio device is one per process: several games of one process (tests) must not
    // open it at once, which crashes the native library. The first takes it; the others are silent.
    private static int _deviceTaken;

    private RaylibAudioBackend() { }

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the default device; null when there is none or it fails to start.</summary>
    public static RaylibAudioBackend? TryOpen(Action<string>? log = null)
    {
        if (Interlocked.CompareExchange(ref _deviceTaken, 1, 0) != 0)
        {
            log?.Invoke("[Audio] The sound device is in use by another game of this process; sound is silent");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log?.Invoke("[Audio] No audio device; sound is silent");
                Raylib.CloseAudioDevice();
                Volatile.Write(ref _deviceTaken, 0);
                return null;
            }
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Invoke("[Audio] Native audio unavailable (" + e.GetType().Name + "); sound is silent");
            Volatile.Write(ref _deviceTaken, 0);
            return null;
        }
    }

    public IAudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new RaylibVoice(this);
        _voices.Add(voice);
        return voice;
    }

    private Sound Upload(AudioClip clip)
    {
        if (_uploaded.TryGetValue(clip, out var sound)) return sound;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _uploaded[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var s in _uploaded.Values) Raylib.UnloadSound(s);
        _uploaded.Clear();
        Raylib.CloseAudioDevice();
        Volatile.Write(ref _deviceTaken, 0);
    }

    private sealed class RaylibVoice : IAudioVoice
    {
        private readonly RaylibAudioBackend _owner;
        private readonly Dictionary<AudioClip, Sound> _aliases = new(ReferenceEqualityComparer.Instance);
        private Sound? _current;
        private float _volume = 1;

        public RaylibVoice(RaylibAudioBackend owner) => _owner = owner;

        public void Start(AudioClip clip)
        {
            Stop();
            if (!_aliases.TryGetValue(clip, out var alias))
            {
                alias = Raylib.LoadSoundAlias(_owner.Upload(clip));
                _aliases[clip] = alias;
            }
            _current = alias;
            Raylib.SetSoundVolume(alias, _volume);
            Raylib.PlaySound(alias);
        }

        public void Stop()
        {
            if (_current is { } s) Raylib.StopSound(s);
            _current = null;
        }

        public void Pause()
        {
            if (_current is { } s) Raylib.PauseSound(s);
        }

        public void Resume()
        {
            if (_current is { } s) Raylib.ResumeSound(s);
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            if (_current is { } s) Raylib.SetSoundVolume(s, volume);
        }

        public void Dispose()
        {
            if (_owner._disposed && _aliases.Count == 0) return;
            Stop();
            foreach (var a in _aliases.Values) Raylib.UnloadSoundAlias(a);
            _aliases.Clear();
            _owner._voices.Remove(this);
        }
    }
}

/// <summary>Picks the back end for this run.</summary>
public static class AudioBackends
{
    /// <summary>
    /// The device when one opens, else silence. Setting MURNAVI_AUDIO=silent skips the device
    /// (tests, screenshots, servers).
    /// </summary>
    public static IAudioBackend OpenDefault(Action<string>? log = null)
    {
        var choice = Environment.GetEnvironmentVariable("MURNAVI_AUDIO");
        if (string.Equals(choice, "silent", StringComparison.OrdinalIgnoreCase)) return new SilentAudioBackend();
        return (IAudioBackend?)RaylibAudioBackend.TryOpen(log) ?? new SilentAudioBackend();
    }
}
