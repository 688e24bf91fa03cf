using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.App.Sounds;

/// <summary>Feedback on the answer board.</summary>
internal static class AnswerSounds
{
    private static readonly Tone Bell = new()
    {
        Wave = Waveform.Sine,
        Duration = 0.04f,
        Volume = 0.5f,
        Octave = 0.4f,
        Envelope = new Envelope(0.001f, 0.55f, 0, 0.3f),
    };

    /// <summary>A card turns over: a bright two-note "ding-ding" rising a fourth.</summary>
    public static AudioClip AnswerReveal()
    {
        var s = new Score { EchoDelay = 0.11f, EchoFeedback = 0.2f };
        s.Add(0, Bell.At(Pitch.Of("G5")));
        s.Add(0.09f, Bell.At(Pitch.Of("C6")) with { Volume = 0.6f });
        s.Add(0.09f, new Tone { Wave = Waveform.Triangle, Frequency = Pitch.Of("C5"), Duration = 0.1f, Volume = 0.2f, Envelope = Envelope.Pluck });
        return s.Render("AnswerReveal");
    }

    /// <summary>A miss: two short low buzzes, falling, game-show style but not harsh.</summary>
    public static AudioClip AnswerWrong()
    {
        // Square waves are dense: a lower peak keeps the buzz as loud to the ear as the chimes.
        var s = new Score { Peak = 0.6f };
        var buzz = new Tone { Wave = Waveform.Square, Duration = 0.14f, Volume = 0.5f, DetuneCents = 25, LowPass = 1400, Envelope = new Envelope(0.005f, 0.05f, 0.8f, 0.04f) };
        s.Add(0, buzz with { Frequency = 165, EndFrequency = 150 });
        s.Add(0.19f, buzz with { Frequency = 140, EndFrequency = 110, Duration = 0.22f });
        return s.Render("AnswerWrong");
    }

    /// <summary>An answer already found: a dull, soft "bonk" with no pitch to celebrate.</summary>
    public static AudioClip AnswerRepeated()
    {
        var s = new Score();
        s.Add(0, new Tone { Wave = Waveform.Sine, Frequency = 180, EndFrequency = 60, Duration = 0.16f, Volume = 0.9f, Envelope = new Envelope(0.002f, 0.2f, 0, 0.06f) });
        s.Add(0, new Tone { Wave = Waveform.Noise, Frequency = 3000, Duration = 0.04f, Volume = 0.25f, LowPass = 900, Envelope = new Envelope(0.001f, 0.05f, 0, 0.03f) });
        s.Add(0.01f, new Tone { Wave = Waveform.Triangle, Frequency = 260, EndFrequency = 200, Duration = 0.06f, Volume = 0.3f, Envelope = Envelope.Pluck });
        return s.Render("AnswerRepeated");
    }

    /// <summary>The whole board found: a quick sparkling run up the major scale into a chord.</summary>
    public static AudioClip CompleteAnswer()
    {
        var s = new Score { EchoDelay = 0.12f, EchoFeedback = 0.22f };
        var t = s.Sequence(0, 480, "C5 E5 G5 C6 E6 G6", Bell with { Volume = 0.45f }, 1, 0.3f);
        foreach (var note in new[] { "C6", "E6", "G6", "C7" })
            s.Add(t, Bell.At(Pitch.Of(note)) with { Volume = 0.35f, Envelope = new Envelope(0.001f, 0.8f, 0, 0.4f) });
        s.Add(t, new Tone { Wave = Waveform.Noise, Frequency = 18000, Duration = 0.3f, Volume = 0.05f, Envelope = new Envelope(0.05f, 0.3f, 0, 0.2f) });
        return s.Render("CompleteAnswer");
    }
}
