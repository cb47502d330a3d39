using System.Numerics;

namespace LatticeDash.Platform;

public enum CameraClearFlags { SolidColor, Nothing }

/// <summary>
/// An orthographic view of the world. <see cref="OrthographicSize"/> is half the visible height in world
/// units; the visible width follows the screen's aspect. Cameras draw in order of <see cref="Depth"/>,
/// each the sprites on the layers of its <see cref="CullingMask"/>.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = new();

    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.12f, 0.18f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float Depth { get; set; }
    /// <summary>One bit per layer; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera with the lowest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Active) if (best == null || c.Depth < best.Depth) best = c;
            return best;
        }
    }

    internal static void ForgetAll() => Active.Clear();

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => Active;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);

    /// <summary>Screen pixels per world unit at the current screen height.</summary>
    public float PixelsPerUnit => Screen.Height / (2f * Math.Max(1e-4f, OrthographicSize));

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World space to screen pixels (origin bottom-left, y up).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var ppu = PixelsPerUnit;
            var p = Transform.Position;
            return new Matrix3x2(ppu, 0, 0, ppu, Screen.Width / 2f - p.X * ppu, Screen.Height / 2f - p.Y * ppu);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);
        return new Vector3(s, world.Z - Transform.Position.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ppu = PixelsPerUnit;
        var p = Transform.Position;
        return new Vector3((screen.X - Screen.Width / 2f) / ppu + p.X, (screen.Y - Screen.Height / 2f) / ppu + p.Y, screen.Z + p.Z);
    }

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect VisibleWorldRect
    {
        get
        {
            var h = 2f * OrthographicSize;
            var w = h * Screen.Width / Screen.Height;
            var p = Transform.Position;
            return new Rect(p.X - w / 2f, p.Y - h / 2f, w, h);
        }
    }

    /// <summary>Enabled cameras by depth, ties in the order they were enabled.</summary>
    internal static void CollectByDepth(List<Camera> into)
    {
        into.Clear();
        foreach (var c in Active)
        {
            int i = into.Count;
            while (i > 0 && into[i - 1].Depth > c.Depth) i--;
            into.Insert(i, c);
        }
    }
}
