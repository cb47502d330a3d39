using LatticeDash.Platform;

namespace MyClasses;

/// <summary>Where the resource manager's loads go: the assets stored with the application. Tests put a
/// counting or failing storage in its place.</summary>
internal interface IMyResourceStorage
{
    object? Load(Type type, string path);

    /// <summary>A load that completes in a later frame; <c>Result</c> is read once <c>Operation</c> is done.</summary>
    (AsyncOperation Operation, Func<object?> Result) LoadAsync(Type type, string path);

    /// <summary>Every sprite stored at the path, in the order the atlas lists them; empty when there is none.</summary>
    Sprite[] LoadAllSprites(string path);
}

internal sealed class MyResourceStorage : IMyResourceStorage
{
    public static readonly MyResourceStorage Stored = new();

    public object? Load(Type type, string path) => Resources.Load(type, path);

    public (AsyncOperation Operation, Func<object?> Result) LoadAsync(Type type, string path)
    {
        var request = Resources.LoadAsync(type, path);
        return (request, () => request.Asset);
    }

    public Sprite[] LoadAllSprites(string path) => Resources.LoadAll<Sprite>(path);
}
