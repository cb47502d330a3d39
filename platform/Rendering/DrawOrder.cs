namespace LatticeDash.Platform;

/// <summary>
/// Counts changes that can change what the render pass draws or in which order: a drawing component starting
/// or stopping, a sorting order, the hierarchy. The pass keeps its sorted lists until this moves.
/// </summary>
internal static class DrawOrder
{
    public static int Version { get; private set; }

    public static void Changed() => Version++;
}
