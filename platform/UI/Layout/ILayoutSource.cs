namespace LatticeDash.Platform;

/// <summary>A component that says how large its object would like to be: the minimum, the preferred size
/// and a share of leftover space (flexible), on each axis. A negative value says nothing.</summary>
public interface ILayoutSource
{
    float MinWidth => -1f;
    float MinHeight => -1f;
    float PreferredWidth { get; }
    float PreferredHeight { get; }
    float FlexibleWidth => -1f;
    float FlexibleHeight => -1f;
}
