/*
 * Checks how assets are found, read, cached, reported and released by the static Resources class.
 * Each test writes small files into the fixture's throw-away folder, loads them by a path without
 * extension, and compares the asset and the log with what the files hold. Loads are remembered by
 * path and kind, so a file must be written before its first load, and a later change shows only
 * once the cache is dropped. Asynchronous loads and unloading finish only when the host steps a
 * frame.
 */
using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit builds a new instance every time. Several tests
    /// count log entries without clearing the log first and depend on this fresh start.
    /// </summary>
    private readonly ResourceFixture _fx = new();
    private HeadlessHost Host => _fx.Host;

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("not a png at all")]
    [InlineData("")]
    public void AnImageThatCannotBeReadIsReportedOncePerPathUntilTheCacheIsCleared(string content)
    {
        _fx.Write("Images/Bad.png", content);
        _fx.Write("Images/Other.png", content);
        Log.Clear();
        for (int use = 0; use < 12; use++)
        {
            Assert.Null(Resources.Load<Sprite>("Images/Bad"));
            Assert.Null(Resources.Load<Texture>("Images/Bad"));
            Assert.Empty(Resources.LoadAll<Sprite>("Images/Bad"));
        }
        Assert.Null(Resources.Load<Sprite>("Images/Other"));
        // Thirty-seven failed loads leave two errors, one for each file: asking for a sprite, a
        // texture or the whole list shares the same report.
        Assert.Equal(2, Log.Errors.Count);
        Assert.Contains("Images/Bad.png", Log.Errors[0]);
        Assert.Contains("Images/Other.png", Log.Errors[1]);

        // Mended on the disk: a cleared cache reads it again.
        _fx.WritePng("Images/Bad.png", 4, 4);
        Resources.ClearCache();
        Assert.NotNull(Resources.Load<Sprite>("Images/Bad"));
    }

    [Fact]
    public void AnImageThatCannotBeReadIsReportedOnceInAWorldSceneThatUsesItInManyPlaces()
    {
        _fx.Write("Images/Bad.png", "not a png at all");
        _fx.WritePng("Images/Good.png", 4, 4);
        var renderer = """{"components": [ {"type": "SpriteRenderer", "fields": {"sprite": "Images/Bad"}} ]}""";
        var image = """{"components": [ {"type": "Image", "fields": {"sprite": "Images/Bad"}} ]}""";
        // With three dollar signs only triple braces insert a value, so the single braces of the
        // JSON stay literal. The bad image is used five times in the scene, and the good one is
        // the fourth child of World.
        _fx.Write("Scenes/Many.json", $$$"""
            [
              { "name": "World", "children": [ {{{renderer}}}, {{{renderer}}}, {{{renderer}}}, {"components": [ {"type": "SpriteRenderer", "fields": {"sprite": "Images/Good"}} ]} ] },
              { "name": "Canvas", "rect": {}, "children": [ {{{image}}}, {{{image}}} ] }
            ]
            """);
        Log.Clear();

        Assert.True(WorldScenes.Load("Many"));
        // The second load repeats all five bad uses, ten in all, and must add nothing to the log.
        Assert.True(WorldScenes.Load("Many"));

        // The file's fault once, and the first place that uses it; not every renderer on every load.
        Assert.Equal(2, Log.Errors.Count);
        Assert.Contains("Could not read \"Images/Bad.png\"", Log.Errors[0]);
        // The location is a zero-based path into the scene file: first root object, its first
        // child, that child's first component, then the field.
        Assert.Contains("/0/children/0/components/0 (SpriteRenderer).sprite: Sprite \"Images/Bad\" could not be loaded", Log.Errors[1]);
        // The failed siblings do not stop the scene: the good sprite is still set on its renderer.
        Assert.NotNull(Engine.Find("World")!.GetChild(3).GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// Holds one asset directly in a field and others inside a list, so the unload test shows that
    /// both kinds of reference keep an asset alive.
    /// </summary>
    private sealed class SpriteHolder : Component
    {
        public Sprite? Sprite;
        public List<Material> Materials = new();
    }

    [Theory]
    [InlineData("Settings/table.csv", "Settings/table", "a,b")]
    [InlineData("Configs/notes.txt", "Configs/notes", "hello")]
    [InlineData("Settings/View/config.json", "Settings/View/config", "{\"x\": 1}")]
    public void TextLoadsFromEachTextExtension(string file, string path, string text)
    {
        _fx.Write(file, text);
        var asset = Resources.Load<TextAsset>(path);
        Assert.NotNull(asset);
        Assert.Equal(text, asset.Text);
        // The asset's name is the last segment of its path, so "Settings/View/config" gives
        // "config".
        Assert.Equal(Path.GetFileName(path), asset.Name);
    }

    [Fact]
    public void EachAssetKindLoadsWithoutAGraphicsOrAudioDevice()
    {
        _fx.WritePng("Images/ball.png", 64, 32);
        _fx.Write("Shaders/Grayscale.fs", "void main() {}");
        _fx.Write("Materials/Gray.material.json", """{"shader": "Grayscale", "floats": {"amount": 0.75}, "colors": {"tint": "#FF000080"}, "mask": "Images/ball"}""");
        _fx.WriteFont("Fonts/Main.ttf");
        _fx.WriteWav("Sounds/click.wav", 22050, 11025);
        _fx.WriteOgg("Sounds/music.ogg", 44100, 44100 * 3);

        var texture = Resources.Load<Texture>("Images/ball");
        Assert.Equal((64, 32), (texture!.Width, texture.Height));
        // Loading alone creates no graphics handle; the size above comes from the file's header.
        Assert.Null(texture.Handle);

        var sprite = Resources.Load<Sprite>("Images/ball");
        // The sprite wraps the texture already loaded from the same path instead of reading the
        // file again. With no sidecar it covers the whole image and has its pivot at the centre.
        Assert.Same(texture, sprite!.Texture);
        Assert.Equal("ball", sprite.Name);
        Assert.Equal(new Rect(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);

        var material = Resources.Load<Material>("Materials/Gray");
        Assert.Equal(("Gray", "Grayscale"), (material!.Name, material.ShaderName));
        Assert.Equal(0.75f, material.GetFloat("amount"));
        // The colour string ends in its alpha: 80 in hexadecimal is 128.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), material.Colors["tint"]);
        Assert.Same(texture, material.MaskTexture);

        Assert.EndsWith("Main.ttf", Resources.Load<FontAsset>("Fonts/Main")!.File);
        // Length is in seconds: 11025 samples at 22050 a second make 0.5, and the stream's last
        // page at sample 132300 makes 3 at 44100.
        Assert.Equal(0.5f, Resources.Load<AudioClip>("Sounds/click")!.Length, 3);
        Assert.Equal(3f, Resources.Load<AudioClip>("Sounds/music")!.Length, 3);
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);
    }

    [Fact]
    public void AMountedFolderServesItsAssetsForOneWorldOnly()
    {
        var extra = Directory.CreateTempSubdirectory("lattice-mounted-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(extra, "note.txt"), "mounted");
            Resources.Mount(extra);
            Assert.Equal("mounted", Resources.Load<TextAsset>("note")!.Text);

            // The fixture closes this host again at the end of the test, so a second Dispose must
            // do no harm. The next world gets the same root but not the mounted folder, and the
            // note is gone with it.
            Host.Dispose();
            using var next = new HeadlessHost(options: new HostOptions { ResourcesRoot = _fx.Root });
            Assert.False(Resources.Exists<TextAsset>("note"));
        }
        finally
        {
            Directory.Delete(extra, recursive: true);
        }
    }

    [Fact]
    public void LoadsAreCachedByPathAndKindUntilTheRootChanges()
    {
        _fx.Write("Configs/a.txt", "one");
        var first = Resources.Load<TextAsset>("Configs/a");
        _fx.Write("Configs/a.txt", "two");
        Assert.Same(first, Resources.Load<TextAsset>("Configs/a"));
        // Setting the root drops the cache even when the folder is the same one.
        Resources.Root = _fx.Root;
        Assert.Equal("two", Resources.Load<TextAsset>("Configs/a")!.Text);
    }

    [Theory]
    [InlineData("Configs/a")]                 // a text file asked for as a texture
    [InlineData("Images/missing")]            // no such file
    [InlineData("../outside")]                // escapes the folder
    [InlineData("Images/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Images\\ball")]
    [InlineData("Images//ball")]
    [InlineData("")]
    public void WrongKindMissingOrEscapingPathsAreNotFound(string path)
    {
        _fx.Write("Configs/a.txt", "text");
        _fx.WritePng("Images/ball.png", 4, 4);
        // Puts a real image just outside the root, so a null result for the "../" paths shows that
        // they are refused and not merely that nothing is there. In the same way ball.png exists
        // for the two misspelt separators to miss.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_fx.Root)!, "outside.png"), File.ReadAllBytes(Path.Combine(_fx.Root, "Images/ball.png")));
        try
        {
            Assert.Null(Resources.Load<Texture>(path));
            Assert.Empty(Resources.LoadAll<Sprite>(path));
            Assert.Empty(Log.Errors);
            // A path that finds nothing is a warning; errors are kept for files that are there but
            // cannot be read.
            Assert.NotEmpty(Log.Warnings);
        }
        finally
        {
            // The file lies beside the fixture's folder, so deleting that folder would leave it
            // behind.
            File.Delete(Path.Combine(Path.GetDirectoryName(_fx.Root)!, "outside.png"));
        }
    }

    [Fact]
    public void FilesOfCompoundKindsAreNotTemplatesOrTexts()
    {
        _fx.Write("Shaders/Grayscale.fs", "");
        _fx.Write("Materials/Gray.material.json", """{"shader": "Grayscale"}""");
        _fx.WritePng("Images/ball.png", 4, 4);
        _fx.Write("Images/ball.sprite.json", """{"pivot": [0, 0]}""");

        // Adding ".json" to these paths names a file that exists, yet the compound endings belong
        // to materials and sprite sidecars, so a template or text load must not take them. The
        // material itself is found under its path without ".material".
        Assert.Null(Resources.Load<SceneObject>("Materials/Gray.material"));
        Assert.Null(Resources.Load<TextAsset>("Materials/Gray.material"));
        Assert.Null(Resources.Load<TextAsset>("Images/ball.sprite"));
        Assert.NotNull(Resources.Load<Material>("Materials/Gray"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void SidecarSetsPivotPixelsPerUnitAndBorder()
    {
        _fx.WritePng("Images/panel.png", 40, 20);
        _fx.Write("Images/panel.sprite.json", """{"pivot": [0, 1], "pixelsPerUnit": 20, "border": [4, 3, 2, 1]}""");

        var sprite = Resources.Load<Sprite>("Images/panel")!;
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        // World size is pixels divided by pixels per unit: 40 / 20 by 20 / 20.
        Assert.Equal(new Vector2(2, 1), sprite.WorldSize);
        Assert.Equal(new Vector4(4, 3, 2, 1), sprite.Border);
    }

    [Fact]
    public void AtlasLoadsAllItsSpritesAndSingleLoadGivesTheFirst()
    {
        _fx.WritePng("Images/blocks.png", 64, 32);
        // The pivot and pixels per unit at the top apply to every entry that does not set its own:
        // "red" takes the pivot (0.5, 0), while "blue" replaces it with (0, 0).
        _fx.Write("Images/blocks.sprite.json", """
            { "pixelsPerUnit": 32, "pivot": [0.5, 0],
              "sprites": [
                { "name": "red", "rect": [0, 0, 32, 32] },
                { "name": "blue", "rect": [32, 0, 32, 32], "pivot": [0, 0], "border": [1, 1, 1, 1] } ] }
            """);

        var all = Resources.LoadAll<Sprite>("Images/blocks");
        Assert.Equal(new[] { "red", "blue" }, all.Select(s => s.Name));
        Assert.Equal(new Rect(32, 0, 32, 32), all[1].Rect);
        Assert.Equal(new Vector2(0.5f, 0), all[0].Pivot);
        Assert.Equal(new Vector2(0, 0), all[1].Pivot);
        Assert.Equal(new Vector4(1, 1, 1, 1), all[1].Border);
        Assert.Equal(1f, all[0].WorldSize.X);
        Assert.Same(all[0].Texture, all[1].Texture);
        // A single load and a list load share the same sprite objects, and the order is that of
        // the sidecar.
        Assert.Same(all[0], Resources.Load<Sprite>("Images/blocks"));
        Assert.Same(all[0], Resources.LoadAll<Sprite>("Images/blocks")[0]);
    }

    [Fact]
    public void AtlasEntryOutsideTheImageLogsOneErrorAndTheOthersLoad()
    {
        _fx.WritePng("Images/blocks.png", 64, 32);
        // Entry "b" would reach x = 40 + 32 = 72 in an image 64 wide. Only that entry is left out,
        // and the error names it by its zero-based index.
        _fx.Write("Images/blocks.sprite.json", """
            {"sprites": [ {"name": "a", "rect": [0, 0, 32, 32]}, {"name": "b", "rect": [40, 0, 32, 32]}, {"name": "c", "rect": [32, 0, 32, 32]} ]}
            """);

        Assert.Equal(new[] { "a", "c" }, Resources.LoadAll<Sprite>("Images/blocks").Select(s => s.Name));
        var error = Assert.Single(Log.Errors);
        Assert.Contains("Images/blocks.sprite.json: /sprites/1/rect:", error);
    }

    /// <summary>
    /// An unknown shader name or a bad value still yields a material, but a missing shader field or
    /// broken JSON yields none. The line feed in the last case puts the fault on the second line,
    /// which the message must report.
    /// </summary>
    [Theory]
    [InlineData("""{"shader": "Missing"}""", "Materials/Bad.material.json: /shader: no shader \"Missing\"", true)]
    [InlineData("""{"shader": "Grayscale", "floats": {"amount": "x"}}""", "Materials/Bad.material.json: /floats/amount:", true)]
    [InlineData("""{"floats": {}}""", "Materials/Bad.material.json: /shader:", false)]
    [InlineData("""{"shader": "Grayscale",""" + "\n" + """ "floats": {"a" 1}}""", "Materials/Bad.material.json: line 2, column", false)]
    public void BadMaterialLogsOneErrorAndLoadsWhatItCan(string json, string expected, bool loads)
    {
        _fx.Write("Shaders/Grayscale.fs", "");
        _fx.Write("Materials/Bad.material.json", json);

        Assert.Equal(loads, Resources.Load<Material>("Materials/Bad") != null);
        // Assert.Single also fails on a second error, so one fault may be reported only once.
        Assert.Contains(expected, Assert.Single(Log.Errors));
    }

    [Theory]
    [InlineData("Images/bad.png", "Images/bad", typeof(Texture))]
    [InlineData("Sounds/bad.wav", "Sounds/bad", typeof(AudioClip))]
    [InlineData("Sounds/bad.ogg", "Sounds/bad", typeof(AudioClip))]
    [InlineData("Fonts/bad.ttf", "Fonts/bad", typeof(FontAsset))]
    public void FileThatIsNotOfItsKindLogsAndYieldsNull(string file, string path, Type kind)
    {
        _fx.Write(file, "this is not a binary asset at all");
        // The kind comes from the test data, so this uses the overload that takes a Type instead
        // of a type argument.
        Assert.Null(Resources.Load(kind, path));
        Assert.Contains(file, Assert.Single(Log.Errors));
    }

    [Fact]
    public void AsyncLoadCompletesInALaterFrameEvenWhenCached()
    {
        _fx.Write("Configs/a.txt", "text");
        var cached = Resources.Load<TextAsset>("Configs/a");

        var request = Resources.LoadAsync<TextAsset>("Configs/a");
        var missing = Resources.LoadAsync<TextAsset>("Configs/none");
        // Even the cached asset is not ready before the next frame, so callers see the same order
        // of events whether or not the file was read earlier.
        Assert.False(request.IsDone);
        Host.Step();
        Assert.True(request.IsDone);
        Assert.Same(cached, request.Asset);
        Assert.True(missing.IsDone);
        // A missing asset completes its request with null instead of leaving the caller waiting.
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void UnloadUnusedReleasesOnlyWhatTheWorldNoLongerReferences()
    {
        _fx.WritePng("Images/kept.png", 4, 4);
        _fx.WritePng("Images/dropped.png", 4, 4);
        _fx.WritePng("Images/masked.png", 4, 4);
        _fx.Write("Shaders/Mask.fs", "");
        _fx.Write("Materials/Masked.material.json", """{"shader": "Mask", "mask": "Images/masked"}""");
        var kept = Resources.Load<Sprite>("Images/kept")!;
        var dropped = Resources.Load<Sprite>("Images/dropped")!;
        var material = Resources.Load<Material>("Materials/Masked")!;
        // The holder is what ties assets to the world: the sprite through its field, the material
        // through its list, and the mask texture only through the material. The dropped sprite is
        // held by nothing but a local variable, which does not count as a reference.
        var holder = new SceneObject("holder").AddComponent<SpriteHolder>();
        holder.Sprite = kept;
        holder.Materials.Add(material);
        var released = new List<object>();
        // Kept in a variable because the same delegate has to be removed again below; the event is
        // static and would otherwise go on calling it after this test.
        Action<IReadOnlyList<object>> listener = assets => released.AddRange(assets);
        Resources.AssetsReleased += listener;
        try
        {
            var operation = Resources.UnloadUnusedAssetsAsync();
            // The release waits for the next frame, so nothing may be checked before the step.
            Assert.False(operation.IsDone);
            Host.Step();
            Assert.True(operation.IsDone);
        }
        finally
        {
            Resources.AssetsReleased -= listener;
        }

        Assert.Contains(dropped, released);
        Assert.Contains(dropped.Texture, released);
        Assert.DoesNotContain(kept, released);
        Assert.DoesNotContain(kept.Texture, released);
        Assert.DoesNotContain(material, released);
        Assert.DoesNotContain(material.MaskTexture!, released);
        Assert.Same(kept, Resources.Load<Sprite>("Images/kept"));
        // The released sprite has also left the cache, so the path is read again into a new
        // object, while the kept one above is still the same instance.
        Assert.NotSame(dropped, Resources.Load<Sprite>("Images/dropped"));
    }
}
