/*
 * Synthesises the reward sounds from tones. Each public method fills a new Score with tones at
 * chosen start times and renders it under the method's own name. Coin and Chime are shared
 * templates: clips adjust them through "with", which makes a copy, so one clip's changes do not
 * reach another. Where a run leads into a landing note or chord, the value returned by Sequence is
 * the start time of what follows.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.App.Sounds;

/// <summary>Coins, gifts, level rewards, the crown.</summary>
internal static class RewardSounds
{
    private static readonly Tone Coin = new()
    {
        Wave = Waveform.Pulse,
        Duty = 0.5f,
        Duration = 0.06f,
        Volume = 0.35f,
        LowPass = 9000,
        Envelope = new Envelope(0.001f, 0.25f, 0.2f, 0.15f),
    };

    private static readonly Tone Chime = new()
    {
        Wave = Waveform.Sine,
        Duration = 0.05f,
        Volume = 0.45f,
        Octave = 0.35f,
        Envelope = new Envelope(0.001f, 0.7f, 0, 0.35f),
    };

    /// <summary>A coin clink: a quick jump up a fourth, the sound every player knows.</summary>
    public static AudioClip Collectibles()
    {
        var s = new Score();
        s.Add(0, Coin.At(Pitch.Of("B5")) with { Duration = 0.05f, Envelope = new Envelope(0.001f, 0.05f, 0.6f, 0.02f) });
        // Starts 0.01 after the B5 has run its 0.05, so the two notes are heard as separate steps;
        // the quiet E7 shares this start and doubles the note an octave up.
        s.Add(0.06f, Coin.At(Pitch.Of("E6")) with { Duration = 0.2f });
        s.Add(0.06f, Chime.At(Pitch.Of("E7")) with { Volume = 0.12f });
        return s.Render("Collectibles");
    }

    /// <summary>A gift opens: a rising chime triad with a shimmer tail.</summary>
    public static AudioClip Reward()
    {
        var s = new Score { EchoDelay = 0.13f, EchoFeedback = 0.25f };
        // The landing notes and the noise shimmer all start at t, so they move along when the run
        // is changed.
        var t = s.Sequence(0, 300, "E5 G5 C6", Chime, 1, 0.5f);
        s.Add(t, Chime.At(Pitch.Of("E6")) with { Volume = 0.55f });
        s.Add(t, Chime.At(Pitch.Of("G6")) with { Volume = 0.3f });
        s.Add(t, new Tone { Wave = Waveform.Noise, Frequency = 18000, Duration = 0.4f, Volume = 0.04f, Envelope = new Envelope(0.05f, 0.4f, 0, 0.2f) });
        return s.Render("Reward");
    }

    /// <summary>Level rewards pour in: a cascade of chimes with coins falling through it.</summary>
    public static AudioClip CollectLevelRewards()
    {
        var s = new Score { EchoDelay = 0.1f, EchoFeedback = 0.2f };
        s.Sequence(0, 600, "G6 E6 C6 G5 E6 C6 G5 E5", Chime with { Volume = 0.35f }, 1, 0.4f);
        for (var i = 0; i < 4; i++)
        {
            // Gives 0.08, 0.27, 0.46 and 0.65. The E6 follows 0.05 later, so the last one starts
            // at 0.70 and lasts to 0.80, just ahead of the closing chimes at 0.85.
            var t = 0.08f + i * 0.19f;
            s.Add(t, Coin.At(Pitch.Of("B5")) with { Duration = 0.04f, Volume = 0.2f });
            s.Add(t + 0.05f, Coin.At(Pitch.Of("E6")) with { Duration = 0.1f, Volume = 0.2f });
        }
        // This time is fixed, not taken from Sequence, so a change to the cascade or the coin loop
        // needs it checked by hand.
        s.Add(0.85f, Chime.At(Pitch.Of("C6")) with { Volume = 0.5f });
        s.Add(0.85f, Chime.At(Pitch.Of("G6")) with { Volume = 0.3f });
        return s.Render("CollectLevelRewards");
    }

    /// <summary>Level up: a fast arpeggio over two octaves landing on a held major chord.</summary>
    public static AudioClip Levelup()
    {
        var s = new Score { EchoDelay = 0.12f, EchoFeedback = 0.18f };
        var arp = new Tone { Wave = Waveform.Pulse, Duty = 0.25f, Volume = 0.3f, LowPass = 6000, Envelope = new Envelope(0.002f, 0.08f, 0.5f, 0.05f) };
        var t = s.Sequence(0, 560, "C5 E5 G5 C6 E6 G6", arp, 1, 0.8f);
        var hold = new Tone { Wave = Waveform.Saw, Duration = 0.5f, Volume = 0.22f, LowPass = 3500, DetuneCents = 12, VibratoRate = 5.5f, VibratoDepth = 0.08f, Envelope = new Envelope(0.01f, 0.2f, 0.6f, 0.35f) };
        // Four voices at 0.22 add up to 0.88 on the same start, before the chime and the kick join
        // them; another note raises that sum.
        foreach (var note in new[] { "C5", "E5", "G5", "C6" }) s.Add(t, hold.At(Pitch.Of(note)));
        s.Add(t, Chime.At(Pitch.Of("C7")) with { Volume = 0.2f });
        s.Add(t, Drums.Kick(0.5f));
        return s.Render("Levelup");
    }

    /// <summary>The crown: a short regal brass call, G-C-E then a held G, with a glitter on top.</summary>
    public static AudioClip Crown()
    {
        var s = new Score { EchoDelay = 0.15f, EchoFeedback = 0.2f };
        var brass = new Tone { Wave = Waveform.Saw, Volume = 0.3f, LowPass = 2200, DetuneCents = 10, Envelope = new Envelope(0.025f, 0.1f, 0.75f, 0.12f) };
        var t = s.Sequence(0, 360, "G4 C5 E5", brass, 1, 0.85f);
        s.Add(t, brass.At(Pitch.Of("G5")) with { Duration = 0.55f, VibratoRate = 5, VibratoDepth = 0.1f });
        s.Add(t, brass.At(Pitch.Of("C5")) with { Duration = 0.55f, Volume = 0.2f });
        // The glitter starts with the held G and runs over it; nothing follows, so its returned
        // time is dropped.
        s.Sequence(t, 720, "C7 G6 E7 C7", Chime with { Volume = 0.12f }, 1, 0.3f);
        return s.Render("Crown");
    }
}
