using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// The screen framework's sample screens (`--sample view`), and two set pieces for looking them over in a
/// screenshot: `view-dialog` opens the two-button dialog and a toast over the first screen, `view-fade`
/// starts the switch to the second screen, `view-loading` shows the loading indicator and a running text.
/// </summary>
public static class ViewSample
{
    public const string NAMES = "view, view-dialog, view-fade, view-loading";
    /// <summary>The sample's own view configuration: its world scene, HUD, two screens and the standard dialogs.</summary>
    public const string CONFIG_DIRECTORY = "Settings/ViewSample/";

    public static bool IsName(string name) => name is "view" or "view-dialog" or "view-fade" or "view-loading";

    /// <summary>Runs the set piece once the first screen is fully shown.</summary>
    public static void Arrange(string name)
    {
        if (name == "view") return;
        Engine.Defer(1, () => _WhenShown(name));
    }

    private static void _WhenShown(string name)
    {
        var manager = MyViewManager.HasInstance ? MyViewManager.Instance : null;
        if (manager?.CurrentScene is not { State: EBaseState.Update })
        {
            Engine.Defer(1, () => _WhenShown(name));
            return;
        }
        if (name == "view-fade")
        {
            manager.ShowScene(ESceneID.SettingScene);
            return;
        }
        if (name == "view-loading")
        {
            manager.ShowLoadingIndicator();
            manager.ShowRunningText("Double gold this weekend on every campaign level!");
            return;
        }
        if (manager.ShowPopup(EPopupID.Dialog2ButtonsPopup) is MyViewPopup2Buttons dialog)
            dialog.SetData("CONTINUE", "Do you want to watch video to get one more try?", "No", null, "Yes", null);
        manager.ShowToast("Not enough gold yet", EToastDuration.Long);
    }
}
