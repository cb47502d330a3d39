using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>
/// A floating origin: an endless run climbs without end, and far from the origin a float's step grows until
/// the character's small moves are lost and it falls between blocks. Once it has climbed far, the track, the
/// character, the camera with the backdrop, and whatever trails and particles they left in the world are
/// moved back together by whole lattice cells, so nothing changes on the screen or in the run.
/// </summary>
public sealed partial class GameController
{
    /// <summary>The distance from the origin past which the run is moved back. Up to here a float's step is
    /// under 0.00001, a ten-thousandth of a block.</summary>
    public const float ORIGIN_SHIFT_DISTANCE = 64f;

    /// <summary>Raised after the world was moved, with the amount everything moved by.</summary>
    public Action<Vector3>? OnOriginShifted;

    private readonly List<TrailRenderer> _worldTrails = new();
    private readonly List<ParticleEmitter> _worldEmitters = new();

    /// <summary>Moves the run back by <paramref name="cols"/> columns and <paramref name="rows"/> rows of the
    /// lattice. The lattice has blocks only where column and row are both even or both odd, so an odd sum is
    /// taken one row less.</summary>
    public void ShiftOrigin(int cols, int rows)
    {
        if (((cols + rows) & 1) != 0) rows--;
        if (cols == 0 && rows == 0) return;
        var delta = new Vector3(-cols * _blockPadding, -rows * _blockPadding, 0f);
        if (_blocks != null)
        {
            foreach (var block in _blocks)
            {
                block.Col -= cols;
                block.Row -= rows;
                // A block on the track is put back on its cell exactly; one falling away or parked keeps its fall.
                block.SetPosition(block.IsActive ? _CellPosition(block.Col, block.Row) : block.Transform.Position + delta);
            }
        }
        if (_mc != null) _mc.Center += delta;
        if (_camera != null) _camera.Transform.Position += delta;
        var flat = new Vector2(delta.X, delta.Y);
        foreach (var trail in _worldTrails) trail.Translate(flat);
        foreach (var emitter in _worldEmitters) emitter.Translate(flat);
        OnOriginShifted?.Invoke(delta);
    }

    /// <summary>Moves the run back to the origin once the character is farther than <see cref="ORIGIN_SHIFT_DISTANCE"/>.</summary>
    private void _KeepNearOrigin()
    {
        if (_mc == null) return;
        var c = _mc.Center;
        if (MathF.Abs(c.X) < ORIGIN_SHIFT_DISTANCE && MathF.Abs(c.Y) < ORIGIN_SHIFT_DISTANCE) return;
        ShiftOrigin((int)MathF.Round(c.X / _blockPadding), (int)MathF.Round(c.Y / _blockPadding));
    }

    /// <summary>The run's trails and world-space emitters (the character's and the backdrop's), found once
    /// per run so a shift looks nothing up.</summary>
    private void _CollectWorldEffects()
    {
        _worldTrails.Clear();
        _worldEmitters.Clear();
        foreach (var root in new[] { _mcFxParent, _mapFx })
        {
            if (root == null) continue;
            _worldTrails.AddRange(root.GetComponentsInChildren<TrailRenderer>(includeInactive: true));
            _worldEmitters.AddRange(root.GetComponentsInChildren<ParticleEmitter>(includeInactive: true));
        }
    }
}
