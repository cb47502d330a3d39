using System.Collections;

namespace LatticeDash.Platform;

/// <summary>
/// Copies object trees into the world: a template from <c>Resources.Load&lt;SceneObject&gt;</c> or any live
/// object. The copy gets the original's names, activity, layers, placement and components with the values
/// of every member a template could set (public fields and properties, [TemplateField] private ones).
/// References into the copied tree point at the copies; references outside it stay as they are; lists and
/// [Serializable] data are copied, assets are shared. Other members keep what the component's constructor
/// gave them. The copy is attached last, so its hooks see every field already set.
/// </summary>
public static class Templates
{
    /// <summary>A copy of the tree under <paramref name="parent"/>, or a new world root when it is null.</summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) Log.Error($"[Templates] Instantiate(): \"{original.Name}\" is destroyed; only what is left of it is copied.");
        var copy = CloneDetached(original);
        if (parent != null && parent.IsDestroyed)
        {
            Log.Error($"[Templates] Instantiate(): The parent \"{parent.Name}\" is destroyed; \"{copy.Name}\" becomes a root.");
            parent = null;
        }
        copy.SetParent(parent);
        return copy;
    }

    /// <summary>Copies the component's whole object and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var index = IndexAmongComponents(original);
        var copy = Instantiate(original.SceneObject, parent);
        return (T)copy.Components[index];
    }

    private static int IndexAmongComponents(Component c)
    {
        int index = 0;
        foreach (var other in c.SceneObject.Components)
        {
            if (other == c) return index;
            if (!other.IsDestroyed) index++;
        }
        return index;
    }

    /// <summary>A copy that belongs to no parent and is not in the world: no hook has run on it yet.</summary>
    internal static SceneObject CloneDetached(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CloneObject(original, map, pairs);
        foreach (var (from, to) in pairs) CopyMembers(from, to, map);
        return copy;
    }

    private static SceneObject CloneObject(SceneObject original, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateDetached(original.Name, ui: original.RectTransform != null);
        map[original] = copy;
        copy.Origin = original.Origin;
        copy.Layer = original.Layer;
        if (!original.ActiveSelf) copy.SetActive(false);
        CopyPlacement(original.Transform, copy.Transform);
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed) continue;
            Component clone;
            try { clone = copy.AddComponent(component.GetType()); }
            catch (Exception e)
            {
                Log.Error($"[Templates] Instantiate(): {component.GetType().Name} on \"{original.Name}\" could not be copied: {(e.InnerException ?? e).Message}");
                continue;
            }
            clone.Enabled = component.Enabled;
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in original.Children) CloneObject(child, map, pairs).SetParent(copy);
        return copy;
    }

    // Called while the copy has no parent, so a layout rectangle takes its values exactly.
    private static void CopyPlacement(Transform from, Transform to)
    {
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        if (from is RectTransform a && to is RectTransform b)
        {
            b.LocalPosition = new System.Numerics.Vector3(a.AnchoredPosition, a.LocalPosition.Z);
            b.AnchorMin = a.AnchorMin;
            b.AnchorMax = a.AnchorMax;
            b.Pivot = a.Pivot;
            b.AnchoredPosition = a.AnchoredPosition;
            b.SizeDelta = a.SizeDelta;
            b.RootSize = a.RootSize;
        }
        else to.LocalPosition = from.LocalPosition;
    }

    private static void CopyMembers(object from, object to, Dictionary<object, object> map)
    {
        foreach (var member in TemplateMembers.For(from.GetType()).Copyable(CanCopy))
        {
            try { member.Set(to, CopyValue(member.Get(from), map)); }
            catch (Exception e)
            {
                var owner = from is Component c ? $"{c.GetType().Name} on \"{c.SceneObject.Name}\"" : from.GetType().Name;
                Log.Error($"[Templates] Instantiate(): {owner}.{member.Name} could not be copied: {(e.InnerException ?? e).Message}");
            }
        }
    }

    /// <summary>Types whose values a copy takes over; other members keep the copy's own (constructed) value,
    /// so a component never shares a private dictionary or service with its original.</summary>
    private static bool CanCopy(Type type)
    {
        if (type.IsValueType || type == typeof(string)) return true;
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)) return true;
        if (Resources.IsAssetKind(type) || TemplateMembers.IsDataType(type)) return true;
        return TemplateValues.ElementTypeOf(type) is { } element && CanCopy(element);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Transform t:
                return map.TryGetValue(t.SceneObject, out var owner) ? ((SceneObject)owner).Transform : t;
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var type = value.GetType();
        if (!TemplateMembers.IsDataType(type)) return value;
        if (!type.IsValueType && map.TryGetValue(value, out var already)) return already;
        var data = Activator.CreateInstance(type, nonPublic: true)!;
        // Registered before its members, so data that refers back to itself is copied once.
        if (!type.IsValueType) map[value] = data;
        CopyMembers(value, data, map);
        return data;
    }
}
