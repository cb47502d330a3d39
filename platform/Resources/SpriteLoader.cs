using System.Numerics;
using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// Sprites of a PNG. Without a sidecar the whole image is one sprite named after the file, pivot at its
/// centre, 100 pixels per unit. A sidecar "NAME.sprite.json" beside the image may set "pivot",
/// "pixelsPerUnit" and "border" (nine-slice insets in pixels: left, bottom, right, top) for that sprite,
/// "filtering" ("automatic", "smooth" or "mipmapped": how the image is sampled when drawn smaller) for the image,
/// or list an atlas in "sprites": named rectangles [x, y, width, height] in pixels from the image's
/// top-left corner, each with an optional "pivot" and "border" (defaults from the sidecar's own).
/// A sidecar that cannot be read yields no sprite: it may have listed an atlas, and the whole sheet drawn
/// as one sprite would be wrong everywhere it is used.
/// </summary>
internal static class SpriteLoader
{
    public const string SIDECAR_SUFFIX = ".sprite.json";
    private static readonly string[] SidecarKeys = ["pivot", "pixelsPerUnit", "border", "filtering", "sprites"];
    private static readonly string[] EntryKeys = ["name", "rect", "pivot", "border"];
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static IReadOnlyList<Sprite>? LoadAll(string file, string path)
    {
        var texture = Resources.Load<Texture>(path);
        if (texture == null) return null;
        var name = System.IO.Path.GetFileName(path);
        var whole = new Rect(0, 0, texture.Width, texture.Height);
        var sidecar = file[..^System.IO.Path.GetExtension(file).Length] + SIDECAR_SUFFIX;
        if (!File.Exists(sidecar)) return [new Sprite(name, texture, whole, Centre)];

        var source = new TemplateSource(Resources.Relative(sidecar), "[Resources] Load(): ");
        using var document = source.Parse(sidecar);
        if (document == null) return [];
        var json = document.RootElement;
        if (json.ValueKind != JsonValueKind.Object)
        {
            source.Error("", $"expected an object, not {TemplateSource.Describe(json)}");
            return [];
        }
        foreach (var p in json.EnumerateObject())
            if (Array.IndexOf(SidecarKeys, p.Name) < 0) source.Error($"/{p.Name}", $"unknown key (expected {string.Join(", ", SidecarKeys)})");

        var pixelsPerUnit = 100f;
        if (json.TryGetProperty("pixelsPerUnit", out var ppu))
        {
            if (ppu.ValueKind == JsonValueKind.Number && ppu.GetSingle() is var value && value > 0 && float.IsFinite(value)) pixelsPerUnit = value;
            else source.Error("/pixelsPerUnit", $"expected a number above 0, not {TemplateSource.Describe(ppu)}");
        }
        if (json.TryGetProperty("filtering", out var filtering))
        {
            TextureFiltering? choice = filtering.ValueKind != JsonValueKind.String ? null : filtering.GetString()!.ToLowerInvariant() switch
            {
                "automatic" => TextureFiltering.Automatic,
                "smooth" => TextureFiltering.Smooth,
                "mipmapped" => TextureFiltering.Mipmapped,
                _ => null,
            };
            if (choice is { } chosen) texture.Filtering = chosen;
            else source.Error("/filtering", $"expected \"automatic\", \"smooth\" or \"mipmapped\", not {TemplateSource.Describe(filtering)}");
        }
        var pivot = ReadOr(json, "pivot", "", Centre, source);
        var border = ReadBorder(json, "", whole, Vector4.Zero, source);

        if (!json.TryGetProperty("sprites", out var entries)) return [new Sprite(name, texture, whole, pivot, pixelsPerUnit, border)];
        if (entries.ValueKind != JsonValueKind.Array)
        {
            source.Error("/sprites", $"expected a list, not {TemplateSource.Describe(entries)}");
            return [];
        }
        if (entries.GetArrayLength() == 0) source.Error("/sprites", "the atlas lists no sprite");
        var sprites = new List<Sprite>();
        int i = 0;
        foreach (var entry in entries.EnumerateArray())
        {
            var at = $"/sprites/{i++}";
            var sprite = ReadEntry(entry, at, texture, pivot, pixelsPerUnit, source);
            if (sprite != null) sprites.Add(sprite);
        }
        return sprites;
    }

    private static Sprite? ReadEntry(JsonElement entry, string at, Texture texture, Vector2 pivot, float pixelsPerUnit, TemplateSource source)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            source.Error(at, $"expected an object, not {TemplateSource.Describe(entry)}");
            return null;
        }
        foreach (var p in entry.EnumerateObject())
            if (Array.IndexOf(EntryKeys, p.Name) < 0) source.Error($"{at}/{p.Name}", $"unknown key (expected {string.Join(", ", EntryKeys)})");
        if (!entry.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String || nameElement.GetString() is not { Length: > 0 } name)
        {
            source.Error(at, "an atlas sprite needs a \"name\"");
            return null;
        }
        if (!entry.TryGetProperty("rect", out var rectElement))
        {
            source.Error(at, $"sprite \"{name}\" needs a \"rect\"");
            return null;
        }
        if (!TemplateValues.TryRead(rectElement, typeof(Rect), $"{at}/rect", source, out var r)) return null;
        var rect = (Rect)r!;
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            source.Error($"{at}/rect", $"sprite \"{name}\" lies outside the {texture.Width} x {texture.Height} image");
            return null;
        }
        var ownPivot = ReadOr(entry, "pivot", at, pivot, source);
        var border = ReadBorder(entry, at, rect, Vector4.Zero, source);
        return new Sprite(name, texture, rect, ownPivot, pixelsPerUnit, border);
    }

    private static Vector2 ReadOr(JsonElement json, string key, string at, Vector2 fallback, TemplateSource source) =>
        json.TryGetProperty(key, out var e) && TemplateValues.TryRead(e, typeof(Vector2), $"{at}/{key}", source, out var v) ? (Vector2)v! : fallback;

    private static Vector4 ReadBorder(JsonElement json, string at, Rect rect, Vector4 fallback, TemplateSource source)
    {
        if (!json.TryGetProperty("border", out var e) || !TemplateValues.TryRead(e, typeof(Vector4), $"{at}/border", source, out var v)) return fallback;
        var b = (Vector4)v!;
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > rect.Width || b.Y + b.W > rect.Height)
        {
            source.Error($"{at}/border", $"the insets [{b.X}, {b.Y}, {b.Z}, {b.W}] do not fit a {rect.Width} x {rect.Height} sprite");
            return fallback;
        }
        return b;
    }
}
