using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>The physics step of a run: speed, boost, automatic steering, the head ray, pick-ups, new
/// blocks, death and the last block.</summary>
public sealed partial class GameController
{
    // Blocks of one row share their height up to rounding.
    private const float BELOW_TOLERANCE = 0.001f;

    /// <summary>The speed of the last physics step, world units per second along each axis.</summary>
    public float McSpeed { get; private set; }

    /// <summary>Physics steps this run has taken (paused and waiting steps are not counted): the clock a
    /// replay's presses are timed by.</summary>
    public int RunSteps { get; private set; }

    protected override void FixedUpdate()
    {
        _Step(Time.DeltaTime);
        _KeepNearOrigin();
    }

    private void _Step(float dt)
    {
        if (_runState != ERunState.Running || _isMcPaused || _mc == null || _mcCurBlock == null) return;
        RunSteps++;

        // While boosting the character turns by itself, once per block, the way the track goes on: the
        // player paid for the boost, so it never takes the closed lane of a dual branch. It turns where its
        // path comes closest to the block's centre, not where it passes the centre's height: a turn there
        // puts the new path back through the centres, while a turn at the height keeps whatever offset the
        // path had and adds its own overshoot, until a long boost walks off the side of a lane.
        var blockPos = _mcCurBlock.Transform.Position;
        if (_mcBlockBoostCount > 0 && !_mcCurBlock.IsAutoMoveChecked && _IsPastClosestApproach(blockPos))
        {
            _mc.IsMoveLeft = IsWayOnLeft(_mcCurBlock, _mc.IsMoveLeft);
            _mcCurBlock.IsAutoMoveChecked = true;
        }

        var v = _Speed();
        McSpeed = v;
        var center = _mc.Center;
        center.X += (_mc.IsMoveLeft ? -v : v) * dt;
        center.Y += v * dt;
        _mc.Center = center;

        var head = _mc.Head;
        _raycastHit = Physics2D.Raycast(new Vector2(head.X, head.Y), Vector2.UnitY, RAY_LENGTH, RAY_MASK);
        var isOffTrack = !_raycastHit || _raycastHit.Collider!.Layer == LAYER_TRACK_BACK;
        if (isOffTrack && _Distance2D(center, blockPos) >= DEATH_DISTANCE)
        {
            _Die();
            return;
        }

        _CheckDiamond();
        if (!_raycastHit) return;

        var met = _raycastHit.Collider!.GetComponent<GameBlock>();
        // Ids number blocks only within their branch, so a block of the next branch can carry the current
        // block's number: the block itself tells whether it is new. The track only climbs, so a block lower
        // than the current one is never new: a turn made just after a block was reached can put the head back
        // over the block before, which must not count twice.
        if (met == null || met == _mcCurBlock || met.Transform.Position.Y < blockPos.Y - BELOW_TOLERANCE)
        {
            _Generate();
        }
        else
        {
            _mcBlockPassedCount++;
            if (_mcBlockBoostCount >= 1)
            {
                if (_mcBlockBoostCount == 4)
                {
                    _mcBoostBlockDecrease = 1f;
                    _mcBlockBoostCount = 3;
                }
                else
                {
                    _mcBlockBoostCount--;
                    if (_mcBlockBoostCount == 0) _StopAllSfx();
                }
            }
            OnReachNewBlock?.Invoke();
            var old = _mcCurBlock;
            if (_mode == EGameMode.Endless) _SwitchBranch(old, met);
            _DestroyBelowBlocks(old);
            _mcCurBlock = met;
            met.CountGenerate = 0;
            met.IsAutoMoveChecked = false;
        }

        _CheckDiamond();

        if (_mcCurBlock.IsTheFinal && _mc.Head.Y >= _mcCurBlock.Transform.Position.Y)
        {
            _runState = ERunState.Finished;
            _ShowMcHit();
            OnReachTheLastBlock?.Invoke();
        }
    }

    // The character has passed the point of its diagonal nearest to the block's centre.
    private bool _IsPastClosestApproach(Vector3 blockPos)
    {
        var center = _mc!.Center;
        return (center.X - blockPos.X) * (_mc.IsMoveLeft ? -1f : 1f) + (center.Y - blockPos.Y) > 0f;
    }

    private float _Speed()
    {
        float v;
        if (_mcBlockBoostCount <= 0)
        {
            v = _mcMoveSpeed + _mcMoveOffsetSpeed * _mcBlockPassedCount;
            if (_mcBoostBlockDecrease > 0f)
            {
                _mcBoostBlockDecrease = _mcBoostBlockDecrease - 2f > 3f ? _mcBoostBlockDecrease - 2f : 0f;
                v = v * (100f - _mcBoostBlockDecrease) / 100f;
            }
        }
        else
        {
            v = _mcBoostSpeed;
            if (_mcBoostBlockDecrease > 0f)
            {
                v = (100f - _mcBoostBlockDecrease) * _mcBoostSpeed / 100f;
                _mcBoostBlockDecrease = MathF.Min(_mcBoostBlockDecrease + 1.5f, 75f);
            }
        }
        return MathF.Min(v, _mcMoveMaxSpeed);
    }

    private void _CheckDiamond()
    {
        if (_mcCurBlock != null && _mc != null && _mcCurBlock.IsHasDiamond && _mcCurBlock.IsDiamondContains(_mc.Center))
        {
            _mcCurBlock.IsHasDiamond = false;
            OnEarnDiamond?.Invoke();
        }
    }

    private void _Die()
    {
        if (_mcBlockBoostCount == 0) _StopAllSfx();
        _mcBlockPassedCount = 0;
        _mcBlockBoostCount = 0;
        _runState = ERunState.Dead;
        _isMcPaused = false;
        _ShowMcHit();
        OnDie?.Invoke();
    }

    private static void _StopAllSfx() => MySoundManager.Instance.StopAllSFXs();

    private static float _Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
}
