/*
 * Renders the menu intro, the menu loop and the game music, each behind a Lazy so that the prewarm
 * worker and the main thread share one result. AudioManager plays the intro once, waits for its
 * length and then switches to the loop, while the game music plays without looping. Each method
 * fixes the Score's length from the tempo and fills it with parts whose beats must add up to whole
 * bars. Fifth and Octave derive the bass notes from each chord's root.
 */
using Murnavi.Engine.Audio;
using Murnavi.Engine.Audio.Synthesis;

namespace Murnavi.Game.App.Sounds;

/// <summary>
/// The menu music (a short intro, then a loop that must join itself without a seam) and the
/// game music. Bars are laid out on a beat grid and the loop is cut at exactly its last bar.
/// </summary>
internal static class MusicTracks
{
    private const float MenuBpm = 112;

    // Shared by every manager of the process; rendering the game music takes a noticeable moment.
    public static readonly Lazy<AudioClip> MenuIntroClip = new(MenuIntro, LazyThreadSafetyMode.ExecutionAndPublication);
    public static readonly Lazy<AudioClip> MenuLoopClip = new(MenuLoop, LazyThreadSafetyMode.ExecutionAndPublication);
    /// <summary>
    /// Each Lazy only stores its method here. Static fields initialise in textual order, so
    /// rendering at this point would run before the tones below are set. A caller that asks while
    /// the worker is rendering waits for that result.
    /// </summary>
    public static readonly Lazy<AudioClip> QuizClip = new(Quiz, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Renders the tracks on a worker thread, menu music first.</summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        _ = MenuIntroClip.Value;
        _ = MenuLoopClip.Value;
        _ = QuizClip.Value;
    });

    private const float QuizBpm = 128;

    private static readonly Tone Bass = new()
    {
        Wave = Waveform.Triangle,
        Volume = 0.55f,
        LowPass = 900,
        Envelope = new Envelope(0.004f, 0.2f, 0.5f, 0.05f),
    };

    private static readonly Tone Stab = new()
    {
        Wave = Waveform.Pulse,
        Duty = 0.35f,
        Volume = 0.12f,
        LowPass = 2500,
        Envelope = new Envelope(0.003f, 0.12f, 0.2f, 0.05f),
    };

    private static readonly Tone Lead = new()
    {
        Wave = Waveform.Triangle,
        Volume = 0.32f,
        VibratoRate = 5.5f,
        VibratoDepth = 0.06f,
        Octave = 0.15f,
        Envelope = new Envelope(0.01f, 0.1f, 0.6f, 0.08f),
    };

    private static readonly Tone Glock = new()
    {
        Wave = Waveform.Sine,
        Volume = 0.14f,
        Octave = 0.3f,
        Envelope = new Envelope(0.001f, 0.4f, 0, 0.2f),
    };

    private static readonly Tone Pad = new()
    {
        Wave = Waveform.Saw,
        Volume = 0.07f,
        LowPass = 1200,
        DetuneCents = 14,
        Envelope = Envelope.Pad,
    };

    // I – V – vi – IV, the friendliest progression there is.
    private static readonly (string Root, string Chord)[] MenuChords =
    {
        ("C3", "C4+E4+G4"), ("G2", "B3+D4+G4"), ("A2", "C4+E4+A4"), ("F2", "C4+F4+A4"),
    };

    /// <summary>Two bars that swell into the loop.</summary>
    public static AudioClip MenuIntro()
    {
        var beat = 60f / MenuBpm;
        // Eight beats at 112 bpm are about 4.29 s. AudioManager starts the loop after this length,
        // so a change here moves the hand-over off the beat.
        var s = new Score { Length = 8 * beat };
        s.Sequence(0, MenuBpm, "C4+E4+G4:4 G3+B3+D4:4", Pad with { Volume = 0.09f });
        s.Sequence(0, MenuBpm, "C5:0.5 E5:0.5 G5:0.5 C6:0.5 E5:0.5 G5:0.5 C6:0.5 E6:0.5 D5:0.5 G5:0.5 B5:0.5 D6:0.5 G5:0.5 B5:0.5 D6:0.5 G6:0.5", Glock, 1, 0.5f);
        // The parts each fill all eight beats; the closing B2 leads up to the C3 that opens the
        // loop.
        s.Sequence(0, MenuBpm, "C3:4 G2:2 G2:1 B2:1", Bass, 1, 0.8f);
        // The drums wait four beats, so only the second bar has them.
        Drums.Pattern(s, 4 * beat, MenuBpm, 1, "H.H.HHSS", 0.6f);
        return s.Render("MenuIntro");
    }

    /// <summary>Eight bars: bass, off-beat chords, a pentatonic tune and a light beat.</summary>
    public static AudioClip MenuLoop()
    {
        var beat = 60f / MenuBpm;
        var bar = 4 * beat;
        var s = new Score { Length = 8 * bar };
        for (var i = 0; i < 8; i++)
        {
            // The four chords pass twice in eight bars, and the last bar's F leads back to the C
            // of the first.
            var (root, chord) = MenuChords[i % 4];
            var t = i * bar;
            // The lengths total four beats, one bar. For root F2 the third note is C3.
            s.Sequence(t, MenuBpm, $"{root}:1.5 {root}:0.5 {Fifth(root)}:1 {root}:1", Bass, 1, 0.8f);
            // Each half-beat rest pushes its chord onto the off-beat, between the main bass beats.
            s.Sequence(t, MenuBpm, $"-:0.5 {chord}:0.5 -:0.5 {chord}:0.5 -:0.5 {chord}:0.5 -:0.5 {chord}:0.5", Stab, 1, 0.6f);
            s.Sequence(t, MenuBpm, $"{chord}:4", Pad);
        }
        const string tuneA = "E5:1 G5:0.5 A5:0.5 G5:1 E5:1 D5:1 G5:1 B4:1 D5:1 C5:1 E5:0.5 A5:0.5 G5:1 E5:1 F5:1 E5:0.5 D5:0.5 C5:2";
        const string tuneB = "G5:0.5 A5:0.5 G5:0.5 E5:0.5 D5:1 E5:1 D5:1 B4:1 G4:2 A4:1 C5:1 E5:1 A5:1 A5:1 G5:0.5 F5:0.5 E5:1 D5:1";
        s.Sequence(0, MenuBpm, tuneA, Lead, 1, 0.85f);
        // Both tunes last 16 beats, so this one starts in the fifth bar just as the first ends,
        // and finishes with the loop.
        s.Sequence(4 * bar, MenuBpm, tuneB, Lead, 1, 0.85f);
        s.Sequence(6 * bar, MenuBpm, "C6:0.5 E6:0.5 G6:0.5 E6:0.5 C6:0.5 E6:0.5 G6:0.5 C7:0.5", Glock, 1, 0.5f);
        Drums.Pattern(s, 0, MenuBpm, 8, "X.HSK.HS", 0.6f);
        return s.Render("MenuLoop");
    }

    /// <summary>The game music: brisker, in A minor with a bright chorus, about a minute long.</summary>
    public static AudioClip Quiz()
    {
        var beat = 60f / QuizBpm;
        var bar = 4 * beat;
        const int bars = 32;
        // A bar at 128 bpm lasts 1.875 s, so 32 bars make exactly 60 s.
        var s = new Score { Length = bars * bar };
        (string Root, string Chord)[] verse = { ("A2", "C4+E4+A4"), ("F2", "C4+F4+A4"), ("C3", "C4+E4+G4"), ("G2", "B3+D4+G4") };
        for (var i = 0; i < bars; i++)
        {
            var (root, chord) = verse[i % 4];
            var t = i * bar;
            s.Sequence(t, QuizBpm, $"{root}:0.5 {root}:0.5 {Octave(root)}:0.5 {root}:0.5 {root}:0.5 {root}:0.5 {Octave(root)}:0.5 {Fifth(root)}:0.5", Bass, 1, 0.7f);
            s.Sequence(t, QuizBpm, $"-:0.5 {chord}:0.5 -:0.5 {chord}:0.5 -:0.5 {chord}:0.5 -:0.5 {chord}:0.5", Stab with { Volume = 0.1f }, 1, 0.5f);
            // Pads sound only in the last four bars of each eight, the same bars that carry the
            // hook below.
            if (i % 8 >= 4) s.Sequence(t, QuizBpm, $"{chord}:4", Pad);
        }
        const string hook = "A4:0.5 C5:0.5 E5:0.5 A5:0.5 G5:1 E5:1 F5:0.5 E5:0.5 C5:1 A4:2 E5:0.5 G5:0.5 C6:1 B5:1 G5:1 D5:0.5 E5:0.5 G5:1 -:2";
        // Works in sections of eight bars, starting at 0, 15, 30 and 45 s. The bar count must stay
        // a multiple of eight, or the division drops the remaining bars and they get no drums or
        // tune.
        for (var section = 0; section < bars / 8; section++)
        {
            var t = section * 8 * bar;
            // The hook's 16 beats, final rest included, fill the second half of the section; the
            // bells below take its first two bars.
            s.Sequence(t + 4 * bar, QuizBpm, hook, Lead, 1, 0.8f);
            s.Sequence(t, QuizBpm, "E6:0.5 A5:0.5 C6:0.5 E6:0.5 -:2 D6:0.5 G5:0.5 B5:0.5 D6:0.5 -:2", Glock, 1, 0.5f);
            Drums.Pattern(s, t, QuizBpm, 8, section % 2 == 0 ? "X.HSXHHS" : "XHHSX.HS", 0.6f);
        }
        return s.Render("Quiz");
    }

    /// <summary>
    /// Raises the last character by one, so A2 becomes A3. The octave must be a single digit below
    /// 9.
    /// </summary>
    private static string Octave(string note) => note[..^1] + (char)(note[^1] + 1);

    /// <summary>
    /// Counts four scale steps up and moves to the next octave when the count passes B: C3 gives
    /// G3, while A2 reaches index 9 and gives E3. The note must be a natural with a one-digit
    /// octave, as only the seven naturals are in the scale.
    /// </summary>
    private static string Fifth(string note)
    {
        var name = note[..^1];
        var octave = note[^1] - '0';
        string[] scale = { "C", "D", "E", "F", "G", "A", "B" };
        var idx = Array.IndexOf(scale, name);
        var up = idx + 4;
        // From B the plain scale step would be F, a semitone short of a perfect fifth, so B2 gives
        // F#3.
        var fifth = up == 10 ? "F#" : scale[up % 7];
        return fifth + (octave + (up >= 7 ? 1 : 0));
    }
}
