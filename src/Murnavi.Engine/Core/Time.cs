namespace Murnavi.Engine.Core;

/// <summary>
/// The clock of one engine runtime, advanced once per frame by its host. Game time is scaled by
/// <see cref="TimeScale"/>; real time is not and keeps running while the game time is paused.
/// </summary>
public sealed class Time
{
    /// <summary>Fixed-step length in seconds.</summary>
    public const float DefaultFixedDelta = 0.02f;

    private float _deltaTime;

    /// <summary>Game seconds of the current frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    /// <summary>Real seconds since the previous frame, unscaled and unclamped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;

    /// <summary>A long stall (a dragged window, a breakpoint) counts as at most this much game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since start (scaled).</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTimeSinceStartup { get; private set; }

    public long FrameCount { get; private set; }
    public long FixedStepCount { get; internal set; }

    /// <summary>True while fixed updates run.</summary>
    public bool InFixedStep { get; internal set; }

    internal void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        RealTimeSinceStartup += realDelta;
        _deltaTime = Math.Min(realDelta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        TimeSinceStart += _deltaTime;
    }
}
