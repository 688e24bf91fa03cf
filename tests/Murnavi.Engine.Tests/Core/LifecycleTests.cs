/*
 * Pins down which node hooks EngineRuntime calls, in what order and in which frame. Recorder nodes
 * write their hooks to the list j, which is cleared between phases so that an assertion sees only
 * the latest step. Adding, activating, disabling and destroying nodes call hooks at once, while
 * start, update and scene loads wait for a frame run by the Step extension.
 */
using Murnavi.Engine.Core;

namespace Murnavi.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderParentsFirstAndStartOnlyBeforeTheFirstUpdate()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        var parent = new Recorder("p", j);
        // The child joins while the parent is still outside the tree, so no hook runs until the
        // parent is added to Root.
        parent.Add(new Recorder("c", j));
        rt.Scenes.Root.Add(parent);
        Assert.Equal(["p.create", "p.enable", "c.create", "c.enable"], j);

        j.Clear();
        rt.Step(2);
        // Both nodes start before either updates, and the second frame brings updates only.
        Assert.Equal(["p.start", "c.start", "p.update", "c.update", "p.update", "c.update"], j);

        j.Clear();
        parent.SetActive(false);
        // Disabling goes from child to parent, the reverse of enabling.
        Assert.Equal(["c.disable", "p.disable"], j);
        Assert.False(parent.Children[0].ActiveInHierarchy);
        // ActiveSelf is the child's own flag and is untouched by the parent, which is why the
        // child comes back when the parent is reactivated.
        Assert.True(parent.Children[0].ActiveSelf);

        j.Clear();
        rt.Step();
        Assert.Empty(j);

        parent.SetActive(true);
        rt.Step();
        // Create and start do not run a second time on reactivation.
        Assert.Equal(["p.enable", "c.enable", "p.update", "c.update"], j);

        j.Clear();
        parent.Destroy();
        Assert.Equal(["c.disable", "c.destroy", "p.disable", "p.destroy"], j);
        Assert.True(parent.IsDestroyed);
        Assert.Empty(rt.Scenes.Root.Children);
    }

    [Fact]
    public void NodeCreatedInactiveIsCreatedOnlyWhenFirstActivatedAndNeverDestroyedHookIfNeverCreated()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        var a = new Recorder("a", j);
        a.SetActive(false);
        rt.Scenes.Root.Add(a);
        rt.Step();
        Assert.Empty(j);
        a.SetActive(true);
        // Activation creates and enables the node at once, without a frame.
        Assert.Equal(["a.create", "a.enable"], j);

        j.Clear();
        var b = new Recorder("b", j);
        b.SetActive(false);
        rt.Scenes.Root.Add(b);
        // This node was never active, so it had no create hook and gets no destroy hook to match.
        b.Destroy();
        Assert.Empty(j);
    }

    [Fact]
    public void NodeAddedDuringUpdateStartsNextFrameAndExceptionsDoNotStopOthers()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        var spawner = new Spawner(j);
        rt.Scenes.Root.Add(spawner);
        rt.Scenes.Root.Add(new Recorder("after", j));
        rt.Step();
        Assert.Contains("after.update", j);
        Assert.Contains("late.create", j);
        // The node was added during this frame's update: it is created right away but has to wait
        // for the next frame to start.
        Assert.DoesNotContain("late.start", j);
        j.Clear();
        rt.Step();
        Assert.Equal("late.start", j.First(s => s.StartsWith("late.")));
    }

    private sealed class Spawner(List<string> j) : Node("spawner")
    {
        private bool _done;
        protected override void OnUpdate()
        {
            // Adds the node once but throws in every frame, so "after" has to update despite a
            // failure earlier in the same frame.
            if (!_done) { _done = true; Parent!.Add(new Recorder("late", j)); }
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void FixedUpdateRunsEveryFiftiethOfASecondOfGameTime()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        rt.Scenes.Root.Add(new Recorder("f", j, fixedToo: true));
        rt.Step(); // starts; fixed steps need a started node
        j.Clear();
        rt.Step(60, 1f / 60); // one second
        // One second at 0.02 s a step is 50 steps; one either way allows for leftover time and
        // float rounding.
        Assert.InRange(j.Count(s => s == "f.fixed"), 49, 51);
        j.Clear();
        rt.Time.TimeScale = 0;
        // Frames still run, but at scale 0 no game time passes, so no fixed step falls due.
        rt.Step(10);
        Assert.DoesNotContain("f.fixed", j);
        rt.Time.TimeScale = 1;
        j.Clear();
        rt.Step(1, 5f); // a stall counts as at most a third of a second
        // A third of a second holds 16.7 steps of 0.02 s, so 16 or 17 run depending on the time
        // left over.
        Assert.InRange(j.Count(s => s == "f.fixed"), 16, 17);
    }

    [Fact]
    public void ScenesReplaceTheirNodesButPersistentNodesSurviveAndStayEnabled()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        rt.Scenes.Register("A", root => root.Add(new Recorder("a", j)));
        rt.Scenes.Register("B", root => root.Add(new Recorder("b", j)));
        rt.Scenes.Load("A");
        rt.Step();
        Assert.Equal("A", rt.Scenes.ActiveScene);
        var keeper = new Recorder("keep", j);
        rt.Scenes.Root.Add(keeper);
        keeper.MakePersistent();
        Assert.True(keeper.IsPersistent);
        rt.Step();

        j.Clear();
        rt.Scenes.Load("B");
        Assert.Empty(j); // deferred to the next frame
        rt.Step();
        // The old scene is torn down first, and the new node is created, started and updated
        // within the same frame.
        Assert.Equal(["a.disable", "a.destroy", "b.create", "b.enable", "b.start", "b.update", "keep.update"], j);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.DoesNotContain("keep.disable", j);
        // An unknown name is refused by Load itself, not in the frame that would switch scenes.
        Assert.Throws<ArgumentException>(() => rt.Scenes.Load("Nope"));
    }

    [Fact]
    public void PauseAndFocusReachActiveNodesOnlyOncePerChange()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        rt.Scenes.Root.Add(new Recorder("n", j));
        var off = rt.Scenes.Root.Add(new Recorder("off", j));
        off.SetActive(false);
        j.Clear();
        var events = new List<bool>();
        rt.PauseChanged += events.Add;
        rt.SetPaused(true);
        rt.SetPaused(true);
        rt.SetPaused(false);
        rt.SetFocused(false);
        // The repeated SetPaused(true) changes nothing and is not reported, and the inactive node
        // hears nothing. The focus entry shows that the runtime begins focused.
        Assert.Equal(["n.pause:True", "n.pause:False", "n.focus:False"], j);
        Assert.Equal([true, false], events);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        var inactive = rt.Scenes.Root.Add(new Node("holder"));
        inactive.SetActive(false);
        var n = rt.Scenes.Root.Add(new Recorder("n", j));
        j.Clear();
        n.SetParent(inactive);
        // The node is only disabled, not destroyed, because its new parent is inactive.
        Assert.Equal(["n.disable"], j);
        // The holder is now the parent of n, so moving it under n would make a cycle.
        Assert.Throws<InvalidOperationException>(() => inactive.SetParent(n));
    }
}
