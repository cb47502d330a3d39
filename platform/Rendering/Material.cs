namespace LatticeDash.Platform;

/// <summary>A shader by name and its parameters. Drawables share a material; change a copy, not the shared one.</summary>
public sealed class Material
{
    public string Name { get; }
    /// <summary>A shader under Shaders/ by name without extension, e.g. "Grayscale".</summary>
    public string ShaderName { get; }
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, Color> Colors { get; } = new();
    public Texture? MaskTexture { get; set; }

    /// <summary>The backend's compiled shader.</summary>
    public object? Handle { get; set; }

    public Material(string name, string shaderName)
    {
        Name = name;
        ShaderName = shaderName;
    }

    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name, ShaderName) { MaskTexture = MaskTexture, Handle = Handle };
        foreach (var (k, v) in Floats) copy.Floats[k] = v;
        foreach (var (k, v) in Colors) copy.Colors[k] = v;
        return copy;
    }

    public float GetFloat(string key, float fallback = 0f) => Floats.TryGetValue(key, out var v) ? v : fallback;
}
