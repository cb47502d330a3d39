namespace MyClasses;

/// <summary>How long a toast stays, in seconds.</summary>
public enum EToastDuration
{
    Short = 2,
    Medium = 4,
    Long = 6,
}
