namespace Murnavi.Engine.Audio.Synthesis;

/// <summary>
/// A small arranger: tones placed at times, rendered into one mono clip. Recipes build a
/// score in a few lines and render it once; the result is cached by whoever asked.
/// </summary>
public sealed class Score
{
    public const int DefaultSampleRate = 44100;

    private readonly List<(float Start, Tone Tone)> _tones = new();
    private readonly int _seed;

    public Score(int seed = 1) => _seed = seed;

    /// <summary>Fixed length in seconds; when null the clip ends with the last tone's release.</summary>
    public float? Length { get; set; }
    /// <summary>Delay-line echo: seconds between repeats and the level of each repeat (0 for none).</summary>
    public float EchoDelay { get; set; }
    public float EchoFeedback { get; set; }
    /// <summary>Peak level after rendering.</summary>
    public float Peak { get; set; } = 0.85f;

    public IReadOnlyList<(float Start, Tone Tone)> Tones => _tones;

    public Score Add(float start, Tone tone)
    {
        _tones.Add((start, tone));
        return this;
    }

    /// <summary>
    /// Places notes one after another at <paramref name="bpm"/>: each item is a note name, "-" for
    /// a rest, and an optional ":beats" suffix ("C5:2"); the default length is <paramref name="beats"/>.
    /// Returns the time after the last note.
    /// </summary>
    public float Sequence(float start, float bpm, string notes, Tone tone, float beats = 1, float gate = 0.9f)
    {
        var beat = 60f / bpm;
        var t = start;
        foreach (var item in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split(':');
            var len = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : beats;
            if (parts[0] != "-")
            {
                foreach (var name in parts[0].Split('+'))
                    Add(t, tone.At(Pitch.Of(name)) with { Duration = len * beat * gate });
            }
            t += len * beat;
        }
        return t;
    }

    public AudioClip Render(string name, int sampleRate = DefaultSampleRate)
    {
        var end = Length ?? (_tones.Count == 0 ? 0 : _tones.Max(x => x.Start + x.Tone.SoundingLength));
        if (Length is null && EchoDelay > 0 && EchoFeedback > 0) end += EchoDelay * 3;
        var buffer = new float[Math.Max(1, (int)Math.Ceiling(end * sampleRate))];
        var random = new Random(_seed);
        foreach (var (start, tone) in _tones) RenderTone(buffer, sampleRate, start, tone, random);
        if (EchoDelay > 0 && EchoFeedback > 0) ApplyEcho(buffer, (int)(EchoDelay * sampleRate), EchoFeedback);
        Normalize(buffer, Peak);
        return new AudioClip(name, sampleRate, buffer);
    }

    private static void RenderTone(float[] buffer, int rate, float start, Tone tone, Random random)
    {
        var first = (int)(start * rate);
        var count = (int)(tone.SoundingLength * rate);
        double phase = 0, phase2 = 0, phase3 = 0;
        var lp = 0f;
        var alpha = tone.LowPass > 0 ? 1 - MathF.Exp(-2 * MathF.PI * tone.LowPass / rate) : 1f;
        var detune = MathF.Pow(2, tone.DetuneCents / 1200f);
        var noiseHold = 0f;
        var sweepLength = Math.Max(tone.Duration, 1e-4f);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index < 0) continue;
            if (index >= buffer.Length) break;
            var t = (float)i / rate;
            var freq = tone.Frequency;
            if (tone.EndFrequency is { } endFreq)
                freq *= MathF.Pow(endFreq / tone.Frequency, Math.Min(t / sweepLength, 1));
            if (tone.VibratoDepth > 0)
                freq = Pitch.Semitones(freq, tone.VibratoDepth * MathF.Sin(2 * MathF.PI * tone.VibratoRate * t));
            var step = freq / rate;
            phase = (phase + step) % 1.0;
            float s;
            if (tone.Wave == Waveform.Noise)
            {
                // Sample-and-hold noise: the frequency sets how often a new value is drawn, which
                // colours the noise from a low rumble to a bright hiss.
                if (phase < step || i == 0) noiseHold = (float)(random.NextDouble() * 2 - 1);
                s = noiseHold;
            }
            else
            {
                s = Oscillate(tone.Wave, (float)phase, tone.Duty);
                if (tone.DetuneCents != 0)
                {
                    phase2 = (phase2 + step * detune) % 1.0;
                    s = 0.5f * (s + Oscillate(tone.Wave, (float)phase2, tone.Duty));
                }
                if (tone.Octave > 0)
                {
                    phase3 = (phase3 + step * 2) % 1.0;
                    s += tone.Octave * MathF.Sin(2 * MathF.PI * (float)phase3);
                }
            }
            lp += alpha * (s - lp);
            buffer[index] += lp * tone.Volume * tone.Envelope.Level(t, tone.Duration);
        }
    }

    internal static float Oscillate(Waveform wave, float phase, float duty) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Triangle => 1 - 4 * MathF.Abs(phase - 0.5f),
        Waveform.Square => phase < 0.5f ? 0.7f : -0.7f,
        Waveform.Pulse => phase < duty ? 0.7f : -0.7f,
        Waveform.Saw => 0.7f * (2 * phase - 1),
        _ => 0,
    };

    private static void ApplyEcho(float[] buffer, int delay, float feedback)
    {
        if (delay <= 0) return;
        for (var i = delay; i < buffer.Length; i++) buffer[i] += buffer[i - delay] * feedback;
    }

    private static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 1e-6f) return;
        var gain = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        // Short fades at both ends so a clip never starts or stops with a click.
        var ramp = Math.Min(buffer.Length / 4, 64);
        for (var i = 0; i < ramp; i++)
        {
            var g = (float)i / ramp;
            buffer[i] *= g;
            buffer[^(i + 1)] *= g;
        }
    }
}
