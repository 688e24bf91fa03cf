using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.App.Sounds;

/// <summary>The advert's countdown and its reward, the empty stamina, a calendar day that opens.</summary>
internal static class StoreSounds
{
    static readonly Tone Bell = new() { Wave = Waveform.Sine, Duration = 0.05f, Volume = 0.45f, Octave = 0.3f, Envelope = Envelope.Bell };

    /// <summary>A soft clock tick for the advert's last seconds: a woodblock, not an alarm.</summary>
    public static AudioClip AdvertTick()
    {
        var s = new Score { Peak = 0.5f };
        s.Add(0, new Tone { Wave = Waveform.Triangle, Frequency = 1300, EndFrequency = 900, Duration = 0.03f, Volume = 0.7f, Envelope = new Envelope(0.001f, 0.05f, 0, 0.03f) });
        s.Add(0, new Tone { Wave = Waveform.Noise, Frequency = 9000, Duration = 0.008f, Volume = 0.15f, LowPass = 5000, Envelope = Envelope.Click });
        return s.Render("AdvertTick");
    }

    /// <summary>The advert has been watched: a bright rising fifth with a sparkle, "you did it".</summary>
    public static AudioClip AdvertEarned()
    {
        var s = new Score { EchoDelay = 0.11f, EchoFeedback = 0.22f };
        s.Sequence(0, 480, "C6 G6", Bell, 1, 0.6f);
        s.Add(0.25f, Bell.At(Pitch.Of("C7")) with { Volume = 0.3f });
        s.Add(0.25f, new Tone { Wave = Waveform.Noise, Frequency = 17000, Duration = 0.3f, Volume = 0.035f, Envelope = new Envelope(0.04f, 0.3f, 0, 0.15f) });
        return s.Render("AdvertEarned");
    }

    /// <summary>Out of stamina: a friendly downward "aww", two sagging notes, never a buzzer.</summary>
    public static AudioClip StaminaEmpty()
    {
        var s = new Score();
        var voice = new Tone { Wave = Waveform.Triangle, Volume = 0.5f, LowPass = 3000, VibratoRate = 6, VibratoDepth = 0.15f, Envelope = new Envelope(0.02f, 0.1f, 0.7f, 0.1f) };
        s.Add(0, voice with { Frequency = Pitch.Of("E5"), EndFrequency = Pitch.Of("D5"), Duration = 0.16f });
        s.Add(0.2f, voice with { Frequency = Pitch.Of("C5"), EndFrequency = Pitch.Of("A4"), Duration = 0.32f });
        return s.Render("StaminaEmpty");
    }

    /// <summary>A new calendar day is open: a little music-box run up the major triad.</summary>
    public static AudioClip DayOpen()
    {
        var s = new Score { EchoDelay = 0.1f, EchoFeedback = 0.2f };
        s.Sequence(0, 720, "G5 C6 E6 G6", Bell with { Volume = 0.35f }, 1, 0.5f);
        return s.Render("DayOpen");
    }
}
