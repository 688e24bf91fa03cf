namespace Murnavi.Engine.Audio.Synthesis;

/// <summary>Percussion voices made from sweeps and noise.</summary>
public static class Drums
{
    public static Tone Kick(float volume = 0.9f) => new()
    {
        Wave = Waveform.Sine,
        Frequency = 150,
        EndFrequency = 45,
        Duration = 0.12f,
        Volume = volume,
        Envelope = new Envelope(0.001f, 0.16f, 0, 0.04f),
    };

    public static Tone Snare(float volume = 0.35f) => new()
    {
        Wave = Waveform.Noise,
        Frequency = 9000,
        Duration = 0.08f,
        Volume = volume,
        LowPass = 5000,
        Envelope = new Envelope(0.001f, 0.12f, 0, 0.05f),
    };

    public static Tone SnareBody(float volume = 0.3f) => new()
    {
        Wave = Waveform.Triangle,
        Frequency = 220,
        EndFrequency = 160,
        Duration = 0.06f,
        Volume = volume,
        Envelope = new Envelope(0.001f, 0.08f, 0, 0.03f),
    };

    public static Tone Hat(float volume = 0.12f) => new()
    {
        Wave = Waveform.Noise,
        Frequency = 20000,
        Duration = 0.02f,
        Volume = volume,
        Envelope = new Envelope(0.0005f, 0.04f, 0, 0.02f),
    };

    /// <summary>
    /// Lays a drum pattern over <paramref name="bars"/> bars of four beats: one character per
    /// eighth note, K kick, S snare, H hat, X kick and hat, '.' nothing. <paramref name="level"/>
    /// scales the kit against the rest of the score.
    /// </summary>
    public static void Pattern(Score score, float start, float bpm, int bars, string eighths, float level = 1)
    {
        var eighth = 30f / bpm;
        var steps = bars * 8;
        for (var i = 0; i < steps; i++)
        {
            var t = start + i * eighth;
            switch (eighths[i % eighths.Length])
            {
                case 'K': score.Add(t, Kick(0.9f * level)); break;
                case 'S': score.Add(t, Snare(0.35f * level)).Add(t, SnareBody(0.3f * level)); break;
                case 'H': score.Add(t, Hat(0.12f * level)); break;
                case 'X': score.Add(t, Kick(0.9f * level)).Add(t, Hat(0.12f * level)); break;
            }
        }
    }
}
