using System.Diagnostics;

namespace Murnavi.EndToEnd.Tests.Support;

/// <summary>The one deadline loop of the tests: step the games until something holds.</summary>
static class Waiting
{
    /// <summary>
    /// Runs <paramref name="step"/> until <paramref name="condition"/> holds; past the timeout throws a
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> and what <paramref name="state"/> says of the games.
    /// </summary>
    public static void Until(Func<bool> condition, Action step, double timeoutSeconds, string what, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException("Timed out waiting for " + what + (state is null ? "" : " (" + state() + ")"));
            step();
        }
    }
}
