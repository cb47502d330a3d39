using System.Runtime.CompilerServices;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>Puts the framework's process-wide state on the world's reset list the moment the framework is
/// first used, so every host starts its world without it. The generic singletons register from their own
/// static constructors, one closed form at a time.</summary>
internal static class MyWorldResets
{
    // Deliberate in a library: the list must hold the framework's statics before any of them is touched.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        WorldState.Register(typeof(MyRoutiner), MyRoutiner.ResetState);
        WorldState.Register(typeof(MyPoolManager), MyPoolManager.ResetState);
        WorldState.Register(typeof(MyLocalizationManager), MyLocalizationManager.ResetState);
        WorldState.Register(typeof(MyInternetChecking), MyInternetChecking.ResetState);
        WorldState.Register(typeof(MyEventEmitter), MyEventEmitter.ResetState);
        WorldState.Register(typeof(MyOnlineTime), MyOnlineTime.ResetState);
        WorldState.Register(typeof(MyLocalTime), () => MyLocalTime.Clock = TimeProvider.System);
        WorldState.Register(typeof(MyRandom), MyRandom.ResetState);
        WorldState.Register(typeof(MyForbbidenTextManager), MyForbbidenTextManager.UnloadData);
        WorldState.Register(typeof(MyUtilities), () => MyUtilities.mShuffleRandom = Random.Shared);
        WorldState.Register(typeof(MySoundManager), MySoundManager.ResetState);
        WorldState.Register(typeof(MyResourceManager), MyResourceManager.ResetState);
        WorldState.Register(typeof(MyViewManager), MyViewManager.ResetState);
        WorldState.Register(typeof(MyViewBooter), MyViewBooter.ResetState);
        WorldState.Register(typeof(MyViewFactories), MyViewFactories.ResetState);
        WorldState.Register(typeof(MyAssetBundleManager), () => MyAssetBundleManager.UnloadAll(isIncludeUnremovableCache: true));
        WorldState.Register(typeof(UI.MyViewDragHandler), () => UI.MyViewDragHandler.Item = null);
    }
}
