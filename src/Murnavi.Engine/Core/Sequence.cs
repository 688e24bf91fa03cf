using System.Collections;

namespace Murnavi.Engine.Core;

/// <summary>
/// What a timed sequence may yield besides <c>null</c> (the next frame), a nested
/// <see cref="IEnumerator"/> (run it to the end first) or another <see cref="Sequence"/> (wait for it).
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Game seconds (scaled by the time scale; paused when it is 0).</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>After this frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>After the next fixed step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Checked every frame after the updates; resumes in the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new Condition(condition, true);

    public static Wait While(Func<bool> condition) => new Condition(condition, false);

    internal sealed class GameSeconds(float seconds) : Wait { public readonly float Value = seconds; }
    internal sealed class RealSecondsWait(float seconds) : Wait { public readonly float Value = seconds; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class FixedStepWait : Wait;
    internal sealed class Condition(Func<bool> test, bool until) : Wait
    {
        public bool Holds() => test() == until;
    }
}

internal enum SequencePhase { Immediate, Frame, Fixed, EndOfFrame }

/// <summary>A running timed sequence. Stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Sequence
{
    private enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Fixed, Condition, Other }

    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _kind;
    private double _until;
    private long _mark;
    private Wait.Condition? _condition;
    private Sequence? _other;

    internal Sequence(Node owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Node Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => Finish();

    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        _condition = null;
        _other = null;
        Owner.ForgetSequence(this);
    }

    /// <summary>Whether the wait is over in this phase.</summary>
    internal bool Ready(EngineRuntime rt, SequencePhase phase)
    {
        if (!IsRunning) return false;
        var time = rt.Time;
        return phase switch
        {
            SequencePhase.Frame => _kind switch
            {
                WaitKind.NextFrame => time.FrameCount > _mark,
                // Never in the frame that asked: a wait of zero still lets one frame pass.
                WaitKind.GameTime => time.FrameCount > _mark && time.TimeSinceStart >= _until,
                WaitKind.RealTime => time.FrameCount > _mark && time.RealTimeSinceStartup >= _until,
                WaitKind.Condition => time.FrameCount > _mark && SafeHolds(),
                WaitKind.Other => _other == null || !_other.IsRunning,
                _ => false,
            },
            SequencePhase.Fixed => _kind == WaitKind.Fixed && time.FixedStepCount > _mark,
            SequencePhase.EndOfFrame => _kind == WaitKind.EndOfFrame && time.FrameCount >= _mark,
            _ => false,
        };
    }

    private bool SafeHolds()
    {
        try { return _condition!.Holds(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{Owner.Name} sequence condition");
            Finish();
            return false;
        }
    }

    /// <summary>Advances the sequence until its next wait, or its end.</summary>
    internal void Resume(EngineRuntime rt, SequencePhase phase)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"{Owner.Name} sequence");
                Finish();
                return;
            }
            if (!IsRunning) return; // stopped itself from inside
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(rt, phase, current);
            if (_kind == WaitKind.Other && (_other == null || !_other.IsRunning)) continue;
            return;
        }
        if (IsRunning) Finish();
    }

    private void SetWait(EngineRuntime rt, SequencePhase phase, object? current)
    {
        var time = rt.Time;
        switch (current)
        {
            case Wait.GameSeconds s:
                _kind = WaitKind.GameTime;
                _until = time.TimeSinceStart + s.Value;
                _mark = time.FrameCount;
                break;
            case Wait.RealSecondsWait r:
                _kind = WaitKind.RealTime;
                _until = time.RealTimeSinceStartup + r.Value;
                _mark = time.FrameCount;
                break;
            case Wait.EndOfFrameWait:
                _kind = WaitKind.EndOfFrame;
                _mark = phase == SequencePhase.EndOfFrame ? time.FrameCount + 1 : time.FrameCount;
                break;
            case Wait.FixedStepWait:
                _kind = WaitKind.Fixed;
                _mark = time.FixedStepCount;
                break;
            case Wait.Condition c:
                _kind = WaitKind.Condition;
                _condition = c;
                _mark = time.FrameCount - 1; // checked already this frame if it holds
                if (c.Holds()) { _kind = WaitKind.Other; _other = null; }
                break;
            case Sequence other:
                _kind = WaitKind.Other;
                _other = other;
                break;
            default:
                _kind = WaitKind.NextFrame;
                _mark = time.FrameCount;
                break;
        }
    }
}
