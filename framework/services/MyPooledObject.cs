using LatticeDash.Platform;

namespace MyClasses;

/// <summary>Marks a copy made by a pool and names the pool, by its template path, that takes it back.</summary>
public class MyPooledObject : Component
{
    public string? mPool;

    public string? Pool => mPool;

    public void SetPool(string pool) => mPool = pool;
}
