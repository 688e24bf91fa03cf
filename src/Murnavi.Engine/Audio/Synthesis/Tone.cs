namespace Murnavi.Engine.Audio.Synthesis;

public enum Waveform { Sine, Triangle, Square, Pulse, Saw, Noise }

/// <summary>
/// Attack, decay, sustain, release in seconds (sustain is a level 0..1). The release runs after
/// the tone's gate time, so a tone sounds for its duration plus its release.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Plucked and percussive: instant attack, quick fall.</summary>
    public static Envelope Pluck { get; } = new(0.002f, 0.18f, 0.0f, 0.05f);
    /// <summary>Bell-like: instant attack, long ring.</summary>
    public static Envelope Bell { get; } = new(0.001f, 0.6f, 0.0f, 0.3f);
    /// <summary>Held notes of melodies and fanfares.</summary>
    public static Envelope Lead { get; } = new(0.01f, 0.08f, 0.7f, 0.08f);
    /// <summary>Soft chords under a melody.</summary>
    public static Envelope Pad { get; } = new(0.06f, 0.2f, 0.6f, 0.25f);
    /// <summary>Clicks and ticks.</summary>
    public static Envelope Click { get; } = new(0.0005f, 0.03f, 0.0f, 0.01f);

    public float Level(float t, float gate)
    {
        if (t < 0) return 0;
        float held;
        var at = Math.Max(Attack, 1e-5f);
        if (t < at) held = t / at;
        else if (t < at + Decay) held = 1 - (1 - Sustain) * ((t - at) / Math.Max(Decay, 1e-5f));
        else held = Sustain;
        if (t <= gate) return held;
        var atGate = Level(gate, gate);
        var r = t - gate;
        return r >= Release ? 0 : atGate * (1 - r / Math.Max(Release, 1e-5f));
    }
}

/// <summary>One synthesized note. Frequencies in hertz; a sweep glides exponentially to <see cref="EndFrequency"/>.</summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public float Frequency { get; init; } = 440;
    /// <summary>Where a pitch sweep ends; null for a steady pitch.</summary>
    public float? EndFrequency { get; init; }
    /// <summary>Gate time in seconds; the release follows it.</summary>
    public float Duration { get; init; } = 0.2f;
    public float Volume { get; init; } = 0.5f;
    public Envelope Envelope { get; init; } = Envelope.Pluck;
    /// <summary>Pulse width for <see cref="Waveform.Pulse"/> (0..1).</summary>
    public float Duty { get; init; } = 0.25f;
    public float VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>Second oscillator detuned by this many cents for a fuller sound; 0 for one.</summary>
    public float DetuneCents { get; init; }
    /// <summary>One-pole low-pass cut-off in hertz; 0 leaves the tone unfiltered.</summary>
    public float LowPass { get; init; }
    /// <summary>Quieter overtone one octave up, for bells and chimes (0..1 of the volume).</summary>
    public float Octave { get; init; }

    public Tone At(float frequency) => this with { Frequency = frequency, EndFrequency = EndFrequency is null ? null : EndFrequency * frequency / Frequency };
    public float SoundingLength => Duration + Envelope.Release;
}

/// <summary>Note names to frequencies (equal temperament, A4 = 440 Hz).</summary>
public static class Pitch
{
    private static readonly Dictionary<char, int> Steps = new() { ['C'] = -9, ['D'] = -7, ['E'] = -5, ['F'] = -4, ['G'] = -2, ['A'] = 0, ['B'] = 2 };

    /// <summary>"C5", "F#4", "Bb3".</summary>
    public static float Of(string note)
    {
        if (note.Length < 2 || !Steps.TryGetValue(char.ToUpperInvariant(note[0]), out var semis))
            throw new FormatException("not a note: " + note);
        var i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        var octave = int.Parse(note.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return Semitones(440f, semis + (octave - 4) * 12);
    }

    public static float Semitones(float frequency, float semitones) => frequency * MathF.Pow(2, semitones / 12f);
}
