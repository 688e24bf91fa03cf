/*
 * Checks when work handed to EngineRuntime.AfterFrames runs: a node's first update asks for it
 * inside a frame, while the second test asks between frames, where even a delay of 5 runs before
 * the call returns.
 */
using Murnavi.Engine.Core;

namespace Murnavi.Engine.Tests.Core;

public class AfterFramesTests
{
    private sealed class OnFirstUpdate(Action act) : Node("asker")
    {
        private bool _done;

        protected override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            act();
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Inside_a_running_frame_the_work_comes_that_many_frames_later(int frames, int expectedFrame)
    {
        var rt = new EngineRuntime();
        var frame = 0;
        var ranOn = -1;
        rt.Scenes.Root.Add(new OnFirstUpdate(() => EngineRuntime.AfterFrames(frames, () => ranOn = frame)));
        // The callback reads this loop counter when it runs, so a delay of 3 asked for in frame 0
        // records 3.
        for (frame = 0; frame < 6; frame++) rt.Step();
        Assert.Equal(expectedFrame, ranOn);
    }

    [Fact]
    public void Between_frames_it_runs_at_once()
    {
        var rt = new EngineRuntime();
        rt.Step();
        var ran = 0;
        EngineRuntime.AfterFrames(5, () => ran++);
        Assert.Equal(1, ran);
    }
}
