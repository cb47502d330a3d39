namespace LatticeDash.Platform;

/// <summary>
/// A world component that draws triangles of its own (particles, trails) among the sprite renderers, in the
/// same sorting order.
/// </summary>
public abstract class WorldDrawable : Component
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            DrawOrder.Changed();
        }
    }
    public Material? Material { get; set; }

    /// <summary>The texture the triangles sample; null for plain colour.</summary>
    protected internal abstract Texture? DrawTexture { get; }

    /// <summary>Fills <paramref name="mesh"/> (empty on entry) in world units; nothing added draws nothing.</summary>
    protected internal abstract void BuildWorldMesh(MeshBuilder mesh);
}
