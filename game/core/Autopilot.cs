using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// Plays a run like a skilled player, through the control button only: it never moves the character. On
/// each block it reads the way on from the track laid ahead (<see cref="GameController.IsWayOnLeft"/>: a
/// dead-end lane of a dual branch ends in a few older blocks; the live one leads on) and presses when the
/// character reaches the block's centre if it must turn there. It collects gas by pressing on a gas block well before
/// any turn, starts each run, and restarts after a death or the last block.
/// A press reaches the game a frame after it is made and the turn takes effect in the physics step after
/// that, so the autopilot presses one step ahead.
/// </summary>
public sealed class Autopilot : Component
{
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

    private GameBlock? _block;
    private bool _isDecided;
    private bool _isGasPressed;
    private long _lastPressFrame = -100;
    private long _turnPressFrame = -100;
    private bool _wantLeft;
    private bool _isLetGo;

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
        _wantLeft = c.IsWayOnLeft(block, mc.IsMoveLeft);
        _isDecided = true;
        if (mc.IsMoveLeft != _wantLeft)
        {
            _turnPressFrame = Time.FrameCount;
            _Press();
        }
    }

    private void _Press()
    {
        _lastPressFrame = Time.FrameCount;
        Presses++;
        PressControl!();
    }
}
