using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// "NAME.material.json": {"shader": "Grayscale", "floats": {"amount": 1}, "colors": {"tint": "#FFFFFFFF"},
/// "mask": "Images/Mask"}. The shader is named by its path under Shaders/ without extension; the renderer
/// compiles it on first use. A material whose shader file is missing still loads (and logs), so the
/// renderer can fall back to drawing without it.
/// </summary>
internal static class MaterialLoader
{
    public const string EXTENSION = ".material.json";
    private static readonly string[] Keys = ["shader", "floats", "colors", "mask"];

    public static Material? Load(string file, string path)
    {
        var source = new TemplateSource(Resources.Relative(file), "[Resources] Load(): ");
        using var document = source.Parse(file);
        if (document == null) return null;
        var json = document.RootElement;
        if (json.ValueKind != JsonValueKind.Object)
        {
            source.Error("", $"expected an object, not {TemplateSource.Describe(json)}");
            return null;
        }
        foreach (var p in json.EnumerateObject())
            if (Array.IndexOf(Keys, p.Name) < 0) source.Error($"/{p.Name}", $"unknown key (expected {string.Join(", ", Keys)})");
        if (!json.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String || !Resources.IsSafePath(shader.GetString()))
        {
            source.Error("/shader", "a material names its shader under Shaders/, e.g. \"Grayscale\"");
            return null;
        }
        var material = new Material(System.IO.Path.GetFileName(path), shader.GetString()!);
        if (!ShaderExists(material.ShaderName)) source.Error("/shader", $"no shader \"{material.ShaderName}\" under Shaders/");

        if (json.TryGetProperty("floats", out var floats) && IsObject(floats, "/floats", source))
            foreach (var p in floats.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && float.IsFinite(p.Value.GetSingle())) material.Floats[p.Name] = p.Value.GetSingle();
                else source.Error($"/floats/{p.Name}", $"expected a number, not {TemplateSource.Describe(p.Value)}");
            }
        if (json.TryGetProperty("colors", out var colors) && IsObject(colors, "/colors", source))
            foreach (var p in colors.EnumerateObject())
                if (TemplateValues.TryRead(p.Value, typeof(Color), $"/colors/{p.Name}", source, out var c)) material.Colors[p.Name] = (Color)c!;
        if (json.TryGetProperty("mask", out var mask) && TemplateValues.TryRead(mask, typeof(Texture), "/mask", source, out var texture))
            material.MaskTexture = (Texture?)texture;
        return material;
    }

    private static bool IsObject(JsonElement e, string place, TemplateSource source)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        source.Error(place, $"expected an object, not {TemplateSource.Describe(e)}");
        return false;
    }

    // Compared by name rather than with a search pattern, so a '*' or '?' in the name matches only itself.
    private static bool ShaderExists(string shader)
    {
        var full = System.IO.Path.Combine(Resources.Root, "Shaders", shader);
        var folder = System.IO.Path.GetDirectoryName(full)!;
        var prefix = System.IO.Path.GetFileName(full) + ".";
        return Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f => System.IO.Path.GetFileName(f).StartsWith(prefix, StringComparison.Ordinal));
    }
}
