namespace LatticeDash.Tools.LevelGenerator;

/// <summary>
/// The difficulty curve: everything that makes level n harder than level n - 1. Every figure moves smoothly
/// with t = (n - 1) / (count - 1), from 0 at the first level to 1 at the last. Only +, -, * and / on doubles
/// are used, so the figures are the same on every machine.
/// </summary>
public readonly record struct LevelDifficulty(
    int Level,
    int Length,
    double Speed,
    double BoostSpeed,
    double ReactSeconds,
    int ReactRun,
    int RunMin,
    int RunMax,
    int ZigZagRun,
    double ZigZagChance,
    int ZigZagMaxRuns,
    double GasChance,
    double MinDiamondShare,
    double TurnDiamondChance,
    double TrailChance,
    double SideDiamondShare,
    double LooseDiamondChance,
    int Map)
{
    /// <summary>The lattice step: a block lies this far up (and sideways) of the one before it.</summary>
    public const double BLOCK_PADDING = 0.1125;

    public const int FIRST_LENGTH = 40;
    public const int LAST_LENGTH = 500;
    public const int MAP_COUNT = 7;
    public const int LEVELS_PER_MAP = 15;
    public const int FIRST_GAS_LEVEL = 3;

    public static LevelDifficulty For(int level, int levelCount)
    {
        var t = levelCount <= 1 ? 0.0 : (level - 1) / (double)(levelCount - 1);

        // Convex: the first levels grow slowly while the player learns to turn, the last ones are long hauls.
        var length = (int)Math.Round(FIRST_LENGTH + (LAST_LENGTH - FIRST_LENGTH) * (0.35 * t + 0.65 * t * t));
        var speed = Math.Round(0.27 + 0.23 * t, 3);
        var boostSpeed = Math.Round(0.60 + 0.30 * t, 2);

        // The shortest time we ask between two taps, and what it means in blocks at this speed:
        // a block takes BLOCK_PADDING / speed seconds.
        var reactSeconds = 0.50 - 0.28 * t;
        var reactRun = Math.Max(1, (int)Math.Ceiling(reactSeconds * speed / BLOCK_PADDING - 1e-9));

        // Straight runs between turns shorten as the levels go on, never below what reaction allows.
        var runMin = Math.Max(reactRun, (int)Math.Round(3 - t));
        var runMax = Math.Max(runMin + 1, (int)Math.Round(7 - 2 * t));

        // Zig-zag stretches (a few turns in a row at the tightest spacing reaction allows) appear after the
        // first levels and grow longer and more frequent.
        var zigzag = t < 0.1 ? 0.0 : 0.06 + 0.19 * (t - 0.1) / 0.9;
        var zigzagMaxRuns = 3 + (int)Math.Round(5 * t);

        return new LevelDifficulty(
            Level: level,
            Length: length,
            Speed: speed,
            BoostSpeed: boostSpeed,
            ReactSeconds: reactSeconds,
            ReactRun: reactRun,
            RunMin: runMin,
            RunMax: runMax,
            ZigZagRun: reactRun,
            ZigZagChance: zigzag,
            ZigZagMaxRuns: zigzagMaxRuns,
            GasChance: level < FIRST_GAS_LEVEL ? 0.0 : 0.45 + 0.15 * t,
            MinDiamondShare: 0.10 + 0.12 * t,
            TurnDiamondChance: 0.08 + 0.27 * t,
            TrailChance: 0.15 + 0.12 * t,
            SideDiamondShare: 0.15 + 0.45 * t,
            LooseDiamondChance: 0.04 + 0.02 * t,
            Map: (level - 1) / LEVELS_PER_MAP % MAP_COUNT + 1);
    }
}
