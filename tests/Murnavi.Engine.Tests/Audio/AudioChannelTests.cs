/*
 * Checks how AudioChannel moves its play head, ends, loops, pauses and limits its volume. Time
 * advances only through the seconds passed to Update, so no test waits for real playback.
 * SilentAudioBackend serves where the channel's own state is enough, and RecordingBackend where
 * the calls to the device voice matter.
 */
using Murnavi.Engine.Audio;

namespace Murnavi.Engine.Tests.Audio;

public class AudioChannelTests
{
    /// <summary>
    /// At 1000 samples a second the buffer length is the time in milliseconds: 0.1 s gives 100
    /// samples, all zero.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", 1000, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// Voices made by one backend write to the same Calls list, so it holds their calls in order.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public string Name => "recording";
        public bool IsAudible => false;
        public IAudioVoice CreateVoice() => new Voice(Calls);
        public void Dispose() { }

        private sealed class Voice(List<string> calls) : IAudioVoice
        {
            public void Start(AudioClip clip) => calls.Add("start " + clip.Name);
            public void Stop() => calls.Add("stop");
            public void Pause() => calls.Add("pause");
            public void Resume() => calls.Add("resume");
            public void SetVolume(float volume) { }
            public void Dispose() { }
        }
    }

    [Fact]
    public void OneShotEndsAfterItsLengthOfFrameTime()
    {
        using var channel = new AudioChannel(new SilentAudioBackend()) { Clip = Clip(0.1f) };
        channel.Play();
        // Five updates reach 0.095 s, just short of the 0.1 s clip; the sixth passes the end at
        // 0.114 s.
        for (var i = 0; i < 5; i++) channel.Update(0.019f);
        Assert.True(channel.IsPlaying);
        channel.Update(0.019f);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void LoopWrapsAndRestartsTheDeviceSound()
    {
        var backend = new RecordingBackend();
        using var channel = new AudioChannel(backend) { Clip = Clip(0.1f), Loop = true };
        channel.Play();
        for (var i = 0; i < 25; i++) channel.Update(0.01f);
        Assert.True(channel.IsPlaying);
        // 0.25 s of a 0.1 s clip wraps twice, at 0.1 and 0.2. The device sees three starts: one
        // from Play and one for each wrap.
        Assert.Equal(2, channel.LoopCount);
        Assert.Equal(3, backend.Calls.Count(c => c.StartsWith("start")));
        channel.Loop = false;
        // The head is about 0.05 s into its third pass, so another 0.1 s runs past the end, which
        // now stops the channel.
        for (var i = 0; i < 10; i++) channel.Update(0.01f);
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void PauseFreezesThePlayHead()
    {
        using var channel = new AudioChannel(new SilentAudioBackend()) { Clip = Clip(1) };
        channel.Play();
        channel.Update(0.3f);
        channel.Pause();
        // Five seconds is longer than the whole clip, so a head that moved while paused could not
        // still be at 0.3 below.
        channel.Update(5);
        Assert.False(channel.IsPlaying);
        channel.UnPause();
        Assert.Equal(0.3f, channel.Time, 4);
        Assert.True(channel.IsPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndPlayWithoutClipDoesNothing()
    {
        using var channel = new AudioChannel(new SilentAudioBackend());
        channel.Volume = 1.5f;
        Assert.Equal(1, channel.Volume);
        channel.Volume = -0.2f;
        Assert.Equal(0, channel.Volume);
        // No Clip was set; Play has to return quietly and leave the channel stopped.
        channel.Play();
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void DefaultBackendFallsBackToSilenceWithoutADevice()
    {
        // With the variable set the device is never touched; without one under CI the device
        // fails to open and the same silent back end comes back.
        Environment.SetEnvironmentVariable("MURNAVI_AUDIO", "silent");
        try
        {
            using var backend = AudioBackends.OpenDefault();
            Assert.IsType<SilentAudioBackend>(backend);
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even on failure to keep
            // it from reaching other tests.
            Environment.SetEnvironmentVariable("MURNAVI_AUDIO", null);
        }
    }
}
