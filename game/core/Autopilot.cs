using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Plays a run like a skilled player, through the control button only: it never moves the character. On
/// each block it looks at the track laid ahead, picks the way that leads to the newest blocks (a dead-end
/// lane of a dual branch ends in a few older blocks; the live one leads on) and presses when the character
/// reaches the block's centre if it must turn there. It collects gas by pressing on a gas block well before
/// any turn, starts each run, and restarts after a death or the last block.
/// A press reaches the game a frame after it is made and the turn takes effect in the physics step after
/// that, so the autopilot presses one step ahead.
/// </summary>
public sealed class Autopilot : Component
{
    private const int NONE = -1;
    private const int MAX_DEPTH = 64;
    private const int PRESS_GAP_FRAMES = 2;
    private const int RETRY_FRAMES = 4;

    public GameController? Controller { get; set; }

    /// <summary>Presses the control button (space) through the input path a player uses.</summary>
    public Action? PressControl { get; set; }

    /// <summary>After this many blocks reached in a run the autopilot lets go (0: never), so a run can be
    /// watched to its death.</summary>
    public int StopAfterBlocks { get; set; }

    /// <summary>Presses made so far.</summary>
    public int Presses { get; private set; }

    private readonly Dictionary<long, int> _lattice = new();
    private readonly int[] _depth = new int[GameController.POOL_SIZE];
    private readonly int[] _reach = new int[GameController.POOL_SIZE];
    private readonly int[] _stamp = new int[GameController.POOL_SIZE];
    private int _pass;
    private GameBlock? _block;
    private bool _isDecided;
    private bool _isGasPressed;
    private long _lastPressFrame = -100;
    private long _turnPressFrame = -100;

    protected override void Update()
    {
        var c = Controller;
        if (c == null || c.Mc == null || PressControl == null || _isLetGo) return;
        if (Time.FrameCount - _lastPressFrame < PRESS_GAP_FRAMES) return;
        switch (c.RunState)
        {
            case ERunState.Ready or ERunState.Revived or ERunState.Dead or ERunState.Finished:
                // The control button starts, resumes or restarts the run.
                _Press();
                _block = null;
                return;
            case ERunState.Running when c.IsMcPaused:
                // Nothing moves, so there is nothing to decide yet.
                return;
        }
        if (StopAfterBlocks > 0 && c.McBlockPassedCount >= StopAfterBlocks)
        {
            _isLetGo = true;
            return;
        }
        var block = c.McCurBlock;
        if (block == null) return;
        if (block != _block)
        {
            _block = block;
            _isDecided = false;
            _isGasPressed = false;
        }

        var mc = c.Mc;
        var direction = new Vector2(mc.IsMoveLeft ? -1f : 1f, 1f) / MathF.Sqrt(2f);
        var step = c.McSpeed * Time.FixedDeltaTime * MathF.Sqrt(2f);
        var center = mc.Center;
        var toCentre = Vector2.Dot(new Vector2(block.Transform.Position.X - center.X, block.Transform.Position.Y - center.Y), direction);
        // Where the character will be when a press made now takes effect.
        var remaining = toCentre - step;

        if (block.IsHasGas && !_isGasPressed && remaining > 2.5f * step)
        {
            _isGasPressed = true;
            _Press();
            return;
        }
        if (_isDecided)
        {
            // A turn that did not happen (the press went to gas, or was lost) is tried again.
            if (Time.FrameCount - _turnPressFrame < RETRY_FRAMES || mc.IsMoveLeft == _wantLeft) return;
        }
        else if (remaining > step / 2f)
        {
            return;
        }
        _wantLeft = _ChooseLeft(c, block, mc.IsMoveLeft);
        _isDecided = true;
        if (mc.IsMoveLeft != _wantLeft)
        {
            _turnPressFrame = Time.FrameCount;
            _Press();
        }
    }

    private bool _wantLeft;
    private Vector3 _origin;
    private bool _isLetGo;

    private void _Press()
    {
        _lastPressFrame = Time.FrameCount;
        Presses++;
        PressControl!();
    }

    /// <summary>The way to leave <paramref name="block"/>: the successor whose path leads to the newest block,
    /// then the longer path, then the current direction.</summary>
    private bool _ChooseLeft(GameController c, GameBlock block, bool isMovingLeft)
    {
        var blocks = c.PooledBlocks;
        _lattice.Clear();
        _pass++;
        // Cells are counted from the current block: far up a long run the positions' rounding drifts off
        // whole multiples of the padding, but neighbours stay a padding apart.
        _origin = block.Transform.Position;
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i].IsActive) _lattice[_Key(c, blocks[i].Transform.Position, 0, 0)] = i;

        var origin = _origin;
        var left = _lattice.TryGetValue(_Key(c, origin, -1, 1), out var l) ? l : NONE;
        var right = _lattice.TryGetValue(_Key(c, origin, 1, 1), out var r) ? r : NONE;
        if (left == NONE) return right == NONE && isMovingLeft;
        if (right == NONE) return true;
        _Evaluate(c, left, 0);
        _Evaluate(c, right, 0);
        if (_reach[left] != _reach[right]) return _reach[left] > _reach[right];
        if (_depth[left] != _depth[right]) return _depth[left] > _depth[right];
        return isMovingLeft;
    }

    // Longest path from a block (rows only grow, so the track ahead is a tree-like graph without cycles) and
    // the latest branch it reaches; memoised per decision.
    private void _Evaluate(GameController c, int index, int level)
    {
        if (_stamp[index] == _pass) return;
        var block = c.PooledBlocks[index];
        var position = block.Transform.Position;
        var depth = 1;
        var reach = _Order(c, block);
        if (level < MAX_DEPTH)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                if (!_lattice.TryGetValue(_Key(c, position, side, 1), out var next)) continue;
                _Evaluate(c, next, level + 1);
                depth = Math.Max(depth, 1 + _depth[next]);
                reach = Math.Max(reach, _reach[next]);
            }
        }
        _depth[index] = depth;
        _reach[index] = reach;
        _stamp[index] = _pass;
    }

    // How recently a block was laid: the pool is a ring, so the slot just before the next one to use is the
    // newest. The generator always builds on from the newest block, so a way that leads to newer blocks goes
    // on; a dead-end lane or the cut-off part of a square only holds older ones. A player sees the same: new
    // blocks rise into place ahead.
    private static int _Order(GameController c, GameBlock block) =>
        -((c.NextPoolSlot - 1 - block.Index + 2 * GameController.POOL_SIZE) % GameController.POOL_SIZE);

    private long _Key(GameController c, Vector3 position, int dx, int dy)
    {
        var col = (long)MathF.Round((position.X - _origin.X) / c.BlockPadding) + dx;
        var row = (long)MathF.Round((position.Y - _origin.Y) / c.BlockPadding) + dy;
        return (row << 32) ^ (col & 0xFFFFFFFF);
    }
}
