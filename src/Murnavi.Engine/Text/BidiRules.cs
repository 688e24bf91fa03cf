/*
 * Rewrites an array of bidi classes in place, in two stages. WeakTypes settles marks, numbers and
 * separators through passes that each read what earlier ones wrote, so their order matters.
 * NeutralTypes then fills runs of neutrals from the types around them. It has to come second,
 * because it recognises leftover separators only as the ON that WeakTypes turns them into.
 */
namespace Murnavi.Engine.Text;

/// <summary>The weak-type rules, applied to the types of one isolating run sequence in order.</summary>
internal static class WeakTypes
{
    public static void Resolve(BidiClass[] t, BidiClass sos)
    {
        var len = t.Length;
        // Marks that follow an isolate boundary do not take its type.
        for (var k = 0; k < len; k++)
        {
            if (t[k] != BidiClass.NSM) continue;
            // Reads the neighbour after its own rewrite, so stacked marks chain: L NSM NSM becomes
            // L L L.
            t[k] = k == 0 ? sos
                : t[k - 1] is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON
                : t[k - 1];
        }
        var strong = sos;
        for (var k = 0; k < len; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t[k];
            else if (t[k] == BidiClass.EN && strong == BidiClass.AL) t[k] = BidiClass.AN;
        }
        // Waits until the pass above is done, since that one must tell AL from R.
        for (var k = 0; k < len; k++) if (t[k] == BidiClass.AL) t[k] = BidiClass.R;
        for (var k = 1; k + 1 < len; k++)
        {
            // Only a single separator joins two numbers: EN CS EN becomes EN EN EN, while EN CS CS
            // EN stays as it is.
            if (t[k] == BidiClass.ES && t[k - 1] == BidiClass.EN && t[k + 1] == BidiClass.EN) t[k] = BidiClass.EN;
            else if (t[k] == BidiClass.CS && t[k - 1] == t[k + 1] && t[k - 1] is BidiClass.EN or BidiClass.AN) t[k] = t[k - 1];
        }
        for (var k = 0; k < len; k++)
        {
            if (t[k] != BidiClass.ET) continue;
            var j = k;
            while (j < len && t[j] == BidiClass.ET) j++;
            // A number on either side claims the whole run, so ET ET EN becomes EN EN EN.
            if ((k > 0 && t[k - 1] == BidiClass.EN) || (j < len && t[j] == BidiClass.EN))
                t.AsSpan(k, j - k).Fill(BidiClass.EN);
            k = j - 1;
        }
        for (var k = 0; k < len; k++)
            if (t[k] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[k] = BidiClass.ON;
        strong = sos;
        for (var k = 0; k < len; k++)
        {
            if (t[k] is BidiClass.L or BidiClass.R) strong = t[k];
            else if (t[k] == BidiClass.EN && strong == BidiClass.L) t[k] = BidiClass.L;
        }
    }
}

/// <summary>The neutral rules: a run of neutrals between two like directions takes it, otherwise the embedding's.</summary>
internal static class NeutralTypes
{
    private static bool IsNeutral(BidiClass c) =>
        c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON
            or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    public static void Resolve(BidiClass[] t, BidiClass sos, BidiClass eos, byte level)
    {
        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;
        for (var k = 0; k < t.Length; k++)
        {
            if (!IsNeutral(t[k])) continue;
            var j = k;
            while (j < t.Length && IsNeutral(t[j])) j++;
            var leading = k == 0 ? sos : Resolver.Strong(t[k - 1]);
            var trailing = j == t.Length ? eos : Resolver.Strong(t[j]);
            // With sos L, eos R and level 0, an all-neutral sequence has unlike sides and becomes
            // L, the even level's direction.
            t.AsSpan(k, j - k).Fill(leading == trailing ? leading : embedding);
            k = j - 1;
        }
    }
}
