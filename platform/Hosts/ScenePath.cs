using System.Numerics;

namespace LatticeDash.Platform;

/// <summary>
/// Finds objects by a path of names from a root, for hosts that drive the game from outside. Unlike the
/// game's own lookups it explains a miss: the deepest part of the path that exists and what lies below it.
/// </summary>
public static class ScenePath
{
    /// <summary>The object at "Root/Child/Grandchild"; among same-named objects the first that completes the
    /// path, active ones before inactive ones. Throws <see cref="InvalidOperationException"/> on a miss.</summary>
    public static SceneObject Find(string path)
    {
        var names = Split(path);
        SceneObject? found = null;
        foreach (var activeOnly in new[] { true, false })
        {
            foreach (var root in Engine.RootObjects)
            {
                found = Walk(root, names, 0, activeOnly);
                if (found != null) return found;
            }
        }
        throw new InvalidOperationException(DescribeMiss(path, names));
    }

    /// <summary>The centre of an interface object's rectangle in screen pixels (origin bottom-left), where a
    /// player would put the pointer to click it. Throws when the object cannot be clicked.</summary>
    public static Vector2 ScreenCentre(SceneObject target, string path)
    {
        if (!target.ActiveInHierarchy)
            throw new InvalidOperationException($"\"{path}\" is inactive, so nothing on the screen can be clicked there.");
        if (target.RectTransform is not { } rect)
            throw new InvalidOperationException($"\"{path}\" is not an interface object: it has no rectangle to click.");
        var centre = rect.TransformPoint(new Vector3(rect.Rect.Center, 0));
        var point = new Vector2(centre.X, centre.Y);
        if (point.X < 0 || point.Y < 0 || point.X > Screen.Width || point.Y > Screen.Height || !float.IsFinite(point.X) || !float.IsFinite(point.Y))
            throw new InvalidOperationException(
                $"\"{path}\" lies off the screen: its centre is at ({point.X:0.#}, {point.Y:0.#}) on a {Screen.Width} × {Screen.Height} screen.");
        return point;
    }

    private static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var names = path.Trim('/').Split('/');
        if (names.Length == 0 || names.Any(n => n.Length == 0))
            throw new ArgumentException($"\"{path}\" is not a path of object names such as \"Canvas/Main/ButtonPlay\".", nameof(path));
        return names;
    }

    private static SceneObject? Walk(SceneObject o, string[] names, int depth, bool activeOnly)
    {
        if (o.Name != names[depth] || (activeOnly && !o.ActiveInHierarchy)) return null;
        if (depth == names.Length - 1) return o;
        foreach (var child in o.Children)
        {
            var found = Walk(child, names, depth + 1, activeOnly);
            if (found != null) return found;
        }
        return null;
    }

    private static string DescribeMiss(string path, string[] names)
    {
        var roots = Engine.RootObjects;
        var level = roots.Where(r => r.Name == names[0]).ToList();
        if (level.Count == 0)
            return $"No object at \"{path}\": there is no root named \"{names[0]}\". The roots are {List(roots)}.";
        int depth = 1;
        for (; depth < names.Length; depth++)
        {
            var next = level.SelectMany(o => o.Children).Where(c => c.Name == names[depth]).ToList();
            if (next.Count == 0) break;
            level = next;
        }
        var existing = string.Join('/', names.Take(depth));
        var children = level.SelectMany(o => o.Children).ToList();
        return $"No object at \"{path}\": \"{existing}\" exists but has no child named \"{names[depth]}\". " +
               (children.Count == 0 ? "It has no children." : $"Its children are {List(children)}.");
    }

    private static string List(IEnumerable<SceneObject> objects)
    {
        var names = objects.Select(o => "\"" + o.Name + "\"").Distinct().ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }
}
