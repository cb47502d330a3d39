using LatticeDash.Platform;

namespace MyClasses;

/// <summary>Carries any data on a scene object for whoever put it there.</summary>
public sealed class MyViewAttachedData : Component
{
    public object? Data;
}
