using System.Text.Json;
using System.Text.Json.Serialization;

namespace LatticeDash.Platform;

/// <summary>
/// Settings records read with System.Text.Json, which on its own skips a member it does not know without a
/// word. The game still loads such a file (the field may belong to another build), but the file's first
/// unknown member is logged, so a misspelt field is seen the day it is written; the shipped-files test
/// reads every record through here and fails on that error.
/// </summary>
public static class JsonRecords
{
    /// <summary>The options that refuse an unknown member; make them once beside the tolerant ones.</summary>
    public static JsonSerializerOptions Strict(JsonSerializerOptions tolerant) =>
        new(tolerant) { UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow };

    /// <summary>The record (null for a JSON null); an unknown member is logged under <paramref name="logPrefix"/>
    /// and skipped. Bad JSON throws <see cref="JsonException"/> as a plain read would.</summary>
    public static T? Read<T>(string json, JsonSerializerOptions strict, JsonSerializerOptions tolerant, string logPrefix, string source) =>
        (T?)Read(typeof(T), json, strict, tolerant, logPrefix, source);

    public static object? Read(Type type, string json, JsonSerializerOptions strict, JsonSerializerOptions tolerant, string logPrefix, string source)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type, strict);
        }
        catch (JsonException unknown)
        {
            // Only a file that reads without the check was refused for an unknown member; anything else
            // throws again here, for the caller to report as the bad file it is.
            var value = JsonSerializer.Deserialize(json, type, tolerant);
            Log.Error($"{logPrefix}\"{source}\": {unknown.Message} It is skipped.");
            return value;
        }
    }
}
