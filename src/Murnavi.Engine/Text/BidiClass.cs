namespace Murnavi.Engine.Text;

/// <summary>Bidirectional character types, in the order the generated tables store them.</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>Kind of a paired bracket.</summary>
public enum BracketType : byte { None, Open, Close }
