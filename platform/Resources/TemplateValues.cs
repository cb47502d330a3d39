/*
 * Converts parsed JSON into .NET values by target type, and fills objects member by member from
 * JSON objects. TryRead is the gate: it runs Read, which picks a reader by type, and turns the
 * returned problem text into one logged error. Lists and data objects recurse, ReadList through
 * TryRead and ReadData through SetMembers, so a nested problem is logged at its own deeper place
 * while the outer value still succeeds. The class keeps no state of its own; the TemplateSource
 * passed along supplies the error prefix and the Resolve function for references into the tree
 * being read.
 */
using System.Numerics;
using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// Turns a JSON value into a value of a member's type: numbers, bools, strings, enums (by name or number),
/// vectors, colours, rectangles, stored assets by path, objects and components of the tree by
/// {"ref": path}, templates by path, lists and arrays of these, and [Serializable] data field by field.
/// A value that does not fit logs one error at its place and is not used.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// True does not promise a non-null value: JSON null for a reference or nullable type succeeds
    /// with null, and so does an asset whose failure was logged before. On false the error is
    /// already logged, so a caller should not report it again.
    /// </summary>
    public static bool TryRead(JsonElement e, Type type, string place, TemplateSource source, out object? value)
    {
        value = null;
        var problem = Read(e, type, place, source, ref value);
        if (problem == null) return true;
        source.Error(place, problem);
        return false;
    }

    // Returns null on success, else what is wrong (logged by the caller). Nested places log their own errors.
    private static string? Read(JsonElement e, Type type, string place, TemplateSource source, ref object? value)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // The value stays the null that TryRead put there. A string, list or int? accepts null; a
        // plain int or a struct is refused.
        if (e.ValueKind == JsonValueKind.Null)
            return !type.IsValueType || nullable != null ? null : $"null is not a {type.Name}";
        // From here on int? is handled as int, since a boxed int also serves as a value of int?.
        if (nullable != null) type = nullable;

        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return $"expected a string, not {TemplateSource.Describe(e)}";
            value = e.GetString();
            return null;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"expected true or false, not {TemplateSource.Describe(e)}";
            value = e.GetBoolean();
            return null;
        }
        if (type.IsEnum) return ReadEnum(e, type, ref value);
        if (IsNumber(type)) return ReadNumber(e, type, ref value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Rect)) return ReadVector(e, type, ref value);
        if (type == typeof(Color)) return ReadColor(e, ref value);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            return ReadObjectReference(e, type, source, ref value);
        if (Resources.IsAssetKind(type)) return ReadAsset(e, type, ref value);
        if (ElementTypeOf(type) is { } elementType) return ReadList(e, type, elementType, place, source, ref value);
        if (TemplateMembers.IsDataType(type)) return ReadData(e, type, place, source, ref value);
        return $"{type.Name} cannot be set from a template";
    }

    /// <summary>
    /// Read has already stripped Nullable, so only the bare types are compared. Each integer type
    /// listed here ends in the Convert.ChangeType call of ReadNumber, except ulong, which has its
    /// own branch.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    /// <summary>
    /// Gives a boxed value of exactly the asked type, or the problem text. Quoted numbers such as
    /// "5" are refused.
    /// </summary>
    private static string? ReadNumber(JsonElement e, Type type, ref object? value)
    {
        if (e.ValueKind != JsonValueKind.Number) return $"expected a number, not {TemplateSource.Describe(e)}";
        // Read directly as decimal, because a detour through double would lose digits.
        if (type == typeof(decimal))
        {
            if (!e.TryGetDecimal(out var m)) return $"{e.GetRawText()} is out of range for {type.Name}";
            value = m;
            return null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // A number past the type's range reads as infinity, which no field means to hold.
            var d = e.GetDouble();
            // The second test is for float alone: 1e39 is finite as a double but beyond
            // float.MaxValue (about 3.4e38), so the cast below would make it infinity.
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue)) return $"{e.GetRawText()} is out of range for {type.Name}";
            // The cast to object is needed: without it both branches would take the common type
            // double, and a float member would be handed a boxed double.
            value = type == typeof(float) ? (object)(float)d : d;
            return null;
        }
        try
        {
            // Values above long.MaxValue fit only ulong, so it cannot share the path through long
            // below. A negative number fails here.
            if (type == typeof(ulong))
            {
                if (!e.TryGetUInt64(out var u)) return $"expected a whole number from 0, not {e.GetRawText()}";
                value = u;
                return null;
            }
            // Fractions and exponents fail here, so 1.5 and 1e3 are both refused for an int.
            if (!e.TryGetInt64(out var l)) return $"expected a whole number, not {e.GetRawText()}";
            // Narrows with a range check: 300 for a byte or -1 for a uint throws
            // OverflowException, which becomes the out of range message.
            value = Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture);
            return null;
        }
        catch (OverflowException)
        {
            return $"{e.GetRawText()} is out of range for {type.Name}";
        }
    }

    /// <summary>
    /// Takes a name in any letter case or a whole JSON number. A plain enum accepts only declared
    /// values; a [Flags] enum also accepts combinations, such as "A, B", which IsDefined would
    /// reject.
    /// </summary>
    private static string? ReadEnum(JsonElement e, Type type, ref object? value)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Enum.TryParse also accepts numeric text such as "3" or "-1"; this test keeps numbers
            // to the unquoted JSON form.
            var isName = text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-';
            if (isName && Enum.TryParse(type, text, ignoreCase: true, out var parsed) && (flags || Enum.IsDefined(type, parsed!)))
            {
                value = parsed;
                return null;
            }
            return $"\"{text}\" is not one of {type.Name} ({string.Join(", ", Enum.GetNames(type))})";
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            var v = Enum.ToObject(type, n);
            if (!flags && !Enum.IsDefined(type, v)) return $"{n} is not a value of {type.Name}";
            value = v;
            return null;
        }
        return $"expected a name of {type.Name}, not {TemplateSource.Describe(e)}";
    }

    /// <summary>
    /// Vector3 alone takes a shorter list: [4, 5] becomes (4, 5, 0). The other types need their
    /// full count when written as a list.
    /// </summary>
    private static string? ReadVector(JsonElement e, Type type, ref object? value)
    {
        float[] f;
        string? problem;
        if (type == typeof(Vector2))
        {
            problem = ReadFloats(e, 2, 2, ["x", "y"], out f);
            value = new Vector2(f[0], f[1]);
        }
        else if (type == typeof(Vector3))
        {
            problem = ReadFloats(e, 2, 3, ["x", "y", "z"], out f);
            value = new Vector3(f[0], f[1], f[2]);
        }
        else if (type == typeof(Vector4))
        {
            problem = ReadFloats(e, 4, 4, ["x", "y", "z", "w"], out f);
            value = new Vector4(f[0], f[1], f[2], f[3]);
        }
        else
        {
            problem = ReadFloats(e, 4, 4, ["x", "y", "width", "height"], out f);
            value = new Rect(f[0], f[1], f[2], f[3]);
        }
        // The branches above build a value even when reading failed, so it is cleared here to keep
        // a half-read vector from reaching the caller.
        if (problem != null) value = null;
        return problem;
    }

    /// <summary>[x, y, ...] with min to max numbers (missing ones 0), or {"x": .., "y": ..}.</summary>
    private static string? ReadFloats(JsonElement e, int min, int max, string[] names, out float[] f)
    {
        // Allocated at full length before any check, because ReadVector indexes it even after a
        // failure. Slots that are not filled stay 0.
        f = new float[names.Length];
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            // The upper bound also protects the writes below: max must not exceed names.Length.
            if (n < min || n > max) return min == max ? $"expected {min} numbers, not {n}" : $"expected {min} to {max} numbers, not {n}";
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return $"expected numbers, not {TemplateSource.Describe(item)}";
                f[i++] = item.GetSingle();
            }
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // Keys match by exact case. The minimum count does not apply to this form, so
                // {"y": 3} for a Vector2 gives (0, 3); a repeated key keeps its last number.
                var i = Array.IndexOf(names, p.Name);
                if (i < 0) return $"unknown key \"{p.Name}\" (expected {string.Join(", ", names)})";
                if (p.Value.ValueKind != JsonValueKind.Number) return $"\"{p.Name}\" is not a number";
                f[i] = p.Value.GetSingle();
            }
        }
        else return $"expected [{string.Join(", ", names)}], not {TemplateSource.Describe(e)}";
        // GetSingle returns infinity for a number too large for float, such as 1e39, so the range
        // check is done here for both forms.
        foreach (var v in f)
            if (!float.IsFinite(v)) return "numbers must be finite";
        return null;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", [r, g, b] or [r, g, b, a] from 0 to 1, or {"r": .., "g": .., "b": .., "a": ..}.</summary>
    internal static string? ReadColor(JsonElement e, ref object? value)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(e.GetString(), out var c)) return $"\"{e.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)";
            value = c;
            return null;
        }
        if (e.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object)) return $"expected a colour, not {TemplateSource.Describe(e)}";
        var problem = ReadFloats(e, 3, 4, ["r", "g", "b", "a"], out var channels);
        if (problem != null) return problem;
        // ReadFloats leaves a missing alpha at 0, the same as one written as 0, so the JSON itself
        // is asked whether it was given. [1, 0, 0] becomes opaque red with alpha 1, while [1, 0,
        // 0, 0] keeps alpha 0.
        var hasAlpha = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() == 4 : e.TryGetProperty("a", out _);
        value = new Color(channels[0], channels[1], channels[2], hasAlpha ? channels[3] : 1f);
        return null;
    }

    /// <summary>
    /// The JSON kind decides where to look: a string is the path of a template file, an object
    /// {"ref": path} names something in the tree being read through source.Resolve.
    /// </summary>
    private static string? ReadObjectReference(JsonElement e, Type type, TemplateSource source, ref object? value)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (typeof(Transform).IsAssignableFrom(type)) return $"a {type.Name} is named by {{\"ref\": \"path\"}}";
            var path = e.GetString()!;
            // Has to come before the load below: a template still being read that is asked for
            // again is a cycle and ends here with an error.
            if (TemplateReader.IsLoading(path)) return $"template \"{path}\" refers to itself";
            // Checked apart from the load, so a missing file and a file that fails to load give
            // different messages.
            if (Resources.FileFor<SceneObject>(path) == null) return $"no template at \"{path}\"";
            if (Resources.Load<SceneObject>(path) is not { } template) return $"template \"{path}\" could not be loaded";
            if (type == typeof(SceneObject))
            {
                value = template;
                return null;
            }
            // The value is the component on the template's own root; no copy is made here.
            value = template.GetComponent(type);
            return value == null ? $"template \"{path}\" has no {type.Name} on its root" : null;
        }
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var refElement) || refElement.ValueKind != JsonValueKind.String)
            return $"expected {{\"ref\": \"path\"}} or a template path, not {TemplateSource.Describe(e)}";
        // Other keys are refused rather than ignored, so a misspelt or misplaced one is noticed.
        foreach (var p in e.EnumerateObject())
            if (p.Name != "ref") return $"unknown key \"{p.Name}\" beside \"ref\"";
        if (source.Resolve == null) return "references to objects are not allowed here";
        var refPath = refElement.GetString()!;
        var target = source.Resolve(refPath);
        if (target == null) return $"no object at \"{refPath}\"";
        if (type == typeof(SceneObject)) value = target;
        else if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object may carry a plain Transform where the member wants a RectTransform;
            // setting it would fail on the type, so it is reported here.
            if (!type.IsInstanceOfType(target.Transform)) return $"\"{refPath}\" has no {type.Name}";
            value = target.Transform;
        }
        else
        {
            value = target.GetComponent(type);
            if (value == null) return $"no {type.Name} on \"{refPath}\"";
        }
        return null;
    }

    /// <summary>
    /// Only a Sprite path is split at '#', and at the last one: "a#b#c" means sprite "c" in file
    /// "a#b". For other asset types '#' is an ordinary part of the path.
    /// </summary>
    private static string? ReadAsset(JsonElement e, Type type, ref object? value)
    {
        if (e.ValueKind != JsonValueKind.String) return $"expected a resource path, not {TemplateSource.Describe(e)}";
        var path = e.GetString()!;
        // "Images/Atlas#name" picks a sprite of an atlas by its name.
        var hash = type == typeof(Sprite) ? path.LastIndexOf('#') : -1;
        var filePath = hash >= 0 ? path[..hash] : path;
        if (!Resources.IsSafePath(filePath)) return $"\"{path}\" is not a resource path";
        if (Resources.FileFor(type, filePath) == null) return $"no {type.Name} at \"{filePath}\"";
        // A file that already failed to read was reported, with the place of its first use; a file used in
        // many places is not reported again at each of them.
        var reported = Resources.HasFailed(type, filePath);
        // The flag above is read before the loads below, so the first failing use still logs its
        // own place. Later uses return success with a null value.
        if (hash >= 0)
        {
            var name = path[(hash + 1)..];
            var all = Resources.LoadAll<Sprite>(filePath);
            // When several sprites share a name, the first in the loaded order is taken.
            value = all.FirstOrDefault(s => s.Name == name);
            if (value != null || (all.Length == 0 && reported)) return null;
            return $"no sprite \"{name}\" in \"{filePath}\"";
        }
        value = Resources.Load(type, filePath);
        return value == null && !reported ? $"{type.Name} \"{filePath}\" could not be loaded" : null;
    }

    /// <summary>The element type of T[], List&lt;T&gt; and the list interfaces a List&lt;T&gt; satisfies; null otherwise.</summary>
    internal static Type? ElementTypeOf(Type type)
    {
        // Templates.CanCopy relies on this method too, so a collection type added here also
        // becomes copyable and needs a matching case in Templates.CopyValue. Arrays of more than
        // one dimension, such as int[,], give null.
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>) ||
            definition == typeof(ICollection<>) || definition == typeof(IReadOnlyCollection<>) || definition == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Succeeds whenever the JSON is an array, even if elements were bad; those were logged by
    /// TryRead with their index, such as "[1]".
    /// </summary>
    private static string? ReadList(JsonElement e, Type type, Type elementType, string place, TemplateSource source, ref object? value)
    {
        if (e.ValueKind != JsonValueKind.Array) return $"expected a list, not {TemplateSource.Describe(e)}";
        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad element keeps its slot (as the type's default), so the others stay at their positions.
            TryRead(item, elementType, $"{place}[{i++}]", source, out var element);
            // A null element is either a failed read or JSON null. Value types need a real
            // default, because adding null to a List<int> throws: [1, "x", 3] for int[] gives 1,
            // 0, 3 and one error.
            list.Add(element ?? (elementType.IsValueType ? Activator.CreateInstance(elementType) : null));
        }
        if (type.IsArray)
        {
            // An array member cannot hold a List, so the elements move into an array of the exact
            // length. The interface types accepted by ElementTypeOf take the List itself.
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else value = list;
        return null;
    }

    private static string? ReadData(JsonElement e, Type type, string place, TemplateSource source, ref object? value)
    {
        if (e.ValueKind != JsonValueKind.Object) return $"expected an object of {type.Name}, not {TemplateSource.Describe(e)}";
        // Members the JSON does not name keep what the constructor gave them. The instance stays
        // typed as object, so for a struct SetMembers fills this same box; unboxing it first would
        // set the fields of a lost copy.
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        SetMembers(instance, e, place, source);
        value = instance;
        return null;
    }

    /// <summary>Sets each member named in the JSON object; unknown names and bad values log and are skipped.</summary>
    public static void SetMembers(object target, JsonElement fields, string place, TemplateSource source)
    {
        // Looked up by the target's runtime type, so members of a derived class are found as well.
        var members = TemplateMembers.For(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var memberPlace = $"{place}.{p.Name}";
            var member = members.Find(p.Name);
            if (member == null)
            {
                source.Error(memberPlace, $"unknown field of {target.GetType().Name}");
                continue;
            }
            // A failed read leaves the member at its present value and goes on with the next. If a
            // name occurs twice, both are applied in order and the last one that reads and sets
            // well remains.
            if (!TryRead(p.Value, member.Type, memberPlace, source, out var v)) continue;
            // A setter may run code that throws; catching it per member lets the remaining ones
            // still be set.
            try { member.Set(target, v); }
            catch (Exception ex) { source.Error(memberPlace, $"could not be set: {ex.Message}"); }
        }
    }
}
