/*
 * Stands in for a sound device in tests that count how often a clip is really started, which a
 * channel's playing state alone can't show.
 */
using Murnavi.Engine.Audio;

namespace Murnavi.Game.Tests.App;

/// <summary>A silent audio back end that notes the name of every clip a voice starts.</summary>
internal sealed class CountingAudioBackend(Action? onStart = null) : IAudioBackend
{
    public readonly List<string> Started = [];
    public string Name => "counting";
    public bool IsAudible => false;
    public IAudioVoice CreateVoice() => new Voice(Started, onStart);
    public void Dispose() { }

    /// <summary>
    /// All voices of one back end append to the same list, so it holds starts from every channel in
    /// call order.
    /// </summary>
    private sealed class Voice(List<string> started, Action? onStart) : IAudioVoice
    {
        public void Start(AudioClip clip)
        {
            started.Add(clip.Name);
            onStart?.Invoke();
        }

        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void Dispose() { }
    }
}
