/*
 * Reads one clip file's JSON into an AnimationClip, or logs one error and gives null. Load parses
 * the text and hands the root to Read, which calls ReadTrack for each track; the small readers
 * below check and convert single values. The first bad value throws a Fault that carries its place
 * in the JSON, and Load alone catches it, so no reader has to pass a half-built result upwards.
 * Nothing is kept between calls: the static arrays only hold the accepted names.
 */
using System.Numerics;
using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// "NAME.anim.json": {"length": 0.5, "loop": false, "tracks": [{"path": "Visual", "property": "scale",
/// "keys": [{"time": 0, "value": 0, "ease": "OutBack"}, {"time": 0.5, "value": 1}]}]}. The format is described
/// in TEMPLATES.md. A clip with any fault is not loaded at all: one error names the file and the place, so a
/// half-read clip never plays a pose nobody wrote.
/// </summary>
internal static class AnimationClipLoader
{
    public const string EXTENSION = ".anim.json";
    /// <summary>
    /// The names allowed at each level, compared exactly. RequireObject refuses others, so a new
    /// field has to be added here as well as read.
    /// </summary>
    private static readonly string[] ClipKeys = ["length", "loop", "tracks"];
    private static readonly string[] TrackKeys = ["path", "property", "keys"];
    private static readonly string[] KeyKeys = ["time", "value", "ease"];

    /// <summary>
    /// Brings a place such as "/tracks/0/keys/2/time" from a nested reader up to Load.
    /// </summary>
    private sealed class Fault(string place, string text) : Exception(text)
    {
        public string Place { get; } = place;
    }

    /// <summary>
    /// Only a Fault becomes a logged error here; any other exception goes on to the caller, and
    /// Resources.Load logs it and remembers the file as failed.
    /// </summary>
    public static AnimationClip? Load(string file, string path)
    {
        var source = new TemplateSource(Resources.Relative(file), "[Resources] Load(): ");
        // Disposed on return, so the readers copy strings and numbers out and the clip keeps no
        // JsonElement.
        using var document = source.Parse(file);
        if (document == null) return null;
        try
        {
            return Read(document.RootElement, System.IO.Path.GetFileName(path));
        }
        catch (Fault f)
        {
            source.Error(f.Place, f.Message);
            return null;
        }
    }

