/*
 * Composes three short pieces by writing several parts onto one Score, each from a string of notes
 * with lengths in beats. A part's start is in seconds, so beats are converted with 60 / bpm, and
 * the end time returned by the melody's Sequence call places later layers. Parts line up only
 * while their beat counts agree.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.App.Sounds;

/// <summary>The short pieces that open a game, open a question and close a won game.</summary>
internal static class JingleSounds
{
    /// <summary>
    /// Pitch and duration are left out because the note strings supply them; with expressions copy
    /// the tone, so the shared one keeps its values.
    /// </summary>
    private static readonly Tone Brass = new()
    {
        Wave = Waveform.Saw,
        Volume = 0.3f,
        LowPass = 2600,
        DetuneCents = 10,
        Envelope = new Envelope(0.02f, 0.1f, 0.75f, 0.1f),
    };

    private static readonly Tone Bass = new()
    {
        Wave = Waveform.Triangle,
        Volume = 0.5f,
        Envelope = new Envelope(0.005f, 0.15f, 0.6f, 0.06f),
    };

    /// <summary>Into the game: a bouncy "ta-da-da-DA!" motif over a drum fill.</summary>
    public static AudioClip Jingle()
    {
        const float bpm = 150;
        var s = new Score { EchoDelay = 0.1f, EchoFeedback = 0.15f };
        var end = s.Sequence(0, bpm, "C5:0.5 E5:0.5 G5:0.5 E5:0.5 C6:2", Brass, 1, 0.85f);
        s.Sequence(0, bpm, "C3:0.5 G3:0.5 E3:0.5 G3:0.5 C3:2", Bass);
        // Two beats at 150 bpm are 0.8 s, the moment the melody's four half-beat notes give way to
        // the long C6.
        s.Sequence(60f / bpm * 2, bpm, "E5+G5:2", Brass with { Volume = 0.18f });
        Drums.Pattern(s, 0, bpm, 1, "XHSHKKS.", 0.45f);
        // Counts back over the two-beat C6 from the melody's end: 1.6 - 0.8 = 0.8 s, so the extra
        // kick lands on that note.
        s.Add(end - 60f / bpm * 2, Drums.Kick(0.45f));
        return s.Render("Jingle");
    }

    /// <summary>A question appears: four quick suspense notes and a bright answer chord.</summary>
    public static AudioClip Quiz()
    {
        const float bpm = 140;
        var s = new Score { EchoDelay = 0.11f, EchoFeedback = 0.18f };
        var pluck = new Tone { Wave = Waveform.Pulse, Duty = 0.3f, Volume = 0.35f, LowPass = 4000, Envelope = new Envelope(0.002f, 0.1f, 0.4f, 0.05f) };
        var t = s.Sequence(0, bpm, "A4:0.5 A4:0.5 C5:0.5 D5:0.5", pluck, 1, 0.7f);
        s.Sequence(t, bpm, "E5+A5+C6:2", Brass with { Volume = 0.22f }, 1, 0.8f);
        // The four half beats before C3 match the pluck run, so the bass reaches C3 as the chord
        // enters at t.
        s.Sequence(0, bpm, "A2:0.5 A2:0.5 A2:0.5 B2:0.5 C3:2", Bass);
        Drums.Pattern(s, 0, bpm, 1, "KKKKX...", 0.5f);
        return s.Render("Quiz");
    }

    /// <summary>Victory: the classic triple pick-up into a long tonic, then a climbing chord.</summary>
    public static AudioClip Victory()
    {
        const float bpm = 132;
        var s = new Score { EchoDelay = 0.14f, EchoFeedback = 0.22f };
        // The three pick-up notes add up to exactly one beat, so C5 falls where the harmony, bass
        // and drums enter after their one-beat wait.
        var t = s.Sequence(0, bpm, "G4:0.33 G4:0.33 G4:0.34 C5:1.5 - G4:0.5 C5:0.5 E5:0.5 G5:3", Brass, 1, 0.85f);
        s.Sequence(0, bpm, "-:1 E4+G4:1.5 -:0.5 E4+G4:1.5 E5+C5:3", Brass with { Volume = 0.15f });
        s.Sequence(0, bpm, "-:1 C3:2 G2:1.5 C3:3", Bass);
        Drums.Pattern(s, 60f / bpm, bpm, 2, "X.H.S.HHK.HKS.SS", 0.4f);
        var chime = new Tone { Wave = Waveform.Sine, Duration = 0.05f, Volume = 0.15f, Octave = 0.3f, Envelope = new Envelope(0.001f, 0.6f, 0, 0.3f) };
        // Starts three beats before the melody ends, under the final G5:3, at four times the
        // tempo.
        s.Sequence(t - 60f / bpm * 3, bpm * 4, "C7 G6 E6 G6 C7 E7 G7", chime, 1, 0.4f);
        return s.Render("Victory");
    }
}
