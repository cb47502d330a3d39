/*
 * Builds template JSON as a tree of nodes and turns the finished tree into file text. The value
 * builders (vectors, rectangles, components, references) feed Object and Nested, whose results
 * become children of further objects until one root goes to Write. A JSON node can have only one
 * parent, so the builders make new nodes on each call, and a node already placed in a tree cannot
 * be placed again. Optional parts that are not given are left out instead of being written as
 * null.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LatticeDash.Tools.ScreenTemplateGenerator;

/// <summary>Small builders for the engine's template JSON, so a screen reads as its tree of objects.</summary>
internal static class Json
{
    private static readonly JsonSerializerOptions WRITE = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Goes through Num, so V(0.5f, 1) is written as 0.5 and 1, not 1.0.
    /// </summary>
    public static JsonArray V(float x, float y) => new(Num(x), Num(y));

    public static JsonObject Rect(JsonArray? anchorMin = null, JsonArray? anchorMax = null, JsonArray? pivot = null, JsonArray? position = null, JsonArray? size = null)
    {
        // A key appears only for an argument that was given, so a call with none yields an empty
        // object.
        var rect = new JsonObject();
        if (anchorMin != null) rect["anchorMin"] = anchorMin;
        if (anchorMax != null) rect["anchorMax"] = anchorMax;
        if (pivot != null) rect["pivot"] = pivot;
        if (position != null) rect["anchoredPosition"] = position;
        if (size != null) rect["sizeDelta"] = size;
        return rect;
    }

    /// <summary>A rectangle at one anchor point of its parent.</summary>
    public static JsonObject At(float anchorX, float anchorY, float x, float y, float width, float height, float? pivotX = null, float? pivotY = null) =>
        Rect(V(anchorX, anchorY), V(anchorX, anchorY), pivotX is { } px ? V(px, pivotY ?? 0.5f) : null, V(x, y), V(width, height));

    /// <summary>A rectangle over the whole of its parent.</summary>
    public static JsonObject Stretch() => Rect(V(0, 0), V(1, 1), size: V(0, 0));

    public static JsonObject Object(string name, JsonObject rect, JsonArray? components = null, JsonArray? children = null, bool active = true)
    {
        // Keys are written in the order they are added here: name, active, rect, components,
        // children. "active" appears only when false, and empty lists are dropped like null ones.
        var o = new JsonObject { ["name"] = name };
        if (!active) o["active"] = false;
        o["rect"] = rect;
        if (components is { Count: > 0 }) o["components"] = components;
        if (children is { Count: > 0 }) o["children"] = children;
        return o;
    }

    /// <summary>
    /// Places a copy of another template by its resource path; the name and rect given here belong
    /// to this copy, and overrides change fields inside it.
    /// </summary>
    public static JsonObject Nested(string template, string name, JsonObject rect, JsonArray? overrides = null)
    {
        var o = new JsonObject { ["template"] = template, ["name"] = name, ["rect"] = rect };
        if (overrides is { Count: > 0 }) o["overrides"] = overrides;
        return o;
    }

    public static JsonObject Override(string path, string type, JsonObject fields) => new() { ["path"] = path, ["type"] = type, ["fields"] = fields };

    public static JsonObject Component(string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type };
        if (fields != null) c["fields"] = fields;
        return c;
    }

    /// <summary>
    /// Wrapped in an object so that a reference to another object can be told from a plain string
    /// field.
    /// </summary>
    public static JsonObject Ref(string path) => new() { ["ref"] = path };

    public static JsonObject Image(string? sprite, string color = "#FFFFFF", bool raycast = false, bool sliced = false)
    {
        var fields = new JsonObject { ["color"] = color, ["raycastTarget"] = raycast };
        if (sprite != null) fields["sprite"] = sprite;
        if (sliced) fields["type"] = "Sliced";
        return Component("Image", fields);
    }

    public static JsonObject Text(string value, int size, string color, string alignment = "MiddleCenter") =>
        Component("Text", new JsonObject { ["value"] = value, ["fontSize"] = size, ["alignment"] = alignment, ["color"] = color, ["raycastTarget"] = false });

    public static JsonArray List(params JsonNode?[] items) => new(items);

    /// <summary>
    /// For lists built in a loop or by a query; the sequence is run through once, here, and its
    /// nodes must not have a parent yet.
    /// </summary>
    public static JsonArray List(IEnumerable<JsonNode> items) => new(items.ToArray<JsonNode?>());

    /// <summary>The file's text: a comment line, then the template, with the repository's line ends.</summary>
    public static string Write(string comment, JsonObject root)
    {
        // Only the first line gets the comment mark, so the comment must not hold a line break.
        var text = new StringBuilder();
        text.Append("// ").Append(comment).Append('\n');
        // Indented output uses the platform's line ends, so they are brought to LF here. Line
        // breaks inside string values are already escaped and stay as they are.
        text.Append(root.ToJsonString(WRITE).Replace("\r\n", "\n")).Append('\n');
        return text.ToString();
    }

    // Whole numbers are written without a fraction, as a hand-written template would hold them.
    private static JsonNode Num(float value) => value == MathF.Round(value) && MathF.Abs(value) < 1e7f ? JsonValue.Create((int)value) : JsonValue.Create(value);
}
