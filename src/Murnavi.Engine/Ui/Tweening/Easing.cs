namespace Murnavi.Engine.Ui.Tweening;

public enum Ease
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicOut,
    SineInOut,
    BackOut,
    ElasticOut,
    BounceOut,
}

/// <summary>Easing functions on the unit interval: 0 maps to 0 and 1 maps to 1.</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.QuadIn: return t * t;
            case Ease.QuadOut: return 1 - (1 - t) * (1 - t);
            case Ease.QuadInOut: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.CubicOut: return 1 - MathF.Pow(1 - t, 3);
            case Ease.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.BackOut:
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1;
                    return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
                }
            case Ease.ElasticOut:
                {
                    if (t is 0 or 1) return t;
                    const float c4 = 2 * MathF.PI / 3;
                    return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * c4) + 1;
                }
            case Ease.BounceOut: return Bounce(t);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5 / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// A value moving from one number to another over a time, stepped by its owner each frame.
/// Kept as a plain value so widgets can hold several without allocating.
/// </summary>
public struct FloatTween
{
    public float From;
    public float To;
    public float Duration;
    public Ease Ease;
    public float Elapsed;

    public FloatTween(float from, float to, float duration, Ease ease = Ease.QuadOut)
    {
        From = from;
        To = to;
        Duration = duration;
        Ease = ease;
        Elapsed = 0;
    }

    public readonly bool Finished => Elapsed >= Duration;
    public readonly float Progress => Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
    public readonly float Value => Easing.Lerp(From, To, Easing.Apply(Ease, Progress));

    /// <summary>Advances by <paramref name="dt"/> seconds and returns the new value.</summary>
    public float Step(float dt)
    {
        Elapsed = Math.Min(Elapsed + dt, Math.Max(Duration, 0));
        return Value;
    }

    /// <summary>Starts again towards <paramref name="to"/> from wherever the value is now.</summary>
    public void Retarget(float to, float duration)
    {
        From = Value;
        To = to;
        Duration = duration;
        Elapsed = 0;
    }
}
