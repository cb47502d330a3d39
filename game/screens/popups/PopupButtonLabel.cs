using LatticeDash.Platform;
using MyClasses;
using MyClasses.UI;

namespace LatticeDash;

/// <summary>
/// Buttons come from the shared widget templates, whose label a template can only re-word, not localize; a
/// popup gives each of its buttons' labels a localization component once, so the caption the template wrote
/// (its key) follows the language like every other label.
/// </summary>
internal static class PopupButtonLabel
{
    public static void Localize(MyViewButton? button)
    {
        var label = button == null ? null : MyUtilities.FindObjectInFirstLayer(button.SceneObject, "Text");
        if (label == null || label.GetComponent<ITextLabel>() == null || label.GetComponent<MyLocalization>() != null) return;
        label.AddComponent<MyLocalization>();
    }
}
