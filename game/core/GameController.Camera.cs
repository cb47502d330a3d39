using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash;

/// <summary>Framing the run: the camera is always wide enough for the widest part of the track, and keeps
/// the branch the character is on in view as a whole when it can.</summary>
public sealed partial class GameController
{
    // The widest the track gets is a 4 by 4 square: its side corners' blocks lie 6 steps of the lattice apart,
    // 8 from edge to edge, or 4 either side of its centre. Dual lanes stay within 7 steps.
    public const float TRACK_HALF_WIDTH_STEPS = 4f;
    // Air between the square's corners and the window's sides: a portrait 540 x 960 window shows 4.5 steps
    // either side at the tables' camera size, so it keeps exactly that size.
    private const float FRAME_MARGIN_STEPS = 0.4f;
    // The maps' backgrounds are made for a camera this size.
    private const float MAP_DESIGN_SIZE = 0.9f;

    [TemplateField] private Transform? _cameraTarget = null;
    private float _cameraTargetHeight = float.NaN;

    /// <summary>The camera size for the current window: the run's size, or larger when the window is too
    /// narrow for the track's widest part.</summary>
    public float FramedCameraSize
    {
        get
        {
            var aspect = Screen.Width / (float)Screen.Height;
            return MathF.Max(_cameraSize, (TRACK_HALF_WIDTH_STEPS + FRAME_MARGIN_STEPS) * _blockPadding / aspect);
        }
    }

    // After the physics steps have moved the character, before the camera follows (it goes last).
    protected override void LateUpdate() => _FrameCamera();

    private void _FrameCamera()
    {
        var size = FramedCameraSize;
        if (_camera != null) _camera.OrthographicSize = size;
        var scale = size / MAP_DESIGN_SIZE;
        if (_mapParent != null) _mapParent.Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (_cameraTarget == null || _mc == null) return;

        if (float.IsNaN(_cameraTargetHeight)) _cameraTargetHeight = _cameraTarget.LocalPosition.Y;
        var mcX = _mc.Center.X;
        var x = mcX;
        var halfWidth = size * Screen.Width / Screen.Height - FRAME_MARGIN_STEPS / 2f * _blockPadding;
        if (_FramedBranchEdges(out var left, out var right) && right - left <= 2f * halfWidth)
            x = Math.Clamp(mcX, right - halfWidth, left + halfWidth);
        // The character keeps its place on the screen's height however large the view grows.
        var height = _cameraSize > 0f ? _cameraTargetHeight * size / _cameraSize : _cameraTargetHeight;
        _cameraTarget.LocalPosition = new Vector3(x - mcX, height, _cameraTarget.LocalPosition.Z);
    }

    /// <summary>The left and right edges of the shown blocks of the branch the character is on (the opening
    /// square for the very first block, which belongs to no branch).</summary>
    private bool _FramedBranchEdges(out float left, out float right)
    {
        left = float.MaxValue;
        right = float.MinValue;
        var branch = _mcCurBlock?.Branch ?? _openingBranch;
        if (branch == null || _mcCurBlock == null) return false;
        _WidenEdges(branch, branch.Blocks, ref left, ref right);
        _WidenEdges(branch, branch.Block2s, ref left, ref right);
        if (left > right) return false;
        left -= _blockPadding;
        right += _blockPadding;
        return true;
    }

    private static void _WidenEdges(GameBranch branch, IReadOnlyList<GameBlock> blocks, ref float left, ref float right)
    {
        for (int i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            // A pooled block laid again for a later branch no longer belongs here.
            if (!b.IsActive || (b.Branch != branch && b.Branch != null)) continue;
            var x = b.Transform.Position.X;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
    }
}
