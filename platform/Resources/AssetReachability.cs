using System.Collections;
using System.Reflection;

namespace LatticeDash.Platform;

/// <summary>
/// Finds what the world still uses: every object and component under the roots, the values of their
/// fields (public or not), the elements of lists and dictionaries, templates those fields hold, a sprite's
/// texture and a material's mask. Plain objects are followed only when they are [Serializable] data, so a
/// field that points at a service does not drag the whole program in.
/// </summary>
internal static class AssetReachability
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    public static HashSet<object> FromWorld()
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        foreach (var root in Engine.RootObjects) pending.Push(root);
        while (pending.Count > 0)
        {
            var value = pending.Pop();
            if (!seen.Add(value)) continue;
            switch (value)
            {
                case SceneObject o:
                    foreach (var c in o.Components) pending.Push(c);
                    foreach (var child in o.Children) pending.Push(child);
                    break;
                case Component c:
                    PushFields(c, pending);
                    pending.Push(c.SceneObject);
                    break;
                case Sprite s:
                    pending.Push(s.Texture);
                    break;
                case Material m:
                    if (m.MaskTexture != null) pending.Push(m.MaskTexture);
                    break;
                case string:
                    break;
                case IDictionary dictionary:
                    foreach (DictionaryEntry entry in dictionary)
                    {
                        pending.Push(entry.Key);
                        if (entry.Value != null) pending.Push(entry.Value);
                    }
                    break;
                case ICollection collection:
                    foreach (var item in collection)
                        if (item != null) pending.Push(item);
                    break;
                default:
                    if (TemplateMembers.IsDataType(value.GetType())) PushFields(value, pending);
                    break;
            }
        }
        return seen;
    }

    private static void PushFields(object owner, Stack<object> pending)
    {
        foreach (var field in FieldsOf(owner.GetType()))
            if (field.GetValue(owner) is { } v) pending.Push(v);
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        if (FieldsByType.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return FieldsByType[type] = list.ToArray();
    }
}
