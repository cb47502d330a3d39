/*
 * Tests the caching and loading of MyResourceManager against real files in a temporary directory.
 * The constructor writes small assets, starts a HeadlessHost and puts a counting wrapper in place
 * of the manager's static storage. A test can then tell a cache hit from a load by looking at
 * Requests, at the manager's dictionaries and at the logged errors. Staged loads report through
 * callbacks, so those tests step the host to let them finish.
 */
using System.Buffers.Binary;
using LatticeDash.Platform;
using MyClasses;

namespace Framework.Tests;

public sealed class MyResourceManagerTests : IDisposable
{
    /// <summary>The stored assets, with every request to storage counted by path.</summary>
    private sealed class CountingStorage : IMyResourceStorage
    {
        /// <summary>
        /// Paths in the order they were asked for, with repeats and failed loads included; a path
        /// served from the cache leaves no entry.
        /// </summary>
        public readonly List<string> Requests = new();

        public object? Load(Type type, string path)
        {
            Requests.Add(path);
            return MyResourceStorage.Stored.Load(type, path);
        }

        public (AsyncOperation Operation, Func<object?> Result) LoadAsync(Type type, string path)
        {
            // Recorded when the load is started, not when it finishes, so tests can see which
            // staged request has been issued so far.
            Requests.Add(path);
            return MyResourceStorage.Stored.LoadAsync(type, path);
        }

        public Sprite[] LoadAllSprites(string path)
        {
            Requests.Add(path);
            return MyResourceStorage.Stored.LoadAllSprites(path);
        }
    }

    private readonly string _root = Directory.CreateTempSubdirectory("lattice-rm-").FullName;
    private readonly HeadlessHost _host;
    private readonly CountingStorage _storage = new();

