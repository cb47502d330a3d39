using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>Puts the game's world in place: the component registry, the main world scene and, for the
/// headless tools, a run on its controller without the screens.</summary>
public static class GameWorld
{
    public const string WORLD_SCENE = "MainWorldScene";

    public static void RegisterComponents()
    {
        // Templates and scenes name components of every layer; each assembly's types are registered once, up front.
        ComponentRegistry.RegisterAssembly(typeof(MyRoutiner).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(DataManager).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);
        GameScreens.Register();
    }

    /// <summary>Loads the world scene without its screens and puts a <see cref="RunDriver"/> on its controller;
    /// null (logged) when the scene has no controller.</summary>
    public static RunDriver? BootRunDriver()
    {
        RegisterComponents();
        WorldScenes.Load(WORLD_SCENE);
        var controller = Engine.FindObjectOfType<GameController>();
        if (controller == null)
        {
            Log.Error($"[GameWorld] BootRunDriver(): The scene \"{WORLD_SCENE}\" has no GameController.");
            return null;
        }
        // The driver runs without the screens: the booter would open the main menu over it.
        foreach (var booter in Engine.FindObjectsOfType<MyViewBooter>(includeInactive: true)) booter.SceneObject.DestroyImmediate();
        var driver = new SceneObject("RunDriver").AddComponent<RunDriver>();
        driver.Controller = controller;
        return driver;
    }
}
