using System.Globalization;
using System.Text;

namespace LatticeDash.Tools.LevelGenerator;

/// <summary>One generated campaign level: its row of the campaign level table.</summary>
public sealed record LevelPlan(int Level, double Speed, double BoostSpeed, int Map, EBlockType[] Blocks);

/// <summary>
/// Writes the campaign levels. Each level draws from its own stream of the fixed seed, so changing one
/// level's rules or the level count leaves the other levels' tracks alone.
///
/// The rules, kept simple enough that every level can be cleared by a player who taps when the track says so:
///
/// 1. Shape. Block 0 is the start; every later block lies up-left (L codes) or up-right (R codes) of the one
///    before. So the track is a single connected lane, one block per row, that never meets itself.
///    Block 0 takes the side of block 1, the direction the character sets off in.
/// 2. Runs. The track is a chain of straight runs of alternating sides. The last block of each run but the
///    final one is a turn: the player taps there. The first run is at least 3 blocks long, so the start is
///    calm, and the final run at least 2.
/// 3. Reaction. Two taps (turns or gas) are never fewer than the level's reaction run apart, the blocks
///    the character covers in the level's reaction time at the level's speed (see <see cref="LevelDifficulty"/>).
///    Runs are at least <see cref="LevelDifficulty.RunMin"/> long; only inside a zig-zag stretch (a few turns in
///    a row) do they shrink to the reaction run itself, and a run cut short by the drift rule never goes below it.
/// 4. Drift. A run is cut short (never below the reaction run) rather than wander more than
///    <see cref="DRIFT_LIMIT"/> columns from the start column, so the track stays near the middle of the map.
///    Only the final run, which takes the leftover blocks, may end a column or two beyond.
/// 5. Gas. A tap on a gas block collects the gas instead of turning, so gas lies only inside a run, never on
///    its turn, at least the reaction run after the tap before it and before the next one; it goes on long
///    runs, where a boost (which steers by itself) pays off. No gas before <see cref="LevelDifficulty.FIRST_GAS_LEVEL"/>.
/// 6. Diamonds lie on the anchor the path passes. This relies on the block template putting a block's xDL
///    anchor on its way out up-left, its xDR anchor on its way out up-right and the centre anchor in the
///    middle (putting LDR and RDL on the way in instead keeps every diamond below on the path too). A turn
///    block may carry its diamond on the anchor toward its exit (LDR on a left block turning right, RDL on a
///    right block turning left): a turn made in time collects it. A block inside a run may carry it on the
///    straight-exit anchor (LDL, RDR) or the centre; whole runs can be diamond trails. The start block
///    carries nothing; a block carries a diamond or gas, never both. A level is drawn again (from the same
///    stream, so still fixed) until at least its <see cref="LevelDifficulty.MinDiamondShare"/> of blocks
///    carry diamonds.
/// </summary>
public static class CampaignLevelGenerator
{
    public const ulong SEED = 0x1A77_1CE5_DA5E_2026UL;
    public const int LEVEL_COUNT = 100;
    public const int DRIFT_LIMIT = 6;
    public const int FIRST_RUN_MIN = 3;
    public const int LAST_RUN_MIN = 2;

    public const int MAX_ATTEMPTS = 200;

    public const string HEADER = "level,speed,boost_speed,map,track";

    public static IReadOnlyList<LevelPlan> GenerateAll(int levelCount = LEVEL_COUNT)
    {
        var levels = new List<LevelPlan>(levelCount);
        for (var level = 1; level <= levelCount; level++)
            levels.Add(Generate(level, levelCount));
        return levels;
    }

