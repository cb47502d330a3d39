/*
 * Turns extensionless resource paths into sprites, materials and fonts, adding .png or .ttf under
 * Resources.Root; textures are cached per instance, while the objects that wrap them are built
 * anew on each call.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>Builds the demo's assets straight from the files under the Resources folder.</summary>
public sealed class DemoAssets
{
    private readonly Dictionary<string, Texture> _textures = new();

    /// <summary>
    /// Only the texture is shared, because calls for one path may differ in pivot and border.
    /// </summary>
    public Sprite Sprite(string path, Vector2? pivot = null, Vector4 border = default)
    {
        if (!_textures.TryGetValue(path, out var texture))
        {
            texture = Texture.FromFile(path, Path.Combine(Resources.Root, path + ".png"));
            _textures[path] = texture;
        }
        return new Sprite(Path.GetFileName(path), texture, new Rect(0, 0, texture.Width, texture.Height), pivot ?? new Vector2(0.5f, 0.5f), 100f, border);
    }

    public Material Material(string path, string shader, params (string Name, float Value)[] floats)
    {
        // No file is read here: the path only supplies the name, so Materials/MyGrayscale becomes
        // MyGrayscale.
        var material = new Material(Path.GetFileName(path), shader);
        foreach (var (name, value) in floats) material.Floats[name] = value;
        return material;
    }

    public FontAsset Font(string path) => new(path, Path.Combine(Resources.Root, path + ".ttf"));
}
