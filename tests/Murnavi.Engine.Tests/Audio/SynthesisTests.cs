/*
 * Follows the sound synthesis from note names to frequencies, from tones and envelopes in a Score
 * to a rendered clip, and from the clip to WAV data and back. Expected values are worked out from
 * the musical or envelope settings and compared with small tolerances.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Engine.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// Each semitone is a factor of 2^(1/12) from A4 = 440 Hz. C4 lies nine semitones below, so 440
    /// / 2^(9/12) = 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#4", 369.994f)]
    [InlineData("Bb3", 233.082f)]
    public void NoteNamesGiveEqualTemperedFrequencies(string note, float hz)
        => Assert.Equal(hz, Pitch.Of(note), 2);

    [Fact]
    public void SineToneHasItsPitchLengthAndPeak()
    {
        var score = new Score();
        score.Add(0, new Tone { Wave = Waveform.Sine, Frequency = 441, Duration = 0.5f, Envelope = new Envelope(0.001f, 0, 1, 0.1f) });
        var clip = score.Render("a", 44100);
        // The release follows the duration: 0.5 s + 0.1 s = 0.6 s.
        Assert.Equal(0.6f, clip.Length, 2);
        Assert.Equal(0.85f, clip.Peak(), 2);
        // Upward zero crossings in 0.1..0.4 s count the cycles: 441 Hz gives ~132 of them.
        var crossings = 0;
        for (var i = 4410; i < 17640; i++)
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 131, 133);
        // The release runs from 0.5 to 0.6 s, so the last 0.02 s is at a fifth of the level or
        // less.
        Assert.True(clip.Rms(0.58f, 0.6f) < clip.Rms(0.1f, 0.4f) / 4, "the release fades the tone out");
    }

    [Fact]
    public void SequencePlacesNotesOnTheBeatAndFixedLengthCuts()
    {
        var score = new Score { Length = 2 };
        var end = score.Sequence(0.5f, 120, "C5 - E5:2", new Tone());
        // At 120 beats a minute a beat is 0.5 s. C5 starts at 0.5, the rest fills 1.0 to 1.5, and
        // E5 holds two beats from 1.5 to 2.5. Length = 2 then cuts the rendered clip before that
        // end.
        Assert.Equal(2.5f, end, 4);
        Assert.Equal(new[] { 0.5f, 1.5f }, score.Tones.Select(t => t.Start));
        Assert.Equal(2f, score.Render("s").Length, 3);
    }

    [Fact]
    public void RenderingIsDeterministicAndWavRoundTrips()
    {
        // Builds a new score on each call, so both renders start their noise from the same seed.
        Score Make()
        {
            var s = new Score(seed: 7);
            s.Add(0, new Tone { Wave = Waveform.Noise, Frequency = 8000, Duration = 0.05f });
            s.Add(0.02f, new Tone { Wave = Waveform.Square, Frequency = 300, EndFrequency = 150, Duration = 0.1f });
            return s;
        }
        var a = Make().Render("x");
        Assert.Equal(a.Samples, Make().Render("x").Samples);
        var back = WavFile.Decode("x", WavFile.Encode(a));
        Assert.Equal(a.SampleRate, back.SampleRate);
        Assert.Equal(a.Samples.Length, back.Samples.Length);
        // Compares every 97th sample to three decimals, which leaves room for rounding in the
        // encoding.
        for (var i = 0; i < a.Samples.Length; i += 97) Assert.Equal(a.Samples[i], back.Samples[i], 3);
    }

    [Fact]
    public void EnvelopeAttacksDecaysAndReleases()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s, for a note held 1 s.
        // Halfway up the attack gives 0.5 and its end gives 1; halfway through the release, at 1.1
        // s, half the sustain level is left, 0.25. At 1.3 s the release is over.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.Level(0.05f, 1), 4);
        Assert.Equal(1f, env.Level(0.1f, 1), 4);
        Assert.Equal(0.5f, env.Level(0.5f, 1), 4);
        Assert.Equal(0.25f, env.Level(1.1f, 1), 4);
        Assert.Equal(0f, env.Level(1.3f, 1), 4);
    }
}
