namespace LatticeDash.Platform;

/// <summary>
/// Settings for a whole subtree of an interface: its alpha multiplies into every graphic below it (groups
/// above multiply too, unless <see cref="IgnoreParentGroups"/>), <see cref="BlocksRaycasts"/> off lets the
/// pointer pass through everything below it, and <see cref="Interactable"/> off makes every control below it
/// ignore the pointer while still catching it. An animator's alpha track fades it.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaGroup
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    /// <summary>Stops the search for groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha every group above <paramref name="o"/> (and on it) multiplies its graphics by.</summary>
    public static float AlphaFor(SceneObject o)
    {
        float alpha = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>Whether a group on or above <paramref name="o"/> lets the pointer through.</summary>
    public static bool BlocksHitsAbove(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            if (!group.BlocksRaycasts) return true;
            if (group.IgnoreParentGroups) break;
        }
        return false;
    }

    /// <summary>Whether every group on or above <paramref name="o"/> allows interaction.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.GetComponent<CanvasGroup>() is not { IsActiveAndEnabled: true } group) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }
}
