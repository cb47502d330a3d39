namespace LatticeDash.Platform;

/// <summary>
/// A world component that draws triangles of its own (particles, trails) among the sprite renderers, in the
/// same sorting order. Subclasses that override the enable hooks call the base.
/// </summary>
public abstract class WorldDrawable : Component
{
    /// <summary>Enabled drawables in the world; the render pass skips its world walk when there is nothing at all.</summary>
    internal static int EnabledCount;

    public int SortingOrder { get; set; }
    public Material? Material { get; set; }

    /// <summary>The texture the triangles sample; null for plain colour.</summary>
    protected internal abstract Texture? DrawTexture { get; }

    /// <summary>Fills <paramref name="mesh"/> (empty on entry) in world units; nothing added draws nothing.</summary>
    protected internal abstract void BuildWorldMesh(MeshBuilder mesh);

    protected internal override void OnEnable() => EnabledCount++;
    protected internal override void OnDisable() => EnabledCount--;
}
