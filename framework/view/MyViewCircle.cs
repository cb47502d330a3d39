using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>A disc, a ring or an arc of one, drawn from the top clockwise as a strip of quads.</summary>
public class MyViewCircle : MyViewProceduralGraphic
{
    private static readonly Vector2 mUvPreviousOuter = new(0, 1), mUvOuter = new(1, 1), mUvInner = new(1, 0), mUvPreviousInner = new(0, 0);

    private bool mIsFill = true;
    private float mThickness = 3f;
    private float mDegrees = 360f;
    private int mDensity = 100;

    /// <summary>A disc when true, a ring when false. Takes effect at the next rebuild.</summary>
    public bool IsFill
    {
        get => mIsFill;
        set => mIsFill = value;
    }

    /// <summary>The ring's width.</summary>
    public float Thickness
    {
        get => mThickness;
        set
        {
            mThickness = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The arc's length, 0 to 360 degrees.</summary>
    public float Degrees
    {
        get => mDegrees;
        set
        {
            mDegrees = Math.Clamp(value, 0f, 360f);
            SetVerticesDirty();
        }
    }

    /// <summary>Fineness, 1 to 200: the arc is built in steps of 100 ÷ density degrees. Takes effect at the next rebuild.</summary>
    public int Density
    {
        get => mDensity;
        set => mDensity = Math.Clamp(value, 1, 200);
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var step = 100f / mDensity;
        var steps = (int)(mDensity * 3.6f) + 1;
        var color = Color;
        var previousOuter = Vector2.Zero;
        var previousInner = Vector2.Zero;
        for (int i = 0; i <= steps; i++)
        {
            var degrees = Math.Max(0f, Math.Min(i * step, mDegrees));
            var outer = PointAt(degrees, mRadius);
            var inner = mIsFill ? Vector2.Zero : PointAt(degrees, mRadius - 2f * mThickness);
            AddQuad(mesh, previousOuter, outer, inner, previousInner, color, color, color, color, mUvPreviousOuter, mUvOuter, mUvInner, mUvPreviousInner);
            previousOuter = outer;
            previousInner = inner;
            if (degrees >= mDegrees) break;
        }
    }
}