    /// <summary>The whole table as it is committed: a header line, then one line per level, LF line ends.</summary>
    public static string GenerateTable(int levelCount = LEVEL_COUNT)
    {
        var text = new StringBuilder();
        text.Append(HEADER).Append('\n');
        foreach (var plan in GenerateAll(levelCount))
        {
            text.Append(plan.Level.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(plan.Speed.ToString("0.0##", CultureInfo.InvariantCulture))
                .Append(',').Append(plan.BoostSpeed.ToString("0.0#", CultureInfo.InvariantCulture))
                .Append(",map_").Append(plan.Map.ToString(CultureInfo.InvariantCulture));
            foreach (var block in plan.Blocks)
                text.Append(',').Append(((int)block).ToString(CultureInfo.InvariantCulture));
            text.Append('\n');
        }
        return text.ToString();
    }

    public static LevelPlan Generate(int level, int levelCount = LEVEL_COUNT)
    {
        var difficulty = LevelDifficulty.For(level, levelCount);
        var random = new SplitMix64(unchecked(SEED + (ulong)level * 0xD1B54A32D192ED03UL));
        var minDiamonds = (int)(difficulty.Length * difficulty.MinDiamondShare);
        EBlockType[]? best = null;
        var bestDiamonds = -1;
        // Draw again until the level has its share of diamonds; the stream is fixed, so the pick is too.
        for (var attempt = 0; attempt < MAX_ATTEMPTS && bestDiamonds < minDiamonds; attempt++)
        {
            var blocks = _LayBlocks(difficulty, _PlanRuns(difficulty, random), random);
            var diamonds = blocks.Count(IsDiamond);
            if (diamonds > bestDiamonds)
            {
                best = blocks;
                bestDiamonds = diamonds;
            }
        }
        return new LevelPlan(level, difficulty.Speed, difficulty.BoostSpeed, difficulty.Map, best!);
    }

    public static bool IsDiamond(EBlockType type) =>
        type is EBlockType.LDL or EBlockType.LDC or EBlockType.LDR or EBlockType.RDL or EBlockType.RDC or EBlockType.RDR;

    public static bool IsGas(EBlockType type) => type is EBlockType.LG or EBlockType.RG;

    /// <summary>The lengths of the straight runs after the start block, sides alternating; the first run's side is the first entry's.</summary>
    private static (bool IsFirstLeft, List<int> Lengths) _PlanRuns(LevelDifficulty difficulty, SplitMix64 random)
    {
        var isLeft = random.Chance(0.5);
        var isFirstLeft = isLeft;
        var lengths = new List<int>();
        var remaining = difficulty.Length - 1;
        var column = 0;
        var zigzagRunsLeft = 0;
        // The final run needs room; a leftover shorter than this joins the run before it.
        var shortestTail = Math.Max(difficulty.RunMin, LAST_RUN_MIN);

        while (remaining > 0)
        {
            int length;
            if (lengths.Count == 0)
            {
                length = Math.Max(FIRST_RUN_MIN, difficulty.RunMin) + random.Next(0, 2);
            }
            else if (zigzagRunsLeft > 0)
            {
                length = difficulty.ZigZagRun;
                zigzagRunsLeft--;
            }
            else if (random.Chance(difficulty.ZigZagChance))
            {
                zigzagRunsLeft = random.Next(3, difficulty.ZigZagMaxRuns) - 1;
                length = difficulty.ZigZagRun;
            }
            else
            {
                length = random.Next(difficulty.RunMin, difficulty.RunMax);
            }

            var step = isLeft ? -1 : 1;
            length = Math.Max(difficulty.ZigZagRun, Math.Min(length, DRIFT_LIMIT - step * column));
            if (remaining - length < shortestTail) length = remaining;

            lengths.Add(length);
            remaining -= length;
            column += step * length;
            isLeft = !isLeft;
        }
        return (isFirstLeft, lengths);
    }

    private static EBlockType[] _LayBlocks(LevelDifficulty difficulty, (bool IsFirstLeft, List<int> Lengths) runs, SplitMix64 random)
    {
        var blocks = new EBlockType[difficulty.Length];
        blocks[0] = runs.IsFirstLeft ? EBlockType.L : EBlockType.R;
        var isLeft = runs.IsFirstLeft;
        var start = 1;
        for (var r = 0; r < runs.Lengths.Count; r++)
        {
            var length = runs.Lengths[r];
            var end = start + length - 1;
            var isFinalRun = r == runs.Lengths.Count - 1;
            var plain = isLeft ? EBlockType.L : EBlockType.R;
            for (var i = start; i <= end; i++) blocks[i] = plain;

            var gasAt = _PlaceGas(difficulty, start, end, isFinalRun, random);
            var isTrail = random.Chance(difficulty.TrailChance);
            for (var i = start; i <= end; i++)
            {
                if (i == gasAt)
                {
                    blocks[i] = isLeft ? EBlockType.LG : EBlockType.RG;
                    continue;
                }
                var isTurn = i == end && !isFinalRun;
                var isLast = i == blocks.Length - 1;
                if (isTurn)
                {
                    if (random.Chance(difficulty.TurnDiamondChance))
                        blocks[i] = isLeft ? EBlockType.LDR : EBlockType.RDL;
                }
                else if (isTrail || random.Chance(difficulty.LooseDiamondChance))
                {
                    var isSide = !isLast && isTrail && random.Chance(difficulty.SideDiamondShare);
                    blocks[i] = isSide
                        ? (isLeft ? EBlockType.LDL : EBlockType.RDR)
                        : (isLeft ? EBlockType.LDC : EBlockType.RDC);
                }
            }
            start = end + 1;
            isLeft = !isLeft;
        }
        return blocks;
    }

    /// <summary>
    /// The block of the run [start, end] that carries gas, or -1. The tap before the run is at start - 1
    /// (the previous turn, or the first press on the start block) and the next one at end (the run's turn),
    /// so the gas sits midway with at least the reaction run to either side.
    /// </summary>
    private static int _PlaceGas(LevelDifficulty difficulty, int start, int end, bool isFinalRun, SplitMix64 random)
    {
        var length = end - start + 1;
        if (length < Math.Max(4, 2 * difficulty.ReactRun) || !random.Chance(difficulty.GasChance)) return -1;
        var gas = start - 1 + (length + 1) / 2;
        if (gas - (start - 1) < difficulty.ReactRun) return -1;
        if (!isFinalRun && end - gas < difficulty.ReactRun) return -1;
        if (isFinalRun && gas >= end) return -1;
        return gas;
    }
}
