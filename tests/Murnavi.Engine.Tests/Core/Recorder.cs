/*
 * Gives the engine tests a node that logs its hooks as "name.hook" and a Step method that runs
 * whole frames. Recorders given the same list write to it in call order, so a test can compare the
 * order of hooks across nodes.
 */
using Murnavi.Engine.Core;

namespace Murnavi.Engine.Tests.Core;

/// <summary>A node that writes every hook it receives into a shared journal.</summary>
internal class Recorder(string name, List<string> journal, bool fixedToo = false) : Node(name)
{
    public List<string> Journal => journal;
    protected override void OnCreate() => journal.Add($"{Name}.create");
    protected override void OnEnable() => journal.Add($"{Name}.enable");
    protected override void OnStart() => journal.Add($"{Name}.start");
    protected override void OnUpdate() => journal.Add($"{Name}.update");
    /// <summary>
    /// Logged only on request, as the number of fixed steps depends on frame time and would upset
    /// exact journal comparisons.
    /// </summary>
    protected override void OnFixedUpdate() { if (fixedToo) journal.Add($"{Name}.fixed"); }
    protected override void OnDisable() => journal.Add($"{Name}.disable");
    protected override void OnDestroy() => journal.Add($"{Name}.destroy");
    protected override void OnApplicationPause(bool paused) => journal.Add($"{Name}.pause:{paused}");
    protected override void OnApplicationFocus(bool focused) => journal.Add($"{Name}.focus:{focused}");
}

internal static class RuntimeExtensions
{
    /// <summary>
    /// Each frame needs both calls, since end-of-frame waits resume in EndFrame. Tests that look
    /// between the two call them directly.
    /// </summary>
    public static void Step(this EngineRuntime rt, int frames = 1, float dt = 1f / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            rt.Frame(dt);
            rt.EndFrame();
        }
    }
}
