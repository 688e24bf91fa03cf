namespace Murnavi.Engine.Ui.Tweening;

/// <summary>One key of a curve. Tangents are slopes (value per unit of time).</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0)
{
    /// <summary>A key whose in- and out-tangents are the same slope.</summary>
    public static Keyframe Smooth(float time, float value, float tangent) => new(time, value, tangent, tangent);
}

/// <summary>How a curve answers for times outside its first and last key.</summary>
public enum CurveWrap
{
    /// <summary>Hold the first or last value.</summary>
    Clamp,
    /// <summary>Repeat the span between the first and the last key.</summary>
    Loop,
}

/// <summary>
/// A keyframe curve evaluated by cubic Hermite interpolation between neighbouring keys, the
/// kind animators draw by hand: each key sets the value and the slopes on either side of it.
/// </summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public CurveWrap Wrap { get; set; } = CurveWrap.Clamp;

    public float StartTime => _keys.Length == 0 ? 0 : _keys[0].Time;
    public float EndTime => _keys.Length == 0 ? 0 : _keys[^1].Time;

    /// <summary>A straight ramp from (t0, v0) to (t1, v1), with matching slopes so it stays straight.</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(Keyframe.Smooth(t0, v0, slope), Keyframe.Smooth(t1, v1, slope));
    }

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0;
        if (_keys.Length == 1) return _keys[0].Value;

        var first = _keys[0];
        var last = _keys[^1];
        if (Wrap == CurveWrap.Loop)
        {
            var span = last.Time - first.Time;
            if (span > 0 && (time < first.Time || time > last.Time))
            {
                var offset = (time - first.Time) % span;
                if (offset < 0) offset += span;
                time = first.Time + offset;
            }
        }

        if (time <= first.Time) return first.Value;
        if (time >= last.Time) return last.Value;

        var i = FindSegment(time);
        return Hermite(_keys[i], _keys[i + 1], time);
    }

    private int FindSegment(float time)
    {
        int lo = 0, hi = _keys.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_keys[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
