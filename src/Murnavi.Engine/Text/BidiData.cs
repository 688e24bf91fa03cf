namespace Murnavi.Engine.Text;

/// <summary>
/// Character properties the bidirectional algorithm needs. The tables are generated from the
/// Unicode data files so the game never needs them installed; the test suite checks them
/// against the installed files and can regenerate them.
/// </summary>
internal static partial class BidiData
{
    // Most text is in the basic plane; a flat table there keeps the per-character cost to one load.
    private static readonly byte[] Bmp = BuildBmp();

    private static byte[] BuildBmp()
    {
        var table = new byte[0x10000];
        var starts = ClassStarts;
        var values = ClassValues;
        for (var i = 0; i < starts.Length && starts[i] < 0x10000; i++)
        {
            var end = i + 1 < starts.Length ? Math.Min(starts[i + 1], 0x10000) : 0x10000;
            table.AsSpan(starts[i], end - starts[i]).Fill(values[i]);
        }
        return table;
    }

    public static BidiClass GetClass(int codePoint)
    {
        if ((uint)codePoint < 0x10000) return (BidiClass)Bmp[codePoint];
        if ((uint)codePoint > 0x10FFFF) return BidiClass.L;
        var starts = ClassStarts;
        var i = starts.BinarySearch(codePoint);
        if (i < 0) i = ~i - 1;
        return (BidiClass)ClassValues[i];
    }

    public static BracketType GetBracket(int codePoint, out int pair)
    {
        var i = BracketCodes.BinarySearch(codePoint);
        if (i < 0)
        {
            pair = 0;
            return BracketType.None;
        }
        pair = BracketPairs[i];
        return (BracketType)BracketTypes[i];
    }

    /// <summary>The mirrored form of a character, or the character itself when it has none.</summary>
    public static int GetMirror(int codePoint)
    {
        var i = MirrorCodes.BinarySearch(codePoint);
        return i < 0 ? codePoint : MirrorValues[i];
    }

    /// <summary>Brackets whose canonical decompositions are each other's (the angle brackets).</summary>
    public static int CanonicalBracket(int codePoint) => codePoint switch
    {
        0x2329 => 0x3008,
        0x232A => 0x3009,
        _ => codePoint,
    };
}
