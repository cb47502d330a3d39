using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// The file being read and how its errors are reported: one error per problem, naming the file and the
/// place inside it, e.g. "Blueprints/X.json: /children/2/components/1 (SpriteRenderer).sprite: ...".
/// </summary>
internal sealed class TemplateSource(string file, string prefix)
{
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Relative to the Resources folder, with its extension.</summary>
    public string File { get; } = file;

    /// <summary>Finds an object of the tree being read by its path; null where references make no sense.</summary>
    public Func<string, SceneObject?>? Resolve { get; set; }

    public void Error(string place, string text) => Log.Error($"{prefix}{File}: {(place.Length == 0 ? "/" : place)}: {text}");

    /// <summary>The parsed file, or null after logging where its JSON breaks. A byte order mark, as some
    /// editors write, is skipped; text that is not Unicode (bad UTF-8, a lone surrogate) counts as bad JSON
    /// at its place, so the readers never meet a string they cannot read.</summary>
    public JsonDocument? Parse(string fullPath)
    {
        try
        {
            ReadOnlyMemory<byte> bytes = System.IO.File.ReadAllBytes(fullPath);
            if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            var document = JsonDocument.Parse(bytes, Options);
            if (FindUnreadableText(document.RootElement, "") is not { } place) return document;
            document.Dispose();
            Error(place, "bad JSON: text that is not valid UTF-8 or holds a lone surrogate");
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            var cut = e.Message.IndexOf(" Path:", StringComparison.Ordinal);
            var reason = cut > 0 ? e.Message[..cut] : e.Message;
            Log.Error($"{prefix}{File}: line {line}, column {column}: bad JSON: {reason}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{prefix}{File}: could not be read: {e.Message}");
        }
        return null;
    }

    // The place of the first string or key that cannot be turned into .NET text; null when every one can.
    private static string? FindUnreadableText(JsonElement e, string place)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return IsReadable(e) ? null : place;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    if (FindUnreadableText(item, $"{place}/{i++}") is { } bad) return bad;
                return null;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return place; }
                    if (FindUnreadableText(p.Value, $"{place}/{name}") is { } bad) return bad;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool IsReadable(JsonElement text)
    {
        try
        {
            text.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => e.GetRawText(),
    };
}
