/*
 * Pins down when sequences resume, in what order, and what ends them. Setup gives a test its own
 * runtime and a node that owns the sequences; Marks turns pairs of wait and mark into a routine
 * that writes to a shared log. Tests start routines, step frames by hand and compare the log, so a
 * missing mark means a wait still holds or the sequence was stopped. StartSequence runs a routine
 * up to its first yield at once, before any step.
 */
using Murnavi.Engine.Core;
using System.Collections;

namespace Murnavi.Engine.Tests.Core;

public class SequenceTests
{
    private static (EngineRuntime rt, Node owner) Setup()
    {
        var rt = new EngineRuntime();
        var owner = rt.Scenes.Root.Add(new Node("owner"));
        // This frame passes before the test starts anything, so the steps a test counts begin
        // after it.
        rt.Step();
        return (rt, owner);
    }

    /// <summary>
    /// The mark is logged only on resuming after its wait. The wait is a plain object, so null, a
    /// Wait, a nested routine or another sequence can be passed.
    /// </summary>
    private static IEnumerator Marks(List<string> log, params (object? wait, string mark)[] steps)
    {
        foreach (var (wait, mark) in steps)
        {
            yield return wait;
            log.Add(mark);
        }
    }

    [Fact]
    public void GameSecondsFollowTheTimeScaleAndRealSecondsDoNot()
    {
        var (rt, owner) = Setup();
        var log = new List<string>();
        owner.StartSequence(Marks(log, (Wait.Seconds(0.5f), "game")));
        owner.StartSequence(Marks(log, (Wait.RealSeconds(0.5f), "real")));
        rt.Time.TimeScale = 0;
        // 29 frames of 1/60 s make about 0.483 s, just short of the half second; two more make
        // about 0.517 s. The margin on both sides keeps float rounding from deciding the result.
        rt.Step(29, 1f / 60);
        Assert.Empty(log);
        rt.Step(2, 1f / 60);
        Assert.Equal(["real"], log);
        // The game wait gained nothing while the scale was 0, so it needs its full half second
        // from here.
        rt.Time.TimeScale = 1;
        rt.Step(29, 1f / 60);
        Assert.Equal(["real"], log);
        rt.Step(2, 1f / 60);
        Assert.Equal(["real", "game"], log);
    }

    [Fact]
    public void NullWaitsOneFrameAndNestedRoutinesRunToTheirEndFirst()
    {
        var (rt, owner) = Setup();
        var log = new List<string>();
        IEnumerator Outer()
        {
            log.Add("start");
            yield return Marks(log, (null, "inner1"), (null, "inner2"));
            log.Add("outer");
        }
        var s = owner.StartSequence(Outer());
        Assert.Equal(["start"], log);
        rt.Step();
        Assert.Equal(["start", "inner1"], log);
        // The outer routine goes on in the same frame in which the inner one ends, so "inner2" and
        // "outer" arrive together.
        rt.Step();
        Assert.Equal(["start", "inner1", "inner2", "outer"], log);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void EndOfFrameFixedStepAndConditionWaits()
    {
        var (rt, owner) = Setup();
        var log = new List<string>();
        var flag = false;
        owner.StartSequence(Marks(log, (Wait.EndOfFrame, "eof")));
        owner.StartSequence(Marks(log, (Wait.FixedStep, "fixed")));
        owner.StartSequence(Marks(log, (Wait.Until(() => flag), "until")));
        rt.Frame(0.001f); // too short for a fixed step
        Assert.Empty(log);
        // Frame and EndFrame are called apart here to show that the end-of-frame wait is released
        // by the second, not the first.
        rt.EndFrame();
        Assert.Equal(["eof"], log);
        // 0.03 s is long enough for a fixed step to run, unlike the 0.001 s above.
        rt.Step(1, 0.03f);
        Assert.Equal(["eof", "fixed"], log);
        flag = true;
        rt.Step();
        Assert.Equal(["eof", "fixed", "until"], log);
    }

    [Fact]
    public void AZeroWaitAskedForDuringUpdateStillLetsOneFramePass()
    {
        var rt = new EngineRuntime();
        var starter = rt.Scenes.Root.Add(new ZeroWaiter());
        rt.Step(3);
        // Resuming within the starting frame would make the two numbers equal.
        Assert.Equal(starter.StartedIn + 1, starter.ResumedIn);
    }

    private sealed class ZeroWaiter : Node
    {
        public long StartedIn = -1, ResumedIn = -1;
        protected override void OnUpdate()
        {
            // Later updates must not start it again, or StartedIn would move on and spoil the
            // comparison.
            if (StartedIn >= 0) return;
            StartedIn = Time.FrameCount;
            StartSequence(Run());
        }
        private IEnumerator Run()
        {
            yield return Wait.Seconds(0);
            ResumedIn = Time.FrameCount;
        }
    }

    [Fact]
    public void WaitingOnAnotherSequenceResumesWhenItEnds()
    {
        var (rt, owner) = Setup();
        var log = new List<string>();
        var first = owner.StartSequence(Marks(log, (Wait.Seconds(0.1f), "first")));
        owner.StartSequence(Marks(log, (first, "second")));
        // Ten frames make 0.2 s, twice the first wait, which leaves frames over for the second
        // sequence to resume.
        rt.Step(10, 0.02f);
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void StoppingOneAllOrTheOwnerEndsSequencesUnrun()
    {
        var (rt, owner) = Setup();
        var log = new List<string>();
        var a = owner.StartSequence(Marks(log, (null, "a")));
        owner.StartSequence(Marks(log, (null, "b")));
        owner.StopSequence(a);
        rt.Step();
        Assert.Equal(["b"], log);

        log.Clear();
        owner.StartSequence(Marks(log, (null, "c")));
        owner.StartSequence(Marks(log, (null, "d")));
        owner.StopAllSequences();
        rt.Step();
        Assert.Empty(log);

        owner.StartSequence(Marks(log, (Wait.Seconds(0.01f), "disabled")));
        // Deactivating the owner ends its sequence for good: activating it again does not bring
        // "disabled" back.
        owner.SetActive(false);
        owner.SetActive(true);
        owner.StartSequence(Marks(log, (Wait.Seconds(0.01f), "destroyed")));
        owner.Destroy();
        rt.Step(5);
        Assert.Empty(log);
        Assert.Equal(0, owner.RunningSequenceCount);

        var inactive = rt.Scenes.Root.Add(new Node("inactive"));
        inactive.SetActive(false);
        // Starting on an inactive node still returns a sequence, but one that is not running.
        Assert.False(inactive.StartSequence(Marks(log, (null, "x"))).IsRunning);
    }

    [Fact]
    public void AThrowingSequenceIsStoppedAndLogged()
    {
        var (rt, owner) = Setup();
        var errors = new List<string>();
        // The log event is shared beyond this runtime, so only errors naming a sequence of the
        // node "owner" are counted.
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error && m.Contains("owner sequence")) errors.Add(m); }
        Log.Written += Sink;
        try
        {
            IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
            var s = owner.StartSequence(Bad());
            rt.Step();
            Assert.False(s.IsRunning);
            // Step returned normally, so the exception ended in the log instead of reaching the
            // frame's caller.
            Assert.Single(errors);
        }
        finally { Log.Written -= Sink; }
    }
}
