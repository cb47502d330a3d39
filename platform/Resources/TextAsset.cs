namespace LatticeDash.Platform;

/// <summary>A stored text file (.csv, .txt).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Text;
}
