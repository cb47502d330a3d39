namespace LatticeDash;

/// <summary>
/// A track block's code. The tens digit is the side the block lies on relative to its predecessor
/// (1 up-left, 2 up-right); the units digit is its content (0 plain, 1 to 3 a diamond at one of the
/// block's anchors, 9 gas). Side tests take a code below 20 as left, so <see cref="N"/> counts as left.
/// </summary>
public enum EBlockType
{
    N = -1,
    L = 10,
    LDL = 11,
    LDC = 12,
    LDR = 13,
    LG = 19,
    R = 20,
    RDL = 21,
    RDC = 22,
    RDR = 23,
    RG = 29,
}
