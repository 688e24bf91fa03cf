using Murnavi.Engine.Core;
using System.Collections;

namespace Murnavi.Game.App;

/// <summary>Small operations every screen uses.</summary>
public static class Extensions
{
    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time, as a timed
    /// sequence of <paramref name="owner"/>: it never runs if the owner is disabled or destroyed first.
    /// </summary>
    public static Sequence DelayAction(this Node owner, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return owner.StartSequence(Delayed(seconds, action));
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Destroys every child of <paramref name="parent"/>.</summary>
    public static void RemoveChildren(this Node parent) => parent.DestroyChildren();

    /// <summary>Destroys every child but the first, which lists keep as their entry template.</summary>
    public static void RemoveChildrenSkipFirst(this Node parent)
    {
        for (var i = parent.Children.Count - 1; i >= 1; i--)
            if (i < parent.Children.Count) parent.Children[i].Destroy();
    }

    /// <summary>Puts the text on the system clipboard (the host's; a memory stand-in headless).</summary>
    public static void CopyToClipboard(string text)
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null)
        {
            Log.Warning("[Extensions] No clipboard available");
            return;
        }
        runtime.Input.Clipboard.SetText(text);
    }
}
