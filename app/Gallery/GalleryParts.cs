using System.Numerics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>The interface galleries' building blocks: a sized box under a parent and a centred caption that takes no clicks.</summary>
internal static class GalleryParts
{
    public static SceneObject Box(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, ui: true);
        o.SetParent(parent);
        var rt = o.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o;
    }

    public static Text Caption(SceneObject parent, string value, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var text = Box(parent, "Text", position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
