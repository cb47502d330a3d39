namespace LatticeDash.Platform;

/// <summary>A stored sound (.wav or .ogg). The audio backend loads it on first play and keeps its handle here.</summary>
public sealed class AudioClip(string path, string file, float length)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public string Name => System.IO.Path.GetFileName(Path);
    /// <summary>Seconds, when the file says; 0 when unknown.</summary>
    public float Length { get; } = length;
    public object? Handle { get; set; }
}
