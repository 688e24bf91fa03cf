using Murnavi.Engine.Core;
using SkiaSharp;

namespace Murnavi.Engine.Tests.Core;

public class SceneAheadTests
{
    // A node whose drawing ahead waits for the test, so the build can be held half done.
    private sealed class HeldDrawing(string name, List<string> journal, ManualResetEventSlim gate) : Recorder(name, journal)
    {
        public int DrawnOnThread = -1;
        public float DrawnWidth;

        protected internal override void OnDraw(SKCanvas canvas)
        {
            DrawnWidth = Rect.Width;
            DrawnOnThread = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(20));
        }
    }

    private static void StepUntil(EngineRuntime rt, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            rt.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_old_scene_stays_until_the_new_one_is_drawn_ahead_and_goes_on_the_switch()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        using var gate = new ManualResetEventSlim();
        HeldDrawing? held = null;
        var loaded = new List<string>();
        rt.Scenes.Register("A", root => root.Add(new Recorder("a", j)));
        rt.Scenes.Register("B", root =>
        {
            held = root.Add(new HeldDrawing("b", j, gate));
            held.Rect.Stretch();
        });
        rt.Scenes.Load("A");
        rt.Step();
        rt.Scenes.SceneLoaded += loaded.Add;
        j.Clear();

        rt.Scenes.LoadAhead("B");
        rt.Step(5);
        // Built, and being drawn on a worker, but not shown: A is still the scene and runs.
        Assert.NotNull(held);
        Assert.Equal("A", rt.Scenes.ActiveScene);
        Assert.True(rt.Scenes.IsLoadPending);
        Assert.Equal("B", rt.Scenes.PendingScene);
        Assert.All(j, e => Assert.StartsWith("a.", e));
        Assert.Contains("a.update", j);
        Assert.False(held!.IsStarted);
        Assert.Null(held.Runtime);
        Assert.Empty(loaded);

        StepUntil(rt, () => held.DrawnOnThread != -1);
        Assert.NotEqual(Environment.CurrentManagedThreadId, held.DrawnOnThread);
        // Laid out as the canvas will show it.
        Assert.Equal(rt.Ui.Size.X, held.DrawnWidth, 0.01f);
        j.Clear();
        rt.Step(3);
        Assert.Equal("A", rt.Scenes.ActiveScene);
        Assert.DoesNotContain(j, e => e.StartsWith("b.", StringComparison.Ordinal));

        gate.Set();
        StepUntil(rt, () => rt.Scenes.ActiveScene == "B");
        // The switch: A goes first, then B is created and started, all within one frame.
        var switched = j.SkipWhile(e => e == "a.update").ToList();
        Assert.Equal(["a.disable", "a.destroy", "b.create", "b.enable", "b.start", "b.update"], switched);
        Assert.Equal(["B"], loaded);
        Assert.False(rt.Scenes.IsLoadPending);
        Assert.Same(held, rt.Scenes.Root.Children.Single());
    }

    [Fact]
    public void A_load_asked_for_during_a_build_replaces_it_and_the_replaced_scene_goes_without_hooks()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        using var gate = new ManualResetEventSlim();
        var built = new List<HeldDrawing>();
        rt.Scenes.Register("A", root => root.Add(new Recorder("a", j)));
        rt.Scenes.Register("B", root => built.Add(root.Add(new HeldDrawing("b", j, gate))));
        rt.Scenes.Register("C", root => root.Add(new Recorder("c", j)));
        rt.Scenes.Load("A");
        rt.Step();

        // A second ahead load of the same scene builds it again; a plain load then wins at once.
        rt.Scenes.LoadAhead("B");
        rt.Step();
        rt.Scenes.LoadAhead("B");
        rt.Step();
        Assert.Equal(2, built.Count);
        rt.Scenes.Load("C");
        rt.Step();
        Assert.Equal("C", rt.Scenes.ActiveScene);
        Assert.False(rt.Scenes.IsLoadPending);
        Assert.Contains("a.destroy", j);
        Assert.Contains("c.start", j);

        // The replaced builds are let go once their drawing ends; none of them was ever created.
        gate.Set();
        StepUntil(rt, () => built.All(b => b.IsDestroyed));
        rt.Step(3);
        Assert.Equal("C", rt.Scenes.ActiveScene);
        Assert.DoesNotContain(j, e => e.StartsWith("b.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_builder_that_asks_for_another_scene_is_shown_at_once_and_the_other_follows()
    {
        var rt = new EngineRuntime();
        var j = new List<string>();
        rt.Scenes.Register("A", root => root.Add(new Recorder("a", j)));
        rt.Scenes.Register("Gate", _ => rt.Scenes.Load("A"));
        rt.Scenes.LoadAhead("Gate");
        rt.Step();
        Assert.Equal("Gate", rt.Scenes.ActiveScene);
        rt.Step();
        Assert.Equal("A", rt.Scenes.ActiveScene);
        Assert.Contains("a.start", j);
    }
}
