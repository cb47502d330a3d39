/*
 * Checks the images under Resources against ArtCatalog in both directions, then loads sprites and
 * effect templates the way the game does. One theory repaints each catalogue piece and compares it
 * with its PNG and sidecar, and another test looks for PNGs that no piece makes. The remaining
 * tests take names from DataManager's tables, or fixed paths, and resolve them through Resources.
 * xUnit constructs the class anew for each case, so every case runs with its own host, which
 * Dispose ends.
 */
using LatticeDash;
using LatticeDash.Platform;
using LatticeDash.Tools.ArtGenerator;
using SkiaSharp;

namespace Game.Tests;

/// <summary>The committed images are the art generator's output, and every picture the tables name is there.</summary>
public class ArtContentTests : IDisposable
{
    // Skia picks its drawing routines by processor, so anti-aliased edges and gradients may round differently
    // on another machine; a committed image counts as reproduced when every premultiplied channel is this close.
    private const int CHANNEL_TOLERANCE = 6;

    // The shipped Resources folder, progress in memory.
    private readonly HeadlessHost _host = new(options: new HostOptions { InMemorySettings = true });

    public void Dispose() => _host.Dispose();

    private static string ImagesFolder() => Path.Combine(SourceTree.Resources, "Images");

    /// <summary>
    /// Hands out paths instead of the pieces themselves, because xUnit can list and rerun each case
    /// by a plain string; the test looks the piece up again.
    /// </summary>
    public static TheoryData<string> Pieces() => new(ArtCatalog.All.Select(p => p.Path));

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Generator_ReproducesTheCommittedImage(string path)
    {
        // Single also fails when two pieces share a path, where one image would overwrite the
        // other.
        var piece = ArtCatalog.All.Single(p => p.Path == path);
        var file = Path.Combine(ImagesFolder(), path + ".png");
        Assert.True(File.Exists(file), $"{path}.png is missing; run `dotnet run --project tools/ArtGenerator` and commit the result.");

        using var picture = piece.Paint();
        var committed = File.ReadAllBytes(file);
        // Equal bytes settle it without decoding. Otherwise the pixels decide, since a tiny
        // rounding difference changes the compressed file as well.
        if (!picture.ToPng().AsSpan().SequenceEqual(committed))
        {
            using var bitmap = Decode(committed);
            // The size must match before the pixels are compared: WorstDifference walks both
            // arrays by the length of the first and would run past the end of a smaller image.
            Assert.Equal((piece.Width, piece.Height), (bitmap.Width, bitmap.Height));
            var (worst, at) = WorstDifference(picture.ToRgba(), bitmap.Bytes);
            // The pixel index counts row by row, so in a picture 64 wide index 130 is reported as
            // 2, 2.
            Assert.True(worst <= CHANNEL_TOLERANCE,
                $"{path}.png differs from the generator by {worst}/255 at pixel {at % piece.Width}, {at / piece.Width}; regenerate and commit it.");
        }

        var sidecar = Path.Combine(ImagesFolder(), path + ".sprite.json");
        // A piece with no metadata, or with default metadata, must have no sidecar at all, so a
        // leftover one fails here.
        if (piece.Meta is { IsDefault: false } meta) Assert.Equal(meta.ToJson(), File.ReadAllText(sidecar));
        else Assert.False(File.Exists(sidecar), $"{path}.sprite.json is not the generator's");
    }

