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

    /// <summary>The parsed file, or null after logging where its JSON breaks.</summary>
    public JsonDocument? Parse(string fullPath)
    {
        try
        {
            return JsonDocument.Parse(System.IO.File.ReadAllBytes(fullPath), Options);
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

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => e.GetRawText(),
    };
}
