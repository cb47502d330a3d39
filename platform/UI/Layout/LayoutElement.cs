namespace LatticeDash.Platform;

/// <summary>Overrides the sizes an object's other components report to the layout group it is in; a
/// negative value leaves that size to them. <see cref="IgnoreLayout"/> takes the object out of the layout.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public float FlexibleWidth { get; set; } = -1f;
    public float FlexibleHeight { get; set; } = -1f;
}
