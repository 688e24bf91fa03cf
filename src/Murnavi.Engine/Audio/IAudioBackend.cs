namespace Murnavi.Engine.Audio;

/// <summary>
/// Where channels send their sound. The back end only makes noise: whether a channel is
/// playing, where its play head is and when a loop wraps are decided by <see cref="AudioChannel"/>
/// from frame time, so a machine without a sound card behaves exactly like one with.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>Whether sound actually reaches a device.</summary>
    bool IsAudible { get; }
    IAudioVoice CreateVoice();
}

/// <summary>One output of a back end, driven by a single channel.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> from its beginning.</summary>
    void Start(AudioClip clip);
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
}

/// <summary>The back end for machines with no sound device (CI, Xvfb, muted tests).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsAudible => false;
    public IAudioVoice CreateVoice() => new SilentVoice();
    public void Dispose() { }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Start(AudioClip clip) { }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void Dispose() { }
    }
}
