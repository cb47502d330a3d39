using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>Coloured slices of a disc, each a share of the full turn, drawn from the top clockwise up to
/// <see cref="Fill"/> percent of the turn.</summary>
public class MyViewPieChart : MyViewProceduralGraphic
{
    [Serializable]
    public sealed class Piece
    {
        /// <summary>The share of the full turn, 0 to 1.</summary>
        public float Value;
        public Color Color = Color.White;

        public Piece() { }

        public Piece(float value, Color color)
        {
            Value = value;
            Color = color;
        }
    }

    private float mFill = 100f;
    private int mDensity = 100;
    private bool mIsTransparency;
    private List<Piece> mPieces = new()
    {
        new Piece(0.3f, new Color(1, 0, 0)),
        new Piece(0.4f, new Color(0, 1, 0)),
        new Piece(0.3f, new Color(0, 0, 1)),
    };

    /// <summary>Percent of the full turn drawn, 0 to 100.</summary>
    public float Fill
    {
        get => mFill;
        set
        {
            mFill = Math.Clamp(value, 0f, 100f);
            SetVerticesDirty();
        }
    }

    /// <summary>Fineness, 1 to 200. Takes effect at the next rebuild.</summary>
    public int Density
    {
        get => mDensity;
        set => mDensity = Math.Clamp(value, 1, 200);
    }

    /// <summary>Slices fade from their colour at the rim to transparent at the centre. Takes effect at the next rebuild.</summary>
    public bool IsTransparency
    {
        get => mIsTransparency;
        set => mIsTransparency = value;
    }

    /// <summary>The slices; call <see cref="Refresh"/> after changing them.</summary>
    public List<Piece> Pieces
    {
        get => mPieces;
        set
        {
            mPieces = value ?? new List<Piece>();
            SetVerticesDirty();
        }
    }

    public void Refresh() => SetVerticesDirty();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (!_HasValues()) return;
        var step = 100f / mDensity;
        var steps = (int)(mDensity * 3.6f) + 1;
        var limit = mFill * 3.6f;
        int slice = 0;
        float sliceStart = 0f;
        var previous = Vector2.Zero;
        for (int i = 0; i <= steps; i++)
        {
            var degrees = Math.Min(i * step, limit);
            var sliceEnd = sliceStart + mPieces[slice].Value * 360f;
            if (slice == mPieces.Count - 1 || degrees <= sliceEnd)
            {
                _AddFan(mesh, ref previous, degrees, mPieces[slice].Color);
            }
            else
            {
                _AddFan(mesh, ref previous, sliceEnd, mPieces[slice].Color);
                slice++;
                _AddFan(mesh, ref previous, degrees, mPieces[slice].Color);
                sliceStart = sliceEnd;
            }
            if (degrees >= limit) break;
        }
    }

    private bool _HasValues()
    {
        if (mPieces.Count == 0)
        {
            Log.Error($"[MyViewPieChart] OnPopulateMesh(): \"{SceneObject.Name}\" has no pieces; there is nothing to draw.");
            return false;
        }
        float sum = 0f;
        foreach (var piece in mPieces)
        {
            if (piece == null)
            {
                Log.Error($"[MyViewPieChart] OnPopulateMesh(): \"{SceneObject.Name}\" has an empty piece; nothing is drawn.");
                return false;
            }
            sum += piece.Value;
        }
        if (!(sum > 0f))
        {
            Log.Error($"[MyViewPieChart] OnPopulateMesh(): The values of \"{SceneObject.Name}\" sum to {sum}; there is nothing to draw.");
            return false;
        }
        return true;
    }

    // One fan step: from the previous rim point to the rim at the angle, closed at the centre. The quad's
    // last corner stays at the centre in transparent black, which makes its second triangle empty.
    private void _AddFan(MeshBuilder mesh, ref Vector2 previous, float degrees, Color color)
    {
        var rim = PointAt(degrees, mRadius);
        color *= Color;
        var centre = mIsTransparency ? Color.Clear : color;
        AddQuad(mesh, previous, rim, Vector2.Zero, Vector2.Zero, color, color, centre, Color.Clear, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        previous = rim;
    }
}
