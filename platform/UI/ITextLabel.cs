namespace LatticeDash.Platform;

/// <summary>A component that shows a line of text. Code that rewrites labels (localization, counters) finds
/// the label through this, whatever text component draws it.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