    [Fact]
    public void ImagesFolder_HoldsOnlyTheGeneratorsImages()
    {
        var root = ImagesFolder();
        var made = ArtCatalog.All.Select(p => p.Path).ToHashSet();
        // Turns each file into the catalogue's form of path: relative, with forward slashes and
        // without the four characters of ".png", so Blocks\Block.png becomes Blocks/Block.
        var stray = Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^4])
            .Where(p => !made.Contains(p)).ToList();
        Assert.True(stray.Count == 0,
            $"Images not made by tools/ArtGenerator: {string.Join(", ", stray)}. Paint them in its catalogue (ArtCatalog) so a fresh clone can remake them.");
    }

    [Fact]
    public void EveryPictureTheGeneralTableNames_LoadsAsASprite()
    {
        var data = new DataManager();
        var names = data.Mcs.Select(m => m.Image).Concat(data.Maps.Select(m => m.Image)).ToList();
        // Characters and maps together name 15 different pictures; a table row that brings a new
        // picture must raise this number.
        Assert.Equal(15, names.Distinct().Count());
        foreach (var name in names)
        {
            var sprite = Resources.Load<Sprite>("Images/" + name);
            Assert.True(sprite != null, $"no sprite at Images/{name}");
            Assert.InRange(sprite.Texture.Width, 64, 256);
        }
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TrackSprites_PlaceTheirPivotAtTheTopFaceAndKeepTheLatticeScale()
    {
        var block = Resources.Load<Sprite>("Images/Blocks/Block");
        Assert.NotNull(block);
        // The top face spans two lattice steps less the seam between neighbours.
        Assert.InRange(block.Rect.Width / block.PixelsPerUnit, 0.225f, 0.24f);
        // The pivot is a fraction of the height, so this turns it into pixels. The check below
        // wants it 94 pixels under the top edge whatever the height: a sprite 200 high needs 106,
        // give or take half a pixel.
        var topFaceCentreFromBottom = block.Pivot.Y * block.Rect.Height;
        Assert.Equal(block.Rect.Height - 94f, topFaceCentreFromBottom, 0.5f);
        Assert.NotNull(Resources.Load<Sprite>("Images/Pickups/Diamond"));
        Assert.NotNull(Resources.Load<Sprite>("Images/Pickups/Gas"));
    }

    /// <summary>
    /// Being static, this cannot use the instance's host; it reads the tables through a DataManager
    /// of its own.
    /// </summary>
    public static TheoryData<string, string> EffectTemplates()
    {
        var data = new DataManager();
        var rows = new TheoryData<string, string>();
        foreach (var mc in data.Mcs)
        {
            rows.Add("body", mc.Blueprint);
            rows.Add("hit", mc.BlueprintHit);
            // A character may have no trail. An empty name gets no row, as it would only look up
            // the bare folder path.
            if (mc.BlueprintTrail.Length > 0) rows.Add("trail", mc.BlueprintTrail);
        }
        foreach (var map in data.Maps) rows.Add("map", map.Blueprint);
        return rows;
    }

    [Theory]
    [MemberData(nameof(EffectTemplates))]
    public void EveryTemplateTheGeneralTableNames_InstantiatesWithItsPartsAndPictures(string kind, string name)
    {
        var prototype = Resources.Load<SceneObject>("Blueprints/Effects/" + name);
        Assert.True(prototype != null, $"no template at Blueprints/Effects/{name}");
        var copy = Templates.Instantiate(prototype);
        // Looked at before any stepping, so a message here comes from loading or instantiating and
        // not from play.
        Assert.Empty(Log.Errors);
        Assert.Empty(Log.Warnings);

        // Assert.All passes on an empty list, so this and the emitter check only rule out missing
        // pictures; the cases below demand the parts themselves.
        Assert.All(copy.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.NotNull(r.Sprite));
        var emitters = copy.GetComponentsInChildren<ParticleEmitter>(true);
        Assert.All(emitters, e => Assert.NotNull(e.Sprite));
        switch (kind)
        {
            case "body":
                // Without an Animator the expression is null, which Assert.True rejects just like
                // a missing state.
                Assert.True(copy.GetComponent<Animator>()?.HasState("Idle"), $"{name} does not float");
                Assert.NotEmpty(copy.GetComponentsInChildren<SpriteRenderer>());
                break;
            case "hit":
                Assert.NotEmpty(emitters);
                Assert.All(emitters, e => Assert.False(e.Looping));
                // At least one emitter must throw ten or more particles at once, with a particle
                // limit that does not cut the burst short.
                Assert.Contains(emitters, e => e.Burst >= 10 && e.MaxParticles >= e.Burst);
                break;
            case "trail":
                Assert.NotNull(copy.GetComponent<TrailRenderer>()?.Sprite);
                break;
            case "map":
                Assert.True(copy.GetComponent<Animator>()?.HasState("Drift"), $"{name} does not move");
                Assert.Contains(emitters, e => e.Looping && e.Rate > 0 && e.Space == ParticleSpace.Local);
                Assert.True(copy.GetComponentsInChildren<SpriteRenderer>().Count >= 3, $"{name} has too few layers");
                break;
        }
        // A few seconds of play: the animations find every object they drive and the effects draw.
        _host.StepSeconds(2);
        Assert.Empty(Log.Warnings);
        Assert.Empty(Log.Errors);
        copy.DestroyImmediate();
    }

    /// <summary>
    /// Decodes to four bytes a pixel in RGBA order with straight alpha, the layout WorstDifference
    /// indexes; the platform's default order may be BGRA. The caller owns the bitmap and disposes
    /// it.
    /// </summary>
    private static SKBitmap Decode(byte[] png)
    {
        using var codec = SKCodec.Create(new MemoryStream(png));
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        return bitmap;
    }

    // The largest premultiplied channel difference, so the colour under a transparent pixel does not count.
    private static (int worst, int pixel) WorstDifference(byte[] a, byte[] b)
    {
        int worst = 0, at = 0;
        for (int i = 0; i < a.Length; i += 4)
            for (int ch = 0; ch < 4; ch++)
            {
                // Colour is scaled by its alpha, and alpha is compared as it is. Reds of 200 and
                // 100 at alpha 51 count as 40 and 20, a difference of 20; at alpha 0 both count as
                // 0.
                int pa = ch == 3 ? a[i + 3] : a[i + ch] * a[i + 3] / 255;
                int pb = ch == 3 ? b[i + 3] : b[i + ch] * b[i + 3] / 255;
                // Strictly greater keeps the first pixel that shows the worst difference; i / 4
                // turns the byte offset into a pixel index.
                if (Math.Abs(pa - pb) > worst) (worst, at) = (Math.Abs(pa - pb), i / 4);
            }
        return (worst, at);
    }
}
