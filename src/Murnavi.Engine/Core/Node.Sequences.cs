using System.Collections;

namespace Murnavi.Engine.Core;

public partial class Node
{
    private List<Sequence>? _sequences;

    /// <summary>
    /// Starts a timed sequence owned by this node: it runs at once up to its first wait, then
    /// resumes from the frame loop. It stops when the node is disabled or destroyed. An inactive
    /// node cannot start one; the call logs and returns a finished sequence.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(this, routine);
        if (!ActiveInHierarchy || Runtime == null)
        {
            Log.Warning($"Sequence couldn't be started because {Name} is not active");
            sequence.Finish();
            return sequence;
        }
        (_sequences ??= []).Add(sequence);
        Runtime.Sequences.Add(sequence);
        sequence.Resume(Runtime, SequencePhase.Immediate);
        return sequence;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence == null || !ReferenceEquals(sequence.Owner, this)) return;
        sequence.Finish();
    }

    public void StopAllSequences()
    {
        if (_sequences == null || _sequences.Count == 0) return;
        var all = _sequences.ToArray();
        _sequences.Clear();
        foreach (var s in all) s.Finish();
    }

    /// <summary>Number of sequences of this node still running.</summary>
    public int RunningSequenceCount => _sequences?.Count ?? 0;

    internal void ForgetSequence(Sequence sequence) => _sequences?.Remove(sequence);
}
