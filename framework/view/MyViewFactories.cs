/*
 * Maps class names to constructor delegates, with one dictionary per kind of screen: scene, popup
 * and HUD. The static constructor fills them through ResetState, and the Register methods add to
 * them or replace entries. The Create methods look a name up and run its factory, or log an error
 * and return null. All state is static, so a registration holds for the whole program until
 * ResetState clears it.
 */
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Makes screen objects from the class names of the view configuration. Each screen class registers a
/// factory under its name with the constructor arguments of its kind; the framework's own dialogs and
/// samples are always there, the game adds its screens at start.
/// </summary>
public static class MyViewFactories
{
    public delegate MyViewScene SceneFactory(ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD, float fadeInDuration, float fadeOutDuration);
    public delegate MyViewPopup PopupFactory(EPopupID id, string blueprintName, bool isFloat, bool isRepeatable);
    public delegate MyViewHUD HUDFactory(string blueprintName);

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "myviewscene" does not find MyViewScene.
    /// </summary>
    private static readonly Dictionary<string, SceneFactory> mDictScene = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, PopupFactory> mDictPopup = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, HUDFactory> mDictHUD = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first use of the class, so the built-in entries are in place before any
    /// outside registration and can be replaced by one.
    /// </summary>
    static MyViewFactories() => ResetState();

    /// <summary>Forgets what the game registered and keeps the framework's own classes.</summary>
    internal static void ResetState()
    {
        // Clearing must come before the registrations below, or the built-in entries would be lost
        // too.
        mDictScene.Clear();
        mDictPopup.Clear();
        mDictHUD.Clear();
        // The key comes from nameof, so renaming a class also changes the name that configuration
        // data must use to reach it.
        RegisterScene(nameof(MyViewScene), (id, bp, init, hide, fadeIn, fadeOut) => new MyViewScene(id, bp, init, hide, fadeIn, fadeOut));
        RegisterPopup(nameof(MyViewPopup), (id, bp, isFloat, rep) => new MyViewPopup(id, bp, isFloat, rep));
        RegisterHUD(nameof(MyViewHUD), bp => new MyViewHUD(bp));
        RegisterPopup(nameof(MyViewPopup0Button), (id, bp, isFloat, rep) => new MyViewPopup0Button(id, bp, isFloat, rep));
        RegisterPopup(nameof(MyViewPopup1Button), (id, bp, isFloat, rep) => new MyViewPopup1Button(id, bp, isFloat, rep));
        RegisterPopup(nameof(MyViewPopup2Buttons), (id, bp, isFloat, rep) => new MyViewPopup2Buttons(id, bp, isFloat, rep));
        RegisterScene(nameof(MyViewSampleScene), (id, bp, init, hide, fadeIn, fadeOut) => new MyViewSampleScene(id, bp, init, hide, fadeIn, fadeOut));
        RegisterScene(nameof(MyViewSampleBackScene), (id, bp, init, hide, fadeIn, fadeOut) => new MyViewSampleBackScene(id, bp, init, hide, fadeIn, fadeOut));
        RegisterPopup(nameof(MyViewSamplePopup), (id, bp, isFloat, rep) => new MyViewSamplePopup(id, bp, isFloat, rep));
        RegisterHUD(nameof(MyViewSampleHUD), bp => new MyViewSampleHUD(bp));
    }

    /// <summary>
    /// Setting through the indexer lets a later registration under the same name replace the
    /// earlier one instead of throwing. A null name does throw here, unlike in the lookups below.
    /// </summary>
    public static void RegisterScene(string className, SceneFactory factory) => mDictScene[className] = factory;
    public static void RegisterPopup(string className, PopupFactory factory) => mDictPopup[className] = factory;
    public static void RegisterHUD(string className, HUDFactory factory) => mDictHUD[className] = factory;

    /// <summary>
    /// A dictionary lookup throws on a null key, so null is turned into an empty name first; the
    /// Create methods do the same.
    /// </summary>
    public static bool IsRegisteredScene(string className) => mDictScene.ContainsKey(className ?? "");
    public static bool IsRegisteredPopup(string className) => mDictPopup.ContainsKey(className ?? "");
    public static bool IsRegisteredHUD(string className) => mDictHUD.ContainsKey(className ?? "");

    /// <summary>A new scene of that class, or null (logged) when no such class is registered.</summary>
    public static MyViewScene? CreateScene(string className, ESceneID id, string blueprintName, bool isInitWhenLoadWorldScene, bool isHideHUD, float fadeInDuration, float fadeOutDuration)
    {
        // The factory runs on every call and nothing is cached here, so asking twice for a
        // built-in class gives two separate objects. An exception from a constructor reaches the
        // caller.
        if (mDictScene.TryGetValue(className ?? "", out var factory)) return factory(id, blueprintName, isInitWhenLoadWorldScene, isHideHUD, fadeInDuration, fadeOutDuration);
        Log.Error("[MyViewFactories] CreateScene(): No scene class \"" + className + "\" is registered, so scene " + id + " is left out.");
        return null;
    }

    /// <summary>
    /// Works like CreateScene: an unknown name is logged and gives null, which the caller has to
    /// handle. isFloat and isRepeatable are only passed on to the factory.
    /// </summary>
    public static MyViewPopup? CreatePopup(string className, EPopupID id, string blueprintName, bool isFloat, bool isRepeatable)
    {
        if (mDictPopup.TryGetValue(className ?? "", out var factory)) return factory(id, blueprintName, isFloat, isRepeatable);
        Log.Error("[MyViewFactories] CreatePopup(): No popup class \"" + className + "\" is registered, so popup " + id + " cannot be shown.");
        return null;
    }

    /// <summary>
    /// A HUD factory gets only the blueprint name, as a HUD has no id of its own. An unknown name
    /// gives null, so the caller must be able to go on without a HUD.
    /// </summary>
    public static MyViewHUD? CreateHUD(string className, string blueprintName)
    {
        if (mDictHUD.TryGetValue(className ?? "", out var factory)) return factory(blueprintName);
        Log.Error("[MyViewFactories] CreateHUD(): No HUD class \"" + className + "\" is registered, so the world scene has no HUD.");
        return null;
    }
}
