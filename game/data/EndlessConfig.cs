namespace LatticeDash;

/// <summary>
/// The endless table's tuning for one run: camera, points, speeds and the twelve banded families, each
/// five values in band order (fewer than 50, 100, 200, 400 blocks passed in the life, then from 400 on).
/// Rates are whole percents; lengths are blocks (a dual branch's is its length factor L, size 2L - 1).
/// </summary>
public sealed record EndlessConfig(
    float CameraSize,
    int DiamondGoldRate,
    int BlockGoldRate,
    float McMoveSpeed,
    float McMoveOffsetSpeed,
    float McMoveMaxSpeed,
    int[] Branch4x4Rates,
    int[] Branch3x3Rates,
    int[] BranchSquareDiamondRates,
    int[] BranchSingleRates,
    int[] BranchSingleLengths,
    int[] BranchSingleZigZagRates,
    int[] BranchSingleDiamondRates,
    int[] BranchDualLengths,
    int[] BranchDualStraight2Rates,
    int[] BranchDualStraight3Rates,
    int[] BranchDualStraight4Rates,
    int[] BranchDualDiamondRates);
