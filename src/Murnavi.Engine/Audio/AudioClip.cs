namespace Murnavi.Engine.Audio;

/// <summary>
/// A sound held in memory as mono PCM samples in -1..1. Clips are immutable once made, so a
/// back end may upload one to the device once and share it between channels.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Root mean square of the samples between two times, for checking loudness.</summary>
    public float Rms(float fromSeconds = 0, float toSeconds = float.MaxValue)
    {
        var a = Math.Clamp((int)(fromSeconds * SampleRate), 0, Samples.Length);
        var b = Math.Clamp((int)Math.Min(toSeconds * (double)SampleRate, Samples.Length), a, Samples.Length);
        if (b == a) return 0;
        double sum = 0;
        for (var i = a; i < b; i++) sum += Samples[i] * Samples[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
