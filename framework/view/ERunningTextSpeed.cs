namespace MyClasses;

/// <summary>How fast a running text scrolls at the least, in canvas units per second.</summary>
public enum ERunningTextSpeed
{
    Slow = 50,
    Normal = 100,
    Fast = 200,
}
