/*
 * Builds three interface effects by layering short tones and noise bursts on a Score, each placed
 * at a start time in seconds, then rendering the mix to a named clip. AudioCollection holds these
 * methods as recipes and runs each once per process, so a method keeps no state and must give the
 * same clip on every run.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.App.Sounds;

/// <summary>Sounds of buttons, the shop and joining.</summary>
internal static class InterfaceSounds
{
    /// <summary>A short, soft wooden tick: heard on every click, so it must never tire the ear.</summary>
    public static AudioClip Button()
    {
        // AudioManager skips a click while its effects channel is still playing, so lengthening
        // this clip also makes more quick clicks go unheard.
        var s = new Score { Peak = 0.55f };
        s.Add(0, new Tone { Wave = Waveform.Sine, Frequency = 1900, EndFrequency = 1100, Duration = 0.018f, Volume = 0.8f, Envelope = Envelope.Click });
        s.Add(0, new Tone { Wave = Waveform.Noise, Frequency = 12000, Duration = 0.006f, Volume = 0.25f, LowPass = 6000, Envelope = Envelope.Click });
        s.Add(0.004f, new Tone { Wave = Waveform.Triangle, Frequency = 620, Duration = 0.02f, Volume = 0.35f, Envelope = Envelope.Click });
        return s.Render("Button");
    }

    /// <summary>"Cha-ching": a metallic rattle, then a bright bell chord.</summary>
    public static AudioClip Purchase()
    {
        var s = new Score { EchoDelay = 0.09f, EchoFeedback = 0.25f };
        s.Add(0, new Tone { Wave = Waveform.Noise, Frequency = 14000, Duration = 0.05f, Volume = 0.25f, LowPass = 7000, Envelope = new Envelope(0.001f, 0.06f, 0, 0.03f) });
        // The second burst starts 10 ms after the first one's 50 ms body, which makes the two read
        // as a rattle.
        s.Add(0.06f, new Tone { Wave = Waveform.Noise, Frequency = 16000, Duration = 0.04f, Volume = 0.2f, LowPass = 8000, Envelope = new Envelope(0.001f, 0.05f, 0, 0.03f) });
        var bell = new Tone { Wave = Waveform.Sine, Duration = 0.05f, Volume = 0.45f, Octave = 0.35f, Envelope = new Envelope(0.001f, 0.5f, 0, 0.25f) };
        s.Add(0.12f, bell.At(Pitch.Of("C6")));
        s.Add(0.12f, bell.At(Pitch.Of("E6")));
        // The upper pair enters 80 ms after C6 and E6, so the chord rolls upwards instead of
        // striking at once.
        s.Add(0.20f, bell.At(Pitch.Of("G6")));
        s.Add(0.20f, bell.At(Pitch.Of("C7")) with { Volume = 0.3f });
        return s.Render("Purchase");
    }

    /// <summary>"Let me in!": a cheeky upward whoop that lands on a pop.</summary>
    public static AudioClip Khashanni()
    {
        var s = new Score();
        s.Add(0, new Tone { Wave = Waveform.Triangle, Frequency = 300, EndFrequency = 1200, Duration = 0.22f, Volume = 0.6f, VibratoRate = 18, VibratoDepth = 0.4f, Envelope = new Envelope(0.02f, 0.1f, 0.8f, 0.04f) });
        // The whoop's body lasts 0.22 s; this pop and the noise below share the 0.24 s start and
        // must move together.
        s.Add(0.24f, new Tone { Wave = Waveform.Sine, Frequency = 1500, EndFrequency = 700, Duration = 0.04f, Volume = 0.7f, Envelope = new Envelope(0.001f, 0.07f, 0, 0.04f) });
        s.Add(0.24f, new Tone { Wave = Waveform.Noise, Frequency = 9000, Duration = 0.015f, Volume = 0.2f, Envelope = Envelope.Click });
        return s.Render("Khashanni");
    }
}
