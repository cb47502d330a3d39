namespace MyClasses;

/// <summary>Where a screen object is in its lifecycle; the view manager moves it along once per frame.</summary>
public enum EBaseState
{
    Idle = 0,
    LoadAssetBundle = 1,
    Init = 2,
    Enter = 3,
    Visible = 4,
    Update = 5,
    Exit = 6,
    Invisible = 7,
}
