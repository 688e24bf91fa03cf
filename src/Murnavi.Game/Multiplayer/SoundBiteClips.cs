using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.Multiplayer;

/// <summary>The sound bites, synthesised: each has its own instrument and shape so players tell them apart.</summary>
public static class SoundBiteClips
{
    public static Func<AudioClip>? Recipe(int clipId) => clipId switch
    {
        1 => Applause,
        2 => DrumRoll,
        3 => Horn,
        4 => OhNo,
        5 => Fanfare,
        6 => Giggle,
        _ => null,
    };

    /// <summary>A crowd clapping: many short noise bursts at uneven times, swelling and dying.</summary>
    public static AudioClip Applause()
    {
        var s = new Score(seed: 7);
        var rng = new Random(11);
        var clap = new Tone { Wave = Waveform.Noise, Frequency = 9000, Duration = 0.02f, Volume = 0.5f, LowPass = 5000, Envelope = new Envelope(0.001f, 0.04f, 0, 0.02f) };
        for (int i = 0; i < 70; i++)
        {
            float t = (float)(rng.NextDouble() * 1.6);
            float swell = 1 - MathF.Abs(t - 0.7f) / 0.9f;
            s.Add(t, clap with { Volume = 0.2f + 0.4f * Math.Max(0.1f, swell), LowPass = 3000 + rng.Next(4000) });
        }
        return s.Render("SoundBite_Applause");
    }

    /// <summary>A snare roll speeding up into a cymbal crash.</summary>
    public static AudioClip DrumRoll()
    {
        var s = new Score();
        var hit = new Tone { Wave = Waveform.Noise, Frequency = 4000, Duration = 0.03f, Volume = 0.45f, LowPass = 2500, Envelope = Envelope.Click };
        float t = 0, gap = 0.09f;
        while (t < 1.1f)
        {
            s.Add(t, hit);
            s.Add(t, new Tone { Wave = Waveform.Triangle, Frequency = 190, EndFrequency = 140, Duration = 0.03f, Volume = 0.25f, Envelope = Envelope.Click });
            t += gap;
            gap = Math.Max(0.035f, gap * 0.93f);
        }
        s.Add(t, new Tone { Wave = Waveform.Sine, Frequency = 70, EndFrequency = 45, Duration = 0.25f, Volume = 0.9f, Envelope = new Envelope(0.002f, 0.3f, 0, 0.1f) });
        s.Add(t, new Tone { Wave = Waveform.Noise, Frequency = 12000, Duration = 0.6f, Volume = 0.35f, Envelope = new Envelope(0.002f, 0.8f, 0, 0.4f) });
        return s.Render("SoundBite_DrumRoll");
    }

    /// <summary>A party horn: a brassy buzz that bends up and wobbles.</summary>
    public static AudioClip Horn()
    {
        var s = new Score();
        var horn = new Tone { Wave = Waveform.Saw, Duration = 0.35f, Volume = 0.4f, LowPass = 2200, DetuneCents = 12, Envelope = new Envelope(0.02f, 0.1f, 0.8f, 0.08f) };
        s.Add(0, horn with { Frequency = Pitch.Of("A4"), EndFrequency = Pitch.Of("C5") });
        s.Add(0.4f, horn with { Frequency = Pitch.Of("C5"), EndFrequency = Pitch.Of("E5"), Duration = 0.7f, VibratoRate = 7, VibratoDepth = 0.03f });
        return s.Render("SoundBite_Horn");
    }

    /// <summary>"Oh no": a sad trombone, three falling notes and a long sinking one.</summary>
    public static AudioClip OhNo()
    {
        var s = new Score();
        var bone = new Tone { Wave = Waveform.Triangle, Duration = 0.3f, Volume = 0.6f, LowPass = 1600, Octave = 0.3f, Envelope = Envelope.Lead };
        s.Add(0, bone with { Frequency = Pitch.Of("D4") });
        s.Add(0.34f, bone with { Frequency = Pitch.Of("C#4") });
        s.Add(0.68f, bone with { Frequency = Pitch.Of("C4") });
        s.Add(1.02f, bone with { Frequency = Pitch.Of("B3"), EndFrequency = Pitch.Of("A3"), Duration = 0.8f, VibratoRate = 5, VibratoDepth = 0.04f });
        return s.Render("SoundBite_OhNo");
    }

    /// <summary>A victory fanfare: a bright major arpeggio in square-wave brass, ending on a held chord.</summary>
    public static AudioClip Fanfare()
    {
        var s = new Score { EchoDelay = 0.1f, EchoFeedback = 0.2f };
        var brass = new Tone { Wave = Waveform.Square, Duration = 0.12f, Volume = 0.35f, LowPass = 3000, Envelope = new Envelope(0.005f, 0.05f, 0.7f, 0.05f) };
        float t = s.Sequence(0, 360, "G4 G4 G4 C5", brass, 0.5f, 0.8f);
        foreach (var note in new[] { "C5", "E5", "G5" })
            s.Add(t, brass.At(Pitch.Of(note)) with { Duration = 0.7f, Volume = 0.25f });
        return s.Render("SoundBite_Fanfare");
    }

    /// <summary>A giggle: quick high "he-he-he" blips stepping down, with a breathy edge.</summary>
    public static AudioClip Giggle()
    {
        var s = new Score();
        var he = new Tone { Wave = Waveform.Pulse, Duty = 0.3f, Duration = 0.07f, Volume = 0.4f, LowPass = 2600, VibratoRate = 30, VibratoDepth = 0.05f, Envelope = new Envelope(0.005f, 0.05f, 0.4f, 0.03f) };
        float[] pitches = [880, 830, 780, 740, 700, 660];
        for (int i = 0; i < pitches.Length; i++)
        {
            float t = i * 0.13f;
            s.Add(t, he with { Frequency = pitches[i], EndFrequency = pitches[i] * 0.92f });
            s.Add(t, new Tone { Wave = Waveform.Noise, Frequency = 6000, Duration = 0.05f, Volume = 0.1f, LowPass = 4000, Envelope = Envelope.Click });
        }
        return s.Render("SoundBite_Giggle");
    }
}
