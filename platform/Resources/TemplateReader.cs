/*
 * Turns template and world-scene JSON into SceneObject trees in two passes. LoadTemplate and
 * LoadScene parse the file and let BuildObject recurse through it, which creates objects,
 * placement and components but only queues component fields in _pendingFields. They then set
 * source.Resolve, which needs the finished tree, and call ApplyFields to work off the queue. Both
 * passes must run while the JsonDocument is open, because the queued elements read from it. A
 * nested template goes through Resources.Load and is cloned; the static Loading set, shared by the
 * readers, keeps templates from including each other without end.
 */
using System.Numerics;
using System.Text.Json;

namespace LatticeDash.Platform;

/// <summary>
/// Builds detached object trees from template and world-scene JSON (the format is in TEMPLATES.md).
/// The whole tree is built first, then component fields are set, so a reference may name any object of
/// the tree, before or after its own. Every problem logs one error naming the file and the place, and
/// the rest of the file still loads.
/// </summary>
internal sealed class TemplateReader
{
    /// <summary>
    /// Paths of the templates now being read. It is static because a nested template is read by a
    /// reader of its own, which must still see the paths its outer readers have open. Comparison is
    /// case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    /// <summary>
    /// "template" is missing here because BuildObject hands an object with that key to BuildNested
    /// before it checks keys.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "layer", "transform", "rect", "components", "children"];
    /// <summary>
    /// Without "components" and "children", a nested copy cannot gain parts here: either key is
    /// reported as unknown and ignored. Changes to its existing components go through "overrides".
    /// </summary>
    private static readonly string[] NestedKeys = ["template", "name", "active", "layer", "transform", "rect", "overrides"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] OverrideKeys = ["path", "type", "fields"];
    private static readonly string[] TransformKeys = ["position", "rotation", "scale"];
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "rotation", "scale"];

    private readonly TemplateSource _source;
    /// <summary>
    /// Fields waiting for the whole tree, in the order they were met. Each JsonElement is a view
    /// into the open document, so the queue must be worked off before that document is disposed.
    /// Place is kept for error messages.
    /// </summary>
    private readonly List<(object Target, JsonElement Fields, string Place)> _pendingFields = new();

    private TemplateReader(TemplateSource source) => _source = source;

    /// <summary>Whether the template at this path is being read right now (a reference to it would loop).</summary>
    public static bool IsLoading(string path) => Loading.Contains(path);

    /// <summary>The loader of <c>Resources.Load&lt;SceneObject&gt;</c>: a detached prototype, or null (logged).</summary>
    public static SceneObject? LoadTemplate(string file, string path)
    {
        var source = new TemplateSource(Resources.Relative(file), "[Templates] Load(): ");
        using var document = source.Parse(file);
        if (document == null) return null;
        var json = document.RootElement;
        // A list is a valid world scene in the wrong role, so it gets a warning of its own. Other
        // wrong kinds, such as a number, go on to BuildObject, which reports them.
        if (json.ValueKind == JsonValueKind.Array)
        {
            Log.Warning($"[Resources] Load(): No SceneObject at \"{path}\": {source.File} is a world scene, not a template.");
            return null;
        }
        // Must come before BuildObject, where BuildNested checks the set. If A holds B as a child
        // and B holds A, the set is {A, B} while B is read, so B's reference to A is refused and B
        // is built without that child.
        Loading.Add(path);
        try
        {
            var reader = new TemplateReader(source);
            var root = reader.BuildObject(json, "");
            // Nothing is lost from the queue here: the paths that give a null root return before
            // any fields are queued.
            if (root == null) return null;
            root.Origin = path;
            // Must be set before ApplyFields, whose values may refer to objects. Paths here start
            // below the root, so "Body/Head" is looked up from the root without naming it, and ""
            // or "." is the root itself.
            source.Resolve = refPath => refPath is "" or "." ? root : root.Find(refPath);
            reader.ApplyFields();
            return root;
        }
        finally
        {
            // Runs on the early return and on exceptions too. A path left in the set would make
            // later references to this template look like loops.
            Loading.Remove(path);
        }
    }

    /// <summary>The roots of a world-scene file (a JSON list of objects), detached; null (logged) when the
    /// file is not a readable list.</summary>
    public static List<SceneObject>? LoadScene(string file, string prefix)
    {
        var source = new TemplateSource(Resources.Relative(file), prefix);
        using var document = source.Parse(file);
        if (document == null) return null;
        var json = document.RootElement;
        if (json.ValueKind != JsonValueKind.Array)
        {
            source.Error("", $"a world scene is a list of root objects, not {TemplateSource.Describe(json)}");
            return null;
        }
        var reader = new TemplateReader(source);
        // Roots that fail to build are left out while the others stay. An empty JSON list gives an
        // empty result, not null.
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            var root = reader.BuildObject(item, $"/{i++}");
            if (root != null) roots.Add(root);
        }
        // In a scene a path starts with the name of one of its roots.
        source.Resolve = refPath =>
        {
            // Splits at the first slash only: "World/Door/Handle" becomes "World" and
            // "Door/Handle", and the second part is searched below the root. If two roots are
            // called "World" and the first has no such object, the loop goes on to the next.
            var parts = refPath.Split('/', 2);
            foreach (var root in roots)
                if (root.Name == parts[0])
                {
                    var found = parts.Length == 1 ? root : root.Find(parts[1]);
                    if (found != null) return found;
                }
            return null;
        };
        // Runs after the last root is built, so a field in the first root can refer to an object
        // in the last.
        reader.ApplyFields();
        return roots;
    }

    /// <summary>
    /// Builds the place shown in errors: "" and "name" give "/name", "/children/2" and "name" give
    /// "/children/2/name".
    /// </summary>
    private static string At(string place, string key) => $"{place}/{key}";

    /// <summary>
    /// Reports each key outside the allowed list, but does not stop the load: callers go on to read
    /// the keys they know, so a misspelt key costs just its own value.
    /// </summary>
    private bool CheckKeys(JsonElement e, string place, string[] allowed, string what)
    {
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) >= 0) continue;
            _source.Error(At(place, p.Name), $"unknown key of {what} (expected {string.Join(", ", allowed)})");
            ok = false;
        }
        return ok;
    }

    /// <summary>An unparented detached object with its components and children, or null when nothing could be built.</summary>
    private SceneObject? BuildObject(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _source.Error(place, $"expected an object, not {TemplateSource.Describe(e)}");
            return null;
        }
        if (e.TryGetProperty("template", out var templatePath)) return BuildNested(e, templatePath, place);
        CheckKeys(e, place, ObjectKeys, "an object");

        // Stays in use when "name" is missing or is not a string.
        var name = "SceneObject";
        if (e.TryGetProperty("name", out var nameElement))
        {
            if (nameElement.ValueKind == JsonValueKind.String) name = nameElement.GetString()!;
            else _source.Error(At(place, "name"), $"expected a string, not {TemplateSource.Describe(nameElement)}");
        }
        // The mere presence of "rect" makes an interface object, whatever its value. The kind is
        // settled at creation, so it has to be known before placement is read.
        var o = SceneObject.CreateDetached(name, ui: e.TryGetProperty("rect", out _));
        ApplyPlacement(o, e, place);
        if (e.TryGetProperty("components", out var components)) BuildComponents(o, components, At(place, "components"));
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) _source.Error(At(place, "children"), $"expected a list, not {TemplateSource.Describe(children)}");
            else
            {
                // Counts failed children as well, so the index in an error matches the position in
                // the file. A child's whole subtree is built before it is attached.
                int i = 0;
                foreach (var child in children.EnumerateArray())
                    BuildObject(child, At(place, $"children/{i++}"))?.SetParent(o);
            }
        }
        return o;
    }

    /// <summary>A copy of another template, with its name, activity, layer, placement and fields overridden.</summary>
    private SceneObject? BuildNested(JsonElement e, JsonElement templatePath, string place)
    {
        CheckKeys(e, place, NestedKeys, "a nested template");
        var at = At(place, "template");
        if (templatePath.ValueKind != JsonValueKind.String)
        {
            _source.Error(at, $"expected a template path, not {TemplateSource.Describe(templatePath)}");
            return null;
        }
        var path = templatePath.GetString()!;
        // Checked before Resources.Load, which would otherwise start reading the same file again.
        // It catches indirect loops as well as a template that names itself.
        if (Loading.Contains(path))
        {
            _source.Error(at, $"template \"{path}\" includes itself");
            return null;
        }
        // The path is checked before a file is looked up for it. Splitting this from the load
        // below lets the message tell a missing template from one that exists but cannot be read.
        if (!Resources.IsSafePath(path) || Resources.FileFor<SceneObject>(path) == null)
        {
            _source.Error(at, $"no template at \"{path}\"");
            return null;
        }
        if (Resources.Load<SceneObject>(path) is not { } prototype)
        {
            _source.Error(at, $"template \"{path}\" could not be loaded");
            return null;
        }
        // Name, placement and overrides are applied to the copy, not to the prototype. The nested
        // template's own fields were set during its load, with references resolved inside its own
        // tree.
        var o = Templates.CloneDetached(prototype);
        if (e.TryGetProperty("name", out var nameElement))
        {
            if (nameElement.ValueKind == JsonValueKind.String) o.Name = nameElement.GetString()!;
            else _source.Error(At(place, "name"), $"expected a string, not {TemplateSource.Describe(nameElement)}");
        }
        ApplyPlacement(o, e, place);
        if (e.TryGetProperty("overrides", out var overrides)) BuildOverrides(o, overrides, At(place, "overrides"));
        return o;
    }

    /// <summary>
    /// Finds existing components in the nested copy and queues their new fields; it adds no
    /// component. As these are set by the outer reader, references in them resolve from the outer
    /// tree and can reach objects outside the nested copy.
    /// </summary>
    private void BuildOverrides(SceneObject nestedRoot, JsonElement overrides, string place)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            _source.Error(place, $"expected a list, not {TemplateSource.Describe(overrides)}");
            return;
        }
        int i = 0;
        foreach (var entry in overrides.EnumerateArray())
        {
            var at = $"{place}/{i++}";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                _source.Error(at, $"expected an object, not {TemplateSource.Describe(entry)}");
                continue;
            }
            CheckKeys(entry, at, OverrideKeys, "an override");
            // Without a path the override addresses the root of the nested copy.
            var path = entry.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
            var target = path is "" or "." ? nestedRoot : nestedRoot.Find(path);
            if (target == null)
            {
                _source.Error(At(at, "path"), $"no object at \"{path}\" in the nested template");
                continue;
            }
            if (!entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                _source.Error(at, "an override names its component's \"type\"");
                continue;
            }
            var type = ComponentRegistry.Find(typeName.GetString()!, out var problem);
            if (type == null)
            {
                _source.Error(At(at, "type"), problem!);
                continue;
            }
            var component = target.GetComponent(type);
            if (component == null)
            {
                _source.Error(At(at, "type"), $"\"{(path.Length == 0 ? target.Name : path)}\" has no {type.Name}");
                continue;
            }
            // Entries for the same component are applied in file order, so the later one wins
            // where both set a field.
            if (entry.TryGetProperty("fields", out var fields)) _pendingFields.Add((component, fields, $"{at} ({type.Name})"));
        }
    }

    /// <summary>
    /// Creates components at once but leaves their fields to ApplyFields. A bad entry is reported
    /// and skipped, and the rest of the list still loads.
    /// </summary>
    private void BuildComponents(SceneObject o, JsonElement components, string place)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            _source.Error(place, $"expected a list, not {TemplateSource.Describe(components)}");
            return;
        }
        int i = 0;
        foreach (var entry in components.EnumerateArray())
        {
            var at = $"{place}/{i++}";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                _source.Error(at, $"expected an object, not {TemplateSource.Describe(entry)}");
                continue;
            }
            if (!entry.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                _source.Error(at, "a component names its \"type\"");
                continue;
            }
            var type = ComponentRegistry.Find(typeName.GetString()!, out var problem);
            if (type == null)
            {
                _source.Error(at, problem!);
                continue;
            }
            var componentPlace = $"{at} ({type.Name})";
            CheckKeys(entry, componentPlace, ComponentKeys, "a component");
            Component component;
            try { component = o.AddComponent(type); }
            catch (Exception ex)
            {
                // Reflection wraps an exception from a constructor in TargetInvocationException,
                // whose own message is generic, so the inner message is shown instead.
                _source.Error(componentPlace, $"could not be created: {(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message)}");
                continue;
            }
            if (entry.TryGetProperty("enabled", out var enabled))
            {
                if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.Enabled = enabled.GetBoolean();
                else _source.Error($"{componentPlace}.enabled", $"expected true or false, not {TemplateSource.Describe(enabled)}");
            }
            if (entry.TryGetProperty("fields", out var fields)) _pendingFields.Add((component, fields, componentPlace));
        }
    }

    /// <summary>
    /// Needs source.Resolve in place and the document still open. Fields that are not an object are
    /// reported and the other entries still apply.
    /// </summary>
    private void ApplyFields()
    {
        foreach (var (target, fields, place) in _pendingFields)
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                _source.Error($"{place}.fields", $"expected an object, not {TemplateSource.Describe(fields)}");
                continue;
            }
            TemplateValues.SetMembers(target, fields, place, _source);
        }
        _pendingFields.Clear();
    }

    // Placement is set while the object has no parent, so a layout rectangle keeps exactly what is written.
    private void ApplyPlacement(SceneObject o, JsonElement e, string place)
    {
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) o.SetActive(active.GetBoolean());
            else _source.Error(At(place, "active"), $"expected true or false, not {TemplateSource.Describe(active)}");
        }
        if (e.TryGetProperty("layer", out var layer))
        {
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. 32, -1 and 3.5 are all refused, and the layer stays as it was.
            if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var n) && n is >= 0 and <= 31) o.Layer = n;
            else _source.Error(At(place, "layer"), $"expected a layer from 0 to 31, not {TemplateSource.Describe(layer)}");
        }
        if (e.TryGetProperty("transform", out var transform))
        {
            if (o.RectTransform != null) _source.Error(At(place, "transform"), "an interface object is placed by \"rect\"");
            else ApplyTransform(o.Transform, transform, At(place, "transform"));
        }
        if (e.TryGetProperty("rect", out var rect))
        {
            // This error concerns nested copies, whose kind comes from their prototype;
            // BuildObject already asks for an interface object when "rect" is present.
            if (o.RectTransform is not { } rt) _source.Error(At(place, "rect"), "only an interface object has a layout rectangle; this one is placed by \"transform\"");
            else ApplyRect(rt, rect, At(place, "rect"));
        }
    }

    /// <summary>
    /// Keys that are missing or unreadable leave the current value, so a nested copy can move its
    /// position and keep the prototype's rotation and scale.
    /// </summary>
    private void ApplyTransform(Transform t, JsonElement e, string place)
    {
        if (!IsObject(e, place)) return;
        CheckKeys(e, place, TransformKeys, "a transform");
        if (e.TryGetProperty("position", out var position) && Read<Vector3>(position, At(place, "position"), out var p)) t.LocalPosition = p;
        ApplyRotationAndScale(t, e, place);
    }

    private void ApplyRect(RectTransform rt, JsonElement e, string place)
    {
        if (!IsObject(e, place)) return;
        CheckKeys(e, place, RectKeys, "a layout rectangle");
        if (e.TryGetProperty("anchorMin", out var v) && Read<Vector2>(v, At(place, "anchorMin"), out var anchorMin)) rt.AnchorMin = anchorMin;
        if (e.TryGetProperty("anchorMax", out v) && Read<Vector2>(v, At(place, "anchorMax"), out var anchorMax)) rt.AnchorMax = anchorMax;
        if (e.TryGetProperty("pivot", out v) && Read<Vector2>(v, At(place, "pivot"), out var pivot)) rt.Pivot = pivot;
        if (e.TryGetProperty("anchoredPosition", out v) && Read<Vector2>(v, At(place, "anchoredPosition"), out var position)) rt.AnchoredPosition = position;
        if (e.TryGetProperty("sizeDelta", out v) && Read<Vector2>(v, At(place, "sizeDelta"), out var size)) rt.SizeDelta = size;
        ApplyRotationAndScale(rt, e, place);
    }

    /// <summary>
    /// Shared by both kinds of placement. A scale of 2 gives (2, 2, 2), [2, 3] gives (2, 3, 1) and
    /// [2, 3, 4] is taken as written; any other shape is left to the Vector3 read to judge.
    /// </summary>
    private void ApplyRotationAndScale(Transform t, JsonElement e, string place)
    {
        if (e.TryGetProperty("rotation", out var rotation) && Read<float>(rotation, At(place, "rotation"), out var degrees)) t.LocalRotation = degrees;
        if (!e.TryGetProperty("scale", out var scale)) return;
        // A single number scales uniformly; two numbers leave depth at 1.
        if (scale.ValueKind == JsonValueKind.Number)
        {
            if (Read<float>(scale, At(place, "scale"), out var s)) t.LocalScale = new Vector3(s, s, s);
        }
        else if (scale.ValueKind == JsonValueKind.Array && scale.GetArrayLength() == 2)
        {
            if (Read<Vector2>(scale, At(place, "scale"), out var xy)) t.LocalScale = new Vector3(xy, 1f);
        }
        else if (Read<Vector3>(scale, At(place, "scale"), out var xyz)) t.LocalScale = xyz;
    }

    private bool IsObject(JsonElement e, string place)
    {
        if (e.ValueKind == JsonValueKind.Object) return true;
        _source.Error(place, $"expected an object, not {TemplateSource.Describe(e)}");
        return false;
    }

    /// <summary>
    /// Returns false when there is no usable value, and the caller then leaves its property alone.
    /// The null test matters because T is a value type in the calls here, and casting null to one
    /// throws.
    /// </summary>
    private bool Read<T>(JsonElement e, string place, out T value)
    {
        value = default!;
        if (!TemplateValues.TryRead(e, typeof(T), place, _source, out var v) || v == null) return false;
        value = (T)v;
        return true;
    }
}
