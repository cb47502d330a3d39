namespace MyClasses;

/// <summary>The loading state of a world scene as the view manager switches between them.</summary>
public enum EWorldSceneState
{
    Idle = 0,
    Unload = 1,
    Unloading = 2,
    Load = 3,
    Loading = 4,
    PosLoad = 5,
    Update = 6,
}
