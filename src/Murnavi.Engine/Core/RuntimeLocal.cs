namespace Murnavi.Engine.Core;

/// <summary>
/// A value that each running engine keeps for itself, for state the game reaches through static
/// members (a manager's <c>Instance</c>, a static event). Two games in one process (two players in
/// one test) each see their own. Resolved through <see cref="EngineRuntime.Current"/>; with no
/// runtime at all (plain unit tests) one process-wide value stands in.
/// Main thread only, like the runtime itself.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly Func<T>? _initial;
    private readonly bool _inherit;
    private T _detached;
    private bool _detachedSet;

    /// <param name="initial">The value a runtime starts with; default when null.</param>
    /// <param name="inheritProcessValue">A runtime that has no value of its own starts with the
    /// process-wide one, when one was set before any runtime existed (a folder chosen on the command line).</param>
    public RuntimeLocal(Func<T>? initial = null, bool inheritProcessValue = false)
    {
        _initial = initial;
        _inherit = inheritProcessValue;
        _detached = default!;
    }

    public T Value
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is null)
            {
                if (!_detachedSet) { _detached = Initial(); _detachedSet = true; }
                return _detached;
            }
            return For(runtime);
        }
        set
        {
            var runtime = EngineRuntime.Current;
            if (runtime is null) { _detached = value; _detachedSet = true; }
            else runtime.Locals[this] = value;
        }
    }

    /// <summary>The value of one named runtime, whichever is current.</summary>
    public T For(EngineRuntime runtime)
    {
        if (runtime.Locals.TryGetValue(this, out var v)) return (T)v!;
        var fresh = _inherit && _detachedSet ? _detached : Initial();
        runtime.Locals[this] = fresh;
        return fresh;
    }

    private T Initial() => _initial is null ? default! : _initial();
}
