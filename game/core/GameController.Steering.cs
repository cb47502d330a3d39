using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>Which way the track goes on from a block: what a boost steers by, and what the autopilot
/// reads as a player reads the track ahead.</summary>
public sealed partial class GameController
{
    private const int NO_BLOCK = -1;
    // Rows ahead searched; the pool holds far fewer, so the whole laid track ahead is seen.
    private const int WAY_MAX_DEPTH = 64;

    private readonly int[] _wayCol = new int[POOL_SIZE];
    private readonly int[] _wayRow = new int[POOL_SIZE];
    private readonly int[] _wayDepth = new int[POOL_SIZE];
    private readonly int[] _wayReach = new int[POOL_SIZE];
    private readonly int[] _wayStamp = new int[POOL_SIZE];
    private int _wayPass;

    /// <summary>
    /// True when the way on from <paramref name="block"/> is up-left. Of the two places ahead, the way on is
    /// the one whose blocks lead to the most recently laid block: the generator always builds on from its
    /// newest block, so the closed lane of a dual branch or the cut-off corner of a square holds only older
    /// ones. Then the longer way; then <paramref name="isMovingLeft"/>, which is also the answer when neither
    /// place holds a block.
    /// </summary>
    public bool IsWayOnLeft(GameBlock block, bool isMovingLeft)
    {
        if (_blocks == null) return isMovingLeft;
        _wayPass++;
        // Cells are counted from the block itself, in whole steps of the lattice, so the answer does not
        // depend on how far up the track lies.
        var origin = block.Transform.Position;
        for (int i = 0; i < POOL_SIZE; i++)
        {
            var b = _blocks[i];
            if (!b.IsActive)
            {
                _wayRow[i] = int.MinValue;
                continue;
            }
            var p = b.Transform.Position;
            _wayCol[i] = (int)MathF.Round((p.X - origin.X) / _blockPadding);
            _wayRow[i] = (int)MathF.Round((p.Y - origin.Y) / _blockPadding);
        }
        var left = _WayBlockAt(-1, 1);
        var right = _WayBlockAt(1, 1);
        if (left == NO_BLOCK) return right == NO_BLOCK && isMovingLeft;
        if (right == NO_BLOCK) return true;
        _WayEvaluate(left, 1);
        _WayEvaluate(right, 1);
        if (_wayReach[left] != _wayReach[right]) return _wayReach[left] > _wayReach[right];
        if (_wayDepth[left] != _wayDepth[right]) return _wayDepth[left] > _wayDepth[right];
        return isMovingLeft;
    }

    private int _WayBlockAt(int col, int row)
    {
        for (int i = 0; i < POOL_SIZE; i++)
            if (_wayRow[i] == row && _wayCol[i] == col) return i;
        return NO_BLOCK;
    }

    // The longest way up from a block and the newest block it reaches; the track only climbs, so the
    // blocks ahead form a graph without cycles. Memoised per question.
    private void _WayEvaluate(int index, int level)
    {
        if (_wayStamp[index] == _wayPass) return;
        var depth = 1;
        var reach = _WayNewness(index);
        if (level < WAY_MAX_DEPTH)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var next = _WayBlockAt(_wayCol[index] + side, _wayRow[index] + 1);
                if (next == NO_BLOCK) continue;
                _WayEvaluate(next, level + 1);
                depth = Math.Max(depth, 1 + _wayDepth[next]);
                reach = Math.Max(reach, _wayReach[next]);
            }
        }
        _wayDepth[index] = depth;
        _wayReach[index] = reach;
        _wayStamp[index] = _wayPass;
    }

    // The pool is a ring: the slot just before the next one to use holds the newest block (0); older ones
    // count down from it.
    private int _WayNewness(int index) => -((_blockIndex - 1 - index + 2 * POOL_SIZE) % POOL_SIZE);
}