    public MyResourceManagerTests()
    {
        WritePng("Images/a", 4, 4);
        WritePng("Images/b", 4, 4);
        WritePng("Images/c", 4, 4);
        WritePng("Images/Sheet", 8, 4);
        // Two sprites share the name x but differ in width, 2 and 4, so a test can tell which of
        // them a lookup chose.
        Write("Images/Sheet.sprite.json",
            """{ "sprites": [ { "name": "x", "rect": [0, 0, 2, 2] }, { "name": "y", "rect": [2, 0, 2, 2] }, { "name": "x", "rect": [4, 0, 4, 4] } ] }""");
        Write("Blueprints/Effects/Spark.json", """{ "name": "Spark" }""");
        Write("Shaders/Grayscale.fs", "void main() {}");
        foreach (var m in new[] { "MyAlphaMask", "MyDarkening", "MyGrayscale", "MyBlur" })
            Write($"Materials/{m}.material.json", """{ "shader": "Grayscale" }""");
        _host = new HeadlessHost(options: new HostOptions { ResourcesRoot = _root });
        // mStorage is a static field, so each test installs its own counter here and starts with
        // an empty request list.
        MyResourceManager.mStorage = _storage;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string relative, string text)
    {
        var file = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private void WritePng(string path, int width, int height)
    {
        // Just the start of a PNG: 8 signature bytes and a 25-byte IHDR chunk, made of length,
        // type, 13 data bytes and checksum. Width and height are big-endian at offsets 16 and 20.
        // There is no pixel data and the checksum stays zero, so these images serve only a reader
        // that takes the size from the header.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(8), 13);
        "IHDR"u8.CopyTo(bytes.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        var file = Path.Combine(_root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Log text for a path that was not found. The method name differs between direct and staged
    /// loads, so tests must pass the one that does the logging.
    /// </summary>
    private static string Missing(string method, string path) => $"[MyResourceManager] {method}(): Could not find file \"{path}\".";

    [Fact]
    public void ACachedPathIsServedFromTheCacheEvenWhenCachingIsOffLater()
    {
        var first = MyResourceManager.LoadSprite("Images/a");
        // isCache: false does not skip a lookup in the cache; the entry from the first call is
        // returned and storage is asked once.
        var second = MyResourceManager.LoadSprite("Images/a", isCache: false);
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(["Images/a"], _storage.Requests);
    }

    [Fact]
    public void WithCachingOffEveryCallGoesToStorageAndNothingIsKept()
    {
        Assert.NotNull(MyResourceManager.LoadTexture("Images/a", isCache: false));
        Assert.NotNull(MyResourceManager.LoadTexture("Images/a", isCache: false));
        Assert.Equal(2, _storage.Requests.Count);
        Assert.Empty(MyResourceManager.DictTexture);
    }

    [Fact]
    public void KeysAreExactPathsAndAskingForTheWrongKindIsNotFound()
    {
        Assert.NotNull(MyResourceManager.LoadBlueprint("Blueprints/Effects/Spark"));
        // Same letters in another case, and the cached entry must not answer for it. The next line
        // asks for an image as a material; both fail, log an error and leave nothing in the
        // dictionaries.
        Assert.Null(MyResourceManager.LoadBlueprint("blueprints/effects/spark"));
        Assert.Null(MyResourceManager.LoadMaterial("Images/a"));
        Assert.Single(MyResourceManager.DictBlueprint);
        Assert.Empty(MyResourceManager.DictMaterial);
        Assert.Equal([Missing("LoadBlueprint", "blueprints/effects/spark"), Missing("LoadMaterial", "Images/a")], Log.Errors);
    }

    [Fact]
    public void ASynchronousListKeepsOnePlaceForEachPathWithNullForTheMissing()
    {
        // The result lines up with the input by index, so a missing path must hold its place as
        // null.
        var sprites = MyResourceManager.LoadSprites(["Images/a", "Images/nope", "Images/c"]);
        Assert.Equal(3, sprites.Count);
        Assert.Equal("a", sprites[0]!.Name);
        Assert.Null(sprites[1]);
        Assert.Equal("c", sprites[2]!.Name);
        Assert.Equal([Missing("LoadSprite", "Images/nope")], Log.Errors);
    }

    [Fact]
    public void AStagedListLeavesOutTheMissingAndLoadsOnePathAtATime()
    {
        List<Sprite>? result = null;
        MyResourceManager.LoadAsyncSprites(["Images/a", "Images/nope", "Images/c"], list => result = list);
        Assert.Null(result);
        // The first request goes out during the call itself, and the second only after a frame. If
        // the paths were loaded together, all three would be listed here.
        Assert.Equal(["Images/a"], _storage.Requests);
        _host.Step();
        Assert.Equal(["Images/a", "Images/nope"], _storage.Requests);
        Assert.True(_host.StepUntil(() => result != null, 10));
        // Unlike the direct version, the missing path is dropped, so positions in this list no
        // longer match those of the input.
        Assert.Equal(["a", "c"], result!.Select(s => s.Name));
        Assert.Equal([Missing("_DoLoadAsyncSprites", "Images/nope")], Log.Errors);
    }

    [Fact]
    public void AStagedListTakesCachedPathsWithoutWaitingAndAnEmptyListStillCallsBack()
    {
        MyResourceManager.LoadSprite("Images/a");
        MyResourceManager.LoadSprite("Images/c");
        List<Sprite>? cached = null;
        List<Texture>? empty = null;
        // No frame is stepped in this test, so both callbacks must run before the call returns.
        // Callers cannot rely on the callback coming later.
        MyResourceManager.LoadAsyncSprites(["Images/a", "Images/c"], list => cached = list);
        MyResourceManager.LoadAsyncTextures([], list => empty = list);
        Assert.Equal(2, cached!.Count);
        Assert.Empty(empty!);
    }

    [Fact]
    public void AStagedLoadOfACachedPathCallsBackAtOnceAndOfAnUncachedOneInALaterFrame()
    {
        MyResourceManager.LoadMaterial("Materials/MyBlur");
        Material? now = null, later = null;
        MyResourceManager.LoadAsyncMaterial("Materials/MyBlur", m => now = m);
        Assert.NotNull(now);

        // This path is not in the cache, so the callback waits for a later frame, and by then the
        // material has also been stored.
        MyResourceManager.LoadAsyncMaterial("Materials/MyDarkening", m => later = m);
        Assert.Null(later);
        Assert.True(_host.StepUntil(() => later != null, 5));
        Assert.Same(later, MyResourceManager.DictMaterial["Materials/MyDarkening"]);
    }

    [Fact]
    public void AStagedLoadOfAMissingPathLogsAndCallsBackWithNull()
    {
        var called = false;
        // Starting with a real texture, and keeping a separate flag, tells a callback with null
        // apart from one that never came.
        Texture? result = new Texture("x", "x", 1, 1);
        MyResourceManager.LoadAsyncTexture("Images/nope", t => { called = true; result = t; });
        _host.StepUntil(() => called, 5);
        Assert.True(called);
        Assert.Null(result);
        Assert.Equal([Missing("_DoLoadAsyncTexture", "Images/nope")], Log.Errors);
    }

    [Fact]
    public void TwoStagedLoadsOfOneUncachedPathBothGoToStorage()
    {
        int calls = 0;
        MyResourceManager.LoadAsyncBlueprint("Blueprints/Effects/Spark", _ => calls++);
        // The second load starts before the first has finished and does not join it, so storage is
        // asked twice. Only the first may store its result, which leaves one entry.
        MyResourceManager.LoadAsyncBlueprint("Blueprints/Effects/Spark", _ => calls++, isCache: false);
        _host.StepUntil(() => calls == 2, 5);
        Assert.Equal(2, _storage.Requests.Count);
        Assert.Single(MyResourceManager.DictBlueprint);
    }

    [Fact]
    public void InACachedAtlasTheLaterSpriteOfANameWinsAndUncachedTheFirst()
    {
        // Without caching the sprites are searched in order, so the first x, of width 2, is found.
        // Caching puts them in a dictionary by name, where the later x, of width 4, replaces it
        // and three sprites leave two entries.
        var uncached = MyResourceManager.LoadSpriteFromAtlas("Images/Sheet", "x", isCache: false);
        Assert.Equal(2, uncached!.Rect.Width);
        Assert.Empty(MyResourceManager.DictAtlas);

        var cached = MyResourceManager.LoadSpriteFromAtlas("Images/Sheet", "x");
        Assert.Equal(4, cached!.Rect.Width);
        Assert.Equal(2, MyResourceManager.DictAtlas["Images/Sheet"].Count);
        MyResourceManager.LoadSpriteFromAtlas("Images/Sheet", "y");
        MyResourceManager.LoadAtlas("Images/Sheet");
        // One request came from the uncached lookup and one from filling the cache; the last two
        // calls were answered from the cache.
        Assert.Equal(2, _storage.Requests.Count);
    }

    [Fact]
    public void AtlasFailuresLogTheirOwnTexts()
    {
        // The cached route goes through LoadAtlas, so a missing atlas is logged twice, once by
        // each method. The uncached route logs only the second text, which makes four errors for
        // the four calls.
        Assert.Null(MyResourceManager.LoadSpriteFromAtlas("Images/NoSheet", "x"));
        Assert.Null(MyResourceManager.LoadSpriteFromAtlas("Images/NoSheet", "x", isCache: false));
        Assert.Null(MyResourceManager.LoadSpriteFromAtlas("Images/Sheet", "z"));
        Assert.Null(MyResourceManager.LoadSpriteFromAtlas("Images/Sheet", "z", isCache: false));
        Assert.Equal(
        [
            Missing("LoadAtlas", "Images/NoSheet"),
            "[MyResourceManager] LoadSpriteFromAtlas(): Could not find atlas \"Images/NoSheet\".",
            "[MyResourceManager] LoadSpriteFromAtlas(): Could not find sprite \"z\".",
            "[MyResourceManager] LoadSpriteFromAtlas(): Could not find sprite \"z\".",
        ], Log.Errors);
        // The one entry is Images/Sheet: the atlas stays cached although sprite z was not in it,
        // while the missing atlas left nothing behind.
        Assert.Single(MyResourceManager.DictAtlas);
    }

    [Fact]
    public void UnloadingEmptiesTheCachesSoTheNextLoadGoesToStorage()
    {
        // Nothing has been loaded yet, so this also checks that unloading an unknown atlas does no
        // harm.
        MyResourceManager.UnloadAtlas("Images/Sheet");
        MyResourceManager.LoadBlueprint("Blueprints/Effects/Spark");
        MyResourceManager.LoadMaterial("Materials/MyBlur");
        MyResourceManager.LoadTexture("Images/a");
        MyResourceManager.LoadSprite("Images/a");
        MyResourceManager.LoadAtlas("Images/Sheet");
        MyResourceManager.UnloadAll();
        Assert.Empty(MyResourceManager.DictBlueprint);
        Assert.Empty(MyResourceManager.DictMaterial);
        Assert.Empty(MyResourceManager.DictTexture);
        Assert.Empty(MyResourceManager.DictSprite);
        Assert.Empty(MyResourceManager.DictAtlas);
        // Drops the requests made while filling the caches, so the single entry below can only
        // come from the load after UnloadAll.
        _storage.Requests.Clear();
        MyResourceManager.LoadSprite("Images/a");
        Assert.Single(_storage.Requests);
    }

    [Fact]
    public void TheSharedMaterialsAreOneCachedInstanceEach()
    {
        var getters = new Func<Material?>[]
        {
            MyResourceManager.GetMaterialAlphaMask, MyResourceManager.GetMaterialDarkening,
            MyResourceManager.GetMaterialGrayscale, MyResourceManager.GetMaterialBlur,
        };
        // Each getter is called twice and must return the same instance, so eight calls lead to
        // four requests.
        foreach (var get in getters) Assert.Same(get(), get());
        // Names are sorted before the comparison, so the test does not depend on the dictionary's
        // order.
        Assert.Equal(["MyAlphaMask", "MyBlur", "MyDarkening", "MyGrayscale"], MyResourceManager.DictMaterial.Values.Select(m => m.Name).Order());
        Assert.Equal(4, _storage.Requests.Count);
    }
}
