namespace MyClasses;

/// <summary>How <see cref="MyViewBooter"/> times the start of the screen system.</summary>
public enum EBootMode
{
    Instant = 0,
    FixedTimeDelay = 1,
    WaitForInitializing = 2,
}