    private static AnimationClip Read(JsonElement json, string name)
    {
        RequireObject(json, "", ClipKeys);
        // An empty list passes and gives a clip of length 0 unless "length" says more.
        if (!json.TryGetProperty("tracks", out var tracksJson) || tracksJson.ValueKind != JsonValueKind.Array)
            throw new Fault("/tracks", "a clip lists its tracks: \"tracks\": [ ... ]");
        var tracks = new List<AnimationTrack>();
        int i = 0;
        foreach (var t in tracksJson.EnumerateArray()) tracks.Add(ReadTrack(t, $"/tracks/{i++}"));

        // Tracks ending at 0.3 and 0.5 give 0.5. Starting at 0 is enough because ReadTime refuses
        // negative times.
        var lastKey = 0f;
        foreach (var t in tracks) lastKey = Math.Max(lastKey, t.LastKeyTime);
        var length = lastKey;
        if (json.TryGetProperty("length", out var lengthJson))
        {
            length = ReadTime(lengthJson, "/length");
            // A longer length leaves time after the last key and an equal one passes; 0.4 with a
            // last key at 0.5 is refused.
            if (length < lastKey) throw new Fault("/length", $"{length} is shorter than the last key at {lastKey}");
        }
        var loop = false;
        if (json.TryGetProperty("loop", out var loopJson))
        {
            if (loopJson.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new Fault("/loop", $"expected true or false, not {TemplateSource.Describe(loopJson)}");
            loop = loopJson.GetBoolean();
        }
        return new AnimationClip(name, length, loop, tracks);
    }

    /// <summary>
    /// Builds three parallel arrays in which index k is the same key. A missing "path" stays the
    /// empty string.
    /// </summary>
    private static AnimationTrack ReadTrack(JsonElement json, string place)
    {
        RequireObject(json, place, TrackKeys);
        var path = "";
        if (json.TryGetProperty("path", out var pathJson))
        {
            if (pathJson.ValueKind != JsonValueKind.String) throw new Fault($"{place}/path", $"expected child names like \"Body/Head\", not {TemplateSource.Describe(pathJson)}");
            path = pathJson.GetString()!;
        }
        // Read before the keys, since the property decides what form ReadValue accepts for each
        // value.
        if (!json.TryGetProperty("property", out var propJson) || propJson.ValueKind != JsonValueKind.String || !TryProperty(propJson.GetString()!, out var property))
            throw new Fault($"{place}/property", $"expected one of {string.Join(", ", PropertyNames)}");
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (!json.TryGetProperty("keys", out var keysJson) || keysJson.ValueKind != JsonValueKind.Array || keysJson.GetArrayLength() == 0)
            throw new Fault($"{place}/keys", "a track needs a list of one or more keys");

        var n = keysJson.GetArrayLength();
        var times = new float[n];
        var values = new Vector4[n];
        var eases = new Ease[n];
        int k = 0;
        foreach (var key in keysJson.EnumerateArray())
        {
            var keyPlace = $"{place}/keys/{k}";
            RequireObject(key, keyPlace, KeyKeys);
            if (!key.TryGetProperty("time", out var timeJson)) throw new Fault($"{keyPlace}/time", "every key has a time in seconds");
            times[k] = ReadTime(timeJson, $"{keyPlace}/time");
            // Times may repeat but never go back: 0, 0.25, 0.25, 0.5 passes, while 0.5 followed by
            // 0.25 is refused.
            if (k > 0 && times[k] < times[k - 1]) throw new Fault($"{keyPlace}/time", $"{times[k]} comes before the key before it ({times[k - 1]})");
            if (!key.TryGetProperty("value", out var valueJson)) throw new Fault($"{keyPlace}/value", "every key has a value");
            values[k] = ReadValue(valueJson, property, $"{keyPlace}/value");
            // Used when the key names no ease; otherwise TryEase writes over it.
            eases[k] = Ease.Linear;
            if (key.TryGetProperty("ease", out var easeJson))
            {
                if (easeJson.ValueKind != JsonValueKind.String || !TryEase(easeJson.GetString()!, out eases[k]))
                    throw new Fault($"{keyPlace}/ease", $"expected one of {string.Join(", ", Enum.GetNames<Ease>())}");
            }
            k++;
        }
        return new AnimationTrack(path, property, times, values, eases);
    }

    /// <summary>
    /// The index here is cast to AnimatedProperty, so the order must match the enum's values:
    /// "position.x" becomes 1 and "alpha" 8. Adding or moving a name means changing both.
    /// </summary>
    private static readonly string[] PropertyNames = ["position", "position.x", "position.y", "scale", "scale.x", "scale.y", "rotation", "color", "alpha", "active"];

    /// <summary>
    /// Case is ignored, so "Position.X" is found at 1. An unknown name gives -1, which is raised to
    /// 0 for the cast, so the property means nothing when the result is false.
    /// </summary>
    private static bool TryProperty(string text, out AnimatedProperty property)
    {
        var i = Array.IndexOf(PropertyNames, text.ToLowerInvariant());
        property = (AnimatedProperty)Math.Max(0, i);
        return i >= 0;
    }

    // By name only: a number would silently pick whatever easing sits at that place in the list.
    private static bool TryEase(string text, out Ease ease)
    {
        foreach (var value in Enum.GetValues<Ease>())
            if (string.Equals(value.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                ease = value;
                return true;
            }
        ease = Ease.Linear;
        return false;
    }

    /// <summary>
    /// Packs each kind of value into one Vector4: pairs fill X and Y, a colour fills all four, and
    /// the rest use X alone with zeros after it.
    /// </summary>
    private static Vector4 ReadValue(JsonElement e, AnimatedProperty property, string place)
    {
        switch (property)
        {
            case AnimatedProperty.Position:
                return ReadPair(e, place, uniformAllowed: false);
            case AnimatedProperty.Scale:
                return ReadPair(e, place, uniformAllowed: true);
            case AnimatedProperty.Color:
                object? color = null;
                // ReadColor returns the problem as text; null means the colour was set and the
                // cast below holds.
                if (TemplateValues.ReadColor(e, ref color) is { } problem) throw new Fault(place, problem);
                var c = (Color)color!;
                return new Vector4(c.R, c.G, c.B, c.A);
            case AnimatedProperty.Active:
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new Fault(place, $"expected true or false, not {TemplateSource.Describe(e)}");
                return new Vector4(e.GetBoolean() ? 1f : 0f, 0, 0, 0);
            // Single numbers, such as "scale.y", "rotation" and "alpha".
            default:
                return new Vector4(ReadNumber(e, place), 0, 0, 0);
        }
    }

    /// <summary>
    /// With uniformAllowed, 2 is read as (2, 2); without it only [x, y] passes. An array of any
    /// other length is refused in both cases.
    /// </summary>
    private static Vector4 ReadPair(JsonElement e, string place, bool uniformAllowed)
    {
        if (uniformAllowed && e.ValueKind == JsonValueKind.Number)
        {
            var s = ReadNumber(e, place);
            return new Vector4(s, s, 0, 0);
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
            throw new Fault(place, uniformAllowed ? $"expected a number or [x, y], not {TemplateSource.Describe(e)}" : $"expected [x, y], not {TemplateSource.Describe(e)}");
        return new Vector4(ReadNumber(e[0], place), ReadNumber(e[1], place), 0, 0);
    }

    private static float ReadNumber(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new Fault(place, $"expected a number, not {TemplateSource.Describe(e)}");
        var d = e.GetDouble();
        // Checked as a double before narrowing: 1e39 is a finite double, but as a float it would
        // turn into infinity and reach the clip.
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw new Fault(place, $"{e.GetRawText()} is out of range");
        return (float)d;
    }

    /// <summary>
    /// Serves key times and the clip's length alike; 0 is allowed.
    /// </summary>
    private static float ReadTime(JsonElement e, string place)
    {
        var t = ReadNumber(e, place);
        if (t < 0f) throw new Fault(place, $"a time of {t} seconds is before the start");
        return t;
    }

    /// <summary>
    /// The kind comes first because EnumerateObject throws on anything but an object. Matching is
    /// exact, so "Time" is refused where "time" is expected.
    /// </summary>
    private static void RequireObject(JsonElement e, string place, string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new Fault(place, $"expected an object, not {TemplateSource.Describe(e)}");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0) throw new Fault($"{place}/{p.Name}", $"unknown key (expected {string.Join(", ", keys)})");
    }
}
