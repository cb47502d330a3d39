using System.Numerics;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash;

/// <summary>
/// A translucent copy of the best run's spirit beside the player's, on the same track (the run is laid from
/// the best run's seed). It is no second run: the best run's record is played again without a controller,
/// step for step with the player's run (a step of the run is a step of the ghost, so a pause holds both).
/// Blocks lie on a lattice, and the record says at which step each block was reached and the way turned, so
/// the ghost's path is known at those steps: on the boundary of two blocks as it reaches the second, on a
/// block's centre as it turns there, and back on its block when it was revived. Between them it moves on a
/// straight line; after the last one it goes on at its last speed until the step it died or finished. It
/// touches nothing of the run: no collider, no physics, no events. The path is worked out once per run; a
/// frame only places the copy.
/// </summary>
public sealed class ReplayGhost : Component
{
    /// <summary>How much of the spirit shows through.</summary>
    public const float ALPHA = 0.4f;

    /// <summary>Above the world, under the player's spirit.</summary>
    public const int DRAWING_ORDER_SHIFT = GameController.DRAWING_ORDER_LIFT - 100;

    /// <summary>Whether the player wants the ghost (a setting).</summary>
    public const string SETTING_KEY = "replay_ghost";

    private int[] _keySteps = [];
    private Vector2[] _keyCells = [];
    private int _keyCount;
    private int _cursor;
    private int _endStep;
    // Lattice cells per step, along each axis, after the last key point.
    private Vector2 _lastVelocity;
    private Vector3 _origin;
    private float _padding;
    private SceneObject? _body;
    private string? _bodyBlueprint;
    private bool _isRunning;

    public GameController? Controller { get; set; }

    /// <summary>Whether the copy is on the screen.</summary>
    public bool IsShown => _body is { ActiveSelf: true };

    /// <summary>Where the copy stands, in the world.</summary>
    public Vector3 Position { get; private set; }

    public static bool IsEnabled
    {
        get => StoredSettings.GetInt(SETTING_KEY, 0) == 1;
        set => StoredSettings.SetInt(SETTING_KEY, value ? 1 : 0);
    }

    /// <summary>Follows <paramref name="best"/> on a run just laid from its seed, whose first block stands at
    /// <paramref name="start"/>.</summary>
    public void Begin(Replay best, Mc spirit, Vector3 start, float padding)
    {
        _BuildPath(best);
        _origin = start;
        _padding = padding;
        _cursor = 0;
        _isRunning = true;
        if (Controller != null)
        {
            Controller.OnOriginShifted -= _OnOriginShifted;
            Controller.OnOriginShifted += _OnOriginShifted;
        }
        _ShowBody(spirit);
        _Place(0);
    }

    /// <summary>Puts the ghost away (a run without one).</summary>
    public void End()
    {
        _isRunning = false;
        _body?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (Controller == null) return;
        Controller.OnOriginShifted -= _OnOriginShifted;
        Controller.OnOriginShifted += _OnOriginShifted;
    }

    protected override void OnDisable()
    {
        if (Controller != null) Controller.OnOriginShifted -= _OnOriginShifted;
    }

    protected override void OnDestroy() => _body?.DestroyImmediate();

    protected override void LateUpdate()
    {
        var c = Controller;
        if (!_isRunning || c == null) return;
        _Place(c.RunSteps);
    }

    // The run moved back to the origin by whole cells: the ghost's lattice moves with it.
    private void _OnOriginShifted(Vector3 delta) => _origin += delta;

    private void _Place(int step)
    {
        if (_body == null) return;
        // It died or finished in its last step: it is gone from then on.
        if (step >= _endStep && _endStep > 0)
        {
            _body.SetActive(false);
            return;
        }
        // The run's steps only grow, so the cursor only moves on.
        while (_cursor + 1 < _keyCount && _keySteps[_cursor + 1] <= step) _cursor++;
        Vector2 cell;
        if (_cursor + 1 < _keyCount)
        {
            var (from, to) = (_keySteps[_cursor], _keySteps[_cursor + 1]);
            var t = to > from ? (step - from) / (float)(to - from) : 1f;
            cell = Vector2.Lerp(_keyCells[_cursor], _keyCells[_cursor + 1], t);
        }
        else
        {
            cell = _keyCells[_cursor] + _lastVelocity * (step - _keySteps[_cursor]);
        }
        Position = _origin + new Vector3(cell.X * _padding, cell.Y * _padding, 0f);
        _body.Transform.Position = Position;
        if (!_body.ActiveSelf) _body.SetActive(true);
    }

