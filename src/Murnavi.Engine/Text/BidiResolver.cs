/*
 * Turns the bidirectional types of one paragraph into an embedding level per character, written
 * into the caller's level array. Run drives the steps in a fixed order: isolates are matched
 * first, since both the paragraph level and the explicit pass look matches up, then explicit
 * levels are assigned and controls dropped. The surviving characters are grouped into sequences,
 * and each is resolved through weak types, brackets and neutrals before its levels are raised.
 * Indexes inside the resolver are relative to the paragraph start; _start is added only to reach
 * the arrays that span the whole text.
 */
namespace Murnavi.Engine.Text;

/// <summary>Resolves one paragraph [start, end) of a text: the explicit, weak, neutral and implicit rules.</summary>
internal ref struct Resolver
{
    /// <summary>
    /// Limit on open brackets waiting for a closer. One more ends the search in that sequence, but
    /// pairs already found are still resolved.
    /// </summary>
    private const int MaxBracketDepth = 63;

    private readonly ReadOnlySpan<int> _cps;
    /// <summary>
    /// Types of the whole text, never written here: BidiParagraph exposes this same array and its
    /// line rule reads it.
    /// </summary>
    private readonly BidiClass[] _initial;
    private readonly byte[] _levels;
    private readonly int _start;
    private readonly int _end;
    private readonly TextDirection _direction;
    private readonly byte _fallback;
    /// <summary>
    /// Private copy for this paragraph, which overrides may rewrite. Code that must recognise a
    /// character by its own type goes through Initial instead.
    /// </summary>
    private readonly BidiClass[] _types;
    /// <summary>
    /// For an isolate initiator, the paragraph-relative index of its PDI, or -1 when it has none;
    /// _matchingOpener holds the reverse link.
    /// </summary>
    private readonly int[] _matchingPdi;
    private readonly int[] _matchingOpener;
    private byte _paragraphLevel;

    public Resolver(ReadOnlySpan<int> cps, BidiClass[] classes, byte[] levels, int start, int end, TextDirection direction, byte fallback)
    {
        _cps = cps;
        _initial = classes;
        _levels = levels;
        _start = start;
        _end = end;
        _direction = direction;
        _fallback = fallback;
        _types = classes.AsSpan(start, end - start).ToArray();
        _matchingPdi = new int[end - start];
        _matchingOpener = new int[end - start];
    }

    private readonly BidiClass Initial(int i) => _initial[_start + i];

    /// <summary>Runs the rules and returns the paragraph level.</summary>
    public byte Run()
    {
        MatchIsolates();
        var n = _end - _start;
        // Only an automatic direction looks at the text; a paragraph without a strong character
        // (-1) takes the fallback.
        _paragraphLevel = _direction switch
        {
            TextDirection.RightToLeft => 1,
            TextDirection.LeftToRight => 0,
            _ => FirstStrong(0, n) switch { 1 => 1, 0 => 0, _ => _fallback },
        };
        var removed = new bool[n];
        ApplyExplicit(removed);
        // Filled in ascending order, which the binary searches in ResolveSequence depend on.
        var kept = new List<int>(n);
        for (var i = 0; i < n; i++) if (!removed[i]) kept.Add(i);
        // The boundary types of each sequence come from the explicit levels, not from levels
        // already raised by the implicit rules of an earlier sequence.
        var explicitLevels = _levels.AsSpan(_start, n).ToArray();
        foreach (var sequence in IsolatingRunSequences(kept)) ResolveSequence(sequence, kept, explicitLevels);
        // Removed characters take a neighbour's level so they never split a run when lines are reordered.
        var previous = _paragraphLevel;
        // Replaces the provisional levels the explicit pass gave removed characters. Those at the
        // very start, with no neighbour before them, take the paragraph level.
        for (var i = 0; i < n; i++)
        {
            if (removed[i]) _levels[_start + i] = previous;
            else previous = _levels[_start + i];
        }
        return _paragraphLevel;
    }

    /// <summary>
    /// Pairs initiators and PDIs like nested parentheses, with no depth limit. In LRI RLI PDI the
    /// PDI belongs to the RLI, and the LRI keeps -1. A PDI with nothing open also keeps -1.
    /// </summary>
    private readonly void MatchIsolates()
    {
        var stack = new Stack<int>();
        Array.Fill(_matchingPdi, -1);
        Array.Fill(_matchingOpener, -1);
        for (var i = 0; i < _types.Length; i++)
        {
            var c = Initial(i);
            if (c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI) stack.Push(i);
            else if (c == BidiClass.PDI && stack.Count > 0)
            {
                var opener = stack.Pop();
                _matchingPdi[opener] = i;
                _matchingOpener[i] = opener;
            }
        }
    }

    /// <summary>0 for a first strong left-to-right character, 1 for right-to-left, -1 for none; isolates are skipped.</summary>
    private readonly int FirstStrong(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            switch (Initial(i))
            {
                case BidiClass.L: return 0;
                case BidiClass.R or BidiClass.AL: return 1;
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    // An isolate that is never closed runs to the end of the paragraph, so nothing
                    // after it can count.
                    if (_matchingPdi[i] < 0) return -1;
                    // Lands on the PDI itself; the loop increment then steps past it.
                    i = _matchingPdi[i];
                    break;
            }
        }
        return -1;
    }

    /// <summary>
    /// One open embedding, override or isolate. An Override of ON means characters keep their own
    /// type; Isolate marks the entries that only a PDI may close.
    /// </summary>
    private record struct Entry(byte Level, BidiClass Override, bool Isolate);

    /// <summary>
    /// Walks the paragraph with a stack of open scopes, giving each character the level, and any
    /// override, of the scope on top. The bottom entry stands for the paragraph and is never
    /// popped, so Peek always finds one.
    /// </summary>
    private readonly void ApplyExplicit(bool[] removed)
    {
        var n = _types.Length;
        var stack = new Stack<Entry>(MaxBidiDepth + 2);
        stack.Push(new Entry(_paragraphLevel, BidiClass.ON, false));
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (var i = 0; i < n; i++)
        {
            var c = _types[i];
            var top = stack.Peek();
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                    {
                        var rtl = c is BidiClass.RLE or BidiClass.RLO;
                        // Next odd level for right to left, next even one for left to right: from
                        // 0 these are 1 and 2, from 1 they are 3 and 2.
                        var level = (byte)(rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1);
                        // After one overflow, later openers count as overflowed even if their
                        // level would fit, so that closers pair up correctly. At level 124 an LRE
                        // needs 126 and overflows; an RLE right after it would fit at 125 but is
                        // refused too.
                        if (level <= MaxBidiDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        {
                            var ov = c switch { BidiClass.RLO => BidiClass.R, BidiClass.LRO => BidiClass.L, _ => BidiClass.ON };
                            stack.Push(new Entry(level, ov, false));
                        }
                        else if (overflowIsolates == 0) overflowEmbeddings++;
                        removed[i] = true;
                        _levels[_start + i] = top.Level;
                        break;
                    }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                    {
                        // The initiator belongs to the text around the isolate, so it takes the
                        // outer scope before the inner one is pushed.
                        SetLevel(i, top);
                        // An FSI takes its direction from the first strong character of its own
                        // content, up to its PDI or the paragraph end; with none it acts as left
                        // to right.
                        var rtl = c == BidiClass.RLI ||
                            (c == BidiClass.FSI && FirstStrong(i + 1, _matchingPdi[i] < 0 ? n : _matchingPdi[i]) == 1);
                        var level = (byte)(rtl ? (top.Level + 1) | 1 : (top.Level + 2) & ~1);
                        if (level <= MaxBidiDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                        {
                            validIsolates++;
                            stack.Push(new Entry(level, BidiClass.ON, true));
                        }
                        else overflowIsolates++;
                        break;
                    }
                case BidiClass.PDI:
                    // Overflowed isolates are the innermost ones, so they close first, and they
                    // have no stack entry to pop.
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        // Closing an isolate also ends the embeddings left open inside it, both
                        // overflowed and stacked. A positive validIsolates guarantees that the
                        // loop below meets an isolate entry before the stack runs out.
                        overflowEmbeddings = 0;
                        while (!stack.Peek().Isolate) stack.Pop();
                        stack.Pop();
                        validIsolates--;
                    }
                    // Read after popping, so a matched PDI gets the same outer level as its
                    // initiator, which lets their runs be joined later.
                    SetLevel(i, stack.Peek());
                    break;
                case BidiClass.PDF:
                    // Inside an overflowed isolate a PDF does nothing, just as embeddings opened
                    // there are not counted. Otherwise it undoes an overflowed embedding before a
                    // real one, and it can close neither an isolate nor the paragraph entry.
                    if (overflowIsolates > 0) { }
                    else if (overflowEmbeddings > 0) overflowEmbeddings--;
                    else if (!top.Isolate && stack.Count >= 2) stack.Pop();
                    removed[i] = true;
                    _levels[_start + i] = top.Level;
                    break;
                // A separator can only be the paragraph's last character, because the caller
                // splits right after it, so the stack needs no reset.
                case BidiClass.B:
                    _levels[_start + i] = _paragraphLevel;
                    break;
                case BidiClass.BN:
                    removed[i] = true;
                    _levels[_start + i] = top.Level;
                    break;
                default:
                    SetLevel(i, top);
                    break;
            }
        }
    }

    private const int MaxBidiDepth = BidiParagraph.MaxDepth;

    private readonly void SetLevel(int i, Entry entry)
    {
        _levels[_start + i] = entry.Level;
        if (entry.Override != BidiClass.ON) _types[i] = entry.Override;
    }

    /// <summary>
    /// Joins level runs across isolates, so text before an isolate and after it is resolved
    /// together. For L RLI R PDI L in a left-to-right paragraph the levels are 0 0 1 0 0, giving
    /// the sequences {0, 1, 3, 4} and {2}.
    /// </summary>
    private readonly List<int[]> IsolatingRunSequences(List<int> kept)
    {
        if (!HasIsolates()) return LevelRuns(kept);
        // Level runs over the characters that survived the explicit rules.
        var runs = new List<(int From, int To)>();
        for (var k = 0; k < kept.Count;)
        {
            var j = k;
            var level = _levels[_start + kept[k]];
            while (j + 1 < kept.Count && _levels[_start + kept[j + 1]] == level) j++;
            // Runs hold positions in kept, not character indexes, so removed characters between
            // two neighbours do not split a run.
            runs.Add((k, j));
            k = j + 1;
        }
        // Both lookups are keyed by character index, to compare directly with the matching arrays.
        var runStartingAt = new Dictionary<int, int>();
        var runEnds = new HashSet<int>();
        for (var r = 0; r < runs.Count; r++)
        {
            runStartingAt[kept[runs[r].From]] = r;
            runEnds.Add(kept[runs[r].To]);
        }

        var sequences = new List<int[]>();
        foreach (var run in runs)
        {
            var first = kept[run.From];
            // A PDI whose isolate initiator ends a run continues that initiator's sequence.
            if (Initial(first) == BidiClass.PDI && _matchingOpener[first] >= 0 && runEnds.Contains(_matchingOpener[first])) continue;
            var seq = new List<int>();
            var current = run;
            while (true)
            {
                for (var k = current.From; k <= current.To; k++) seq.Add(kept[k]);
                var last = kept[current.To];
                if (Initial(last) is not (BidiClass.LRI or BidiClass.RLI or BidiClass.FSI)) break;
                var pdi = _matchingPdi[last];
                // A PDI lies after its initiator, so each hop moves forward and the chain ends.
                if (pdi < 0 || !runStartingAt.TryGetValue(pdi, out var next)) break;
                current = runs[next];
            }
            sequences.Add(seq.ToArray());
        }
        return sequences;
    }

    private readonly bool HasIsolates()
    {
        foreach (var c in _types)
            if (c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI) return true;
        return false;
    }

    /// <summary>Without isolates every level run is a sequence of its own.</summary>
    private readonly List<int[]> LevelRuns(List<int> kept)
    {
        var sequences = new List<int[]>();
        for (var k = 0; k < kept.Count;)
        {
            var j = k;
            var level = _levels[_start + kept[k]];
            while (j + 1 < kept.Count && _levels[_start + kept[j + 1]] == level) j++;
            var seq = new int[j - k + 1];
            for (var m = k; m <= j; m++) seq[m - k] = kept[m];
            sequences.Add(seq);
            k = j + 1;
        }
        return sequences;
    }

    /// <summary>
    /// Resolves one sequence on a working copy of its types, then raises the levels in place. The
    /// sequence must not be empty, and one level, that of its first character, serves for all of
    /// it.
    /// </summary>
    private readonly void ResolveSequence(int[] seq, List<int> kept, byte[] explicitLevels)
    {
        var len = seq.Length;
        var level = explicitLevels[seq[0]];
        var firstKept = kept.BinarySearch(seq[0]);
        var before = firstKept > 0 ? explicitLevels[kept[firstKept - 1]] : _paragraphLevel;
        var last = seq[^1];
        byte after;
        // A sequence ending in an initiator has no continuation after the isolate, so it is
        // bounded by the paragraph level, not by the level of the isolate's content.
        if (Initial(last) is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI) after = _paragraphLevel;
        else
        {
            var lastKept = kept.BinarySearch(last);
            after = lastKept + 1 < kept.Count ? explicitLevels[kept[lastKept + 1]] : _paragraphLevel;
        }
        // The higher of the two adjoining levels decides the boundary type: 0 against 1 gives R, 1
        // against 2 gives L.
        var sos = (Math.Max(before, level) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var eos = (Math.Max(after, level) & 1) == 1 ? BidiClass.R : BidiClass.L;

        var t = new BidiClass[len];
        for (var k = 0; k < len; k++) t[k] = _types[seq[k]];
        // The three steps share t and must keep this order: brackets are judged on the types the
        // weak step leaves, and the neutral step sees brackets already turned strong.
        WeakTypes.Resolve(t, sos);
        ResolveBrackets(seq, t, level, sos);
        NeutralTypes.Resolve(t, sos, eos, level);
        for (var k = 0; k < len; k++)
        {
            ref var l = ref _levels[_start + seq[k]];
            // From level 0, R goes to 1 and numbers to 2; from level 1, L and numbers go to 2
            // while R stays.
            if ((l & 1) == 0)
            {
                if (t[k] == BidiClass.R) l += 1;
                else if (t[k] is BidiClass.AN or BidiClass.EN) l += 2;
            }
            else if (t[k] is BidiClass.L or BidiClass.EN or BidiClass.AN) l += 1;
        }
    }

    /// <summary>
    /// Gives each bracket pair one direction, so both ends agree. Pairs with no strong type inside
    /// are left as ON for the neutral step.
    /// </summary>
    private readonly void ResolveBrackets(int[] seq, BidiClass[] t, byte level, BidiClass sos)
    {
        var pairs = new List<(int Open, int Close)>();
        var openers = new List<(int Closer, int Pos)>();
        for (var k = 0; k < seq.Length; k++)
        {
            // A bracket whose type an override has replaced is no longer ON and does not pair.
            if (t[k] != BidiClass.ON) continue;
            var type = BidiData.GetBracket(_cps[_start + seq[k]], out var pair);
            if (type == BracketType.Open)
            {
                if (openers.Count == MaxBracketDepth) break;
                // Stores the closer to wait for in canonical form, so U+3008 can be closed by
                // U+232A, which maps to U+3009.
                openers.Add((BidiData.CanonicalBracket(pair), k));
            }
            else if (type == BracketType.Close)
            {
                var canon = BidiData.CanonicalBracket(_cps[_start + seq[k]]);
                for (var s = openers.Count - 1; s >= 0; s--)
                {
                    if (openers[s].Closer != canon) continue;
                    pairs.Add((openers[s].Pos, k));
                    // Drops the matched opener and all those opened after it. In "([)]" the round
                    // brackets pair, and the "]" then finds nothing.
                    openers.RemoveRange(s, openers.Count - s);
                    break;
                }
            }
        }
        // Pairs were found in order of their closers. Sorting by opener resolves outer pairs
        // first, so their new type serves as context for the pairs inside.
        pairs.Sort((a, b) => a.Open.CompareTo(b.Open));

        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        foreach (var (open, close) in pairs)
        {
            bool same = false, opposite = false;
            for (var k = open + 1; k < close; k++)
            {
                var s = Strong(t[k]);
                // One strong type in the embedding direction settles the pair, whatever else it
                // encloses.
                if (s == embedding) { same = true; break; }
                if (s != BidiClass.ON) opposite = true;
            }
            BidiClass resolved;
            if (same) resolved = embedding;
            else if (opposite)
            {
                // With only opposite text inside, the nearest strong type before the opener
                // decides, or sos if there is none. At level 0, brackets around a Hebrew letter
                // become R after another Hebrew letter but L after a Latin one.
                var context = sos;
                for (var k = open - 1; k >= 0; k--)
                {
                    var s = Strong(t[k]);
                    if (s == BidiClass.ON) continue;
                    context = s;
                    break;
                }
                resolved = context != embedding ? context : embedding;
            }
            else continue;
            SetBracket(seq, t, open, resolved);
            SetBracket(seq, t, close, resolved);
        }
    }

    private readonly void SetBracket(int[] seq, BidiClass[] t, int k, BidiClass type)
    {
        t[k] = type;
        // Combining marks right after a bracket follow its new direction. They are recognised by
        // their initial type, since t may no longer say NSM.
        for (var j = k + 1; j < seq.Length && Initial(seq[j]) == BidiClass.NSM; j++) t[j] = type;
    }

    /// <summary>Strong direction for the bracket and neutral rules: numbers count as right to left.</summary>
    internal static BidiClass Strong(BidiClass c) => c switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };
}
