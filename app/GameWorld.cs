using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>Puts the game's world in place: the component registry, the main world scene and a quick-play
/// run of the selected mode, with the on-screen line when there is a screen to show it.</summary>
public static class GameWorld
{
    public const string WORLD_SCENE = "MainWorldScene";
    public const string HUD_TEMPLATE = "Blueprints/Track/QuickPlayHud";

    public static void RegisterComponents()
    {
        // Templates and scenes name components of every layer; each assembly's types are registered once, up front.
        ComponentRegistry.RegisterAssembly(typeof(MyRoutiner).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(DataManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);
        GameScreens.Register();
    }

    /// <summary>Loads the world scene and adds the quick play; null when the scene has no controller.</summary>
    public static QuickPlay? BootQuickPlay(bool withHud)
    {
        RegisterComponents();
        WorldScenes.Load(WORLD_SCENE);
        var controller = Engine.FindObjectOfType<GameController>();
        if (controller == null)
        {
            Log.Error($"[GameWorld] BootQuickPlay(): The scene \"{WORLD_SCENE}\" has no GameController.");
            return null;
        }
        // The quick play runs without the screens: the booter would open the main menu over it.
        foreach (var booter in Engine.FindObjectsOfType<MyViewBooter>(includeInactive: true)) booter.SceneObject.DestroyImmediate();
        var play = new SceneObject("QuickPlay").AddComponent<QuickPlay>();
        play.Controller = controller;
        if (withHud && MyResourceManager.LoadBlueprint(HUD_TEMPLATE) is { } hud)
        {
            var line = Templates.Instantiate(hud);
            play.StatusText = line.Find("Status")?.GetComponent<Text>();
            play.StatusShadow = line.Find("Shadow")?.GetComponent<Text>();
        }
        return play;
    }
}