    private void _BuildPath(Replay best)
    {
        var events = best.Events;
        if (_keySteps.Length < events.Count + 2)
        {
            _keySteps = new int[events.Count + 2];
            _keyCells = new Vector2[events.Count + 2];
        }
        _keyCount = 0;
        _endStep = best.EndStep;
        var cell = Vector2.Zero;
        var isLeft = false;
        var isWaySeen = false;
        _AddKey(0, cell);
        foreach (var e in events)
        {
            switch (e.Input)
            {
                case EReplayInput.GoLeft or EReplayInput.GoRight:
                    var left = e.Input == EReplayInput.GoLeft;
                    // A turn is made on a block's centre; the first way is only where the run sets off.
                    if (isWaySeen && left != isLeft) _AddKey(e.Step, cell);
                    isLeft = left;
                    isWaySeen = true;
                    break;
                case EReplayInput.Block:
                    var next = cell + new Vector2(isLeft ? -1f : 1f, 1f);
                    // The head reaches the next block as the centre crosses into it.
                    _AddKey(e.Step + 1, (cell + next) / 2f);
                    cell = next;
                    break;
                case EReplayInput.Revive:
                    // Where it died, then back on its block.
                    _AddKey(e.Step, _Extrapolate(e.Step, isLeft));
                    _AddKey(e.Step, cell);
                    break;
            }
        }
        _lastVelocity = _Velocity(isLeft);
    }

    private void _AddKey(int step, Vector2 cell)
    {
        if (_keyCount >= _keySteps.Length) return;
        _keySteps[_keyCount] = step;
        _keyCells[_keyCount] = cell;
        _keyCount++;
    }

    private Vector2 _Extrapolate(int step, bool isLeft) =>
        _keyCells[_keyCount - 1] + _Velocity(isLeft) * (step - _keySteps[_keyCount - 1]);

    // The speed of the last stretch between two key points, along the way the run last went.
    private Vector2 _Velocity(bool isLeft)
    {
        var rows = 0f;
        for (var i = _keyCount - 1; i > 0; i--)
        {
            var steps = _keySteps[i] - _keySteps[i - 1];
            if (steps <= 0) continue;
            rows = (_keyCells[i].Y - _keyCells[i - 1].Y) / steps;
            break;
        }
        return new Vector2(isLeft ? -rows : rows, rows);
    }

    private void _ShowBody(Mc spirit)
    {
        if (_body != null && _bodyBlueprint == spirit.Blueprint) return;
        _body?.DestroyImmediate();
        _body = null;
        _bodyBlueprint = spirit.Blueprint;
        var prototype = MyResourceManager.LoadBlueprint(GameController.BLUEPRINT_FOLDER + spirit.Blueprint);
        if (prototype == null)
        {
            Log.Error($"[ReplayGhost] Begin(): The spirit \"{spirit.Blueprint}\" has no template; the ghost is not shown.");
            return;
        }
        _body = Templates.Instantiate(prototype, null);
        _body.Name = "ReplayGhost";
        foreach (var sprite in _body.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            sprite.SortingOrder += DRAWING_ORDER_SHIFT;
            var color = sprite.Color;
            sprite.Color = new Color(color.R, color.G, color.B, color.A * ALPHA);
        }
        foreach (var drawable in _body.GetComponentsInChildren<WorldDrawable>(includeInactive: true))
        {
            drawable.SortingOrder += DRAWING_ORDER_SHIFT;
            drawable.SceneObject.SetActive(false);
        }
        _body.SetActive(false);
    }
}
