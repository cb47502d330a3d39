using LatticeDash;
using LatticeDash.Platform;
using SkiaSharp;

namespace Game.Tests;

/// <summary>Every spirit reads against the blocks of every map: by its own colours, or by the dark rim under it.</summary>
public sealed class SpiritReadabilityTests
{
    // A contrast ratio a silhouette is plainly seen at (the 3:1 asked of large shapes on screens).
    private const double READABLE_CONTRAST = 3.0;

    public static TheoryData<int> McIds() => new(Enumerable.Range(1, DataManager.MC_COUNT));

    [Theory]
    [MemberData(nameof(McIds))]
    public void TheSpiritStandsOutAgainstEveryBlockColourOfEveryMap(int mcId)
    {
        using var t = new TrackFixture();
        var data = DataManager.Instance;
        data.RunMcId = mcId;
        t.Start(EGameMode.Endless);
        var unreadable = new List<string>();
        var seen = 0;
        foreach (var map in data.Maps)
        {
            data.RunMapId = map.Id;
            var colours = new HashSet<Color>();
            // A run picks one of the map's three colours at random: play runs until each has come up.
            for (long seed = 1; colours.Count < 3 && seed < 60; seed++)
            {
                SharedRandom.Seed(seed);
                t.Play.Reload();
                var block = t.Controller.BlockColor;
                if (!colours.Add(block)) continue;
                var body = t.Controller.McFx!.Find("Body")!.GetComponent<SpriteRenderer>()!;
                // A rim: the body's own silhouette, larger, drawn right under it.
                var rim = t.Controller.McFx.Find(GameController.RIM_PATH)?.GetComponent<SpriteRenderer>();
                Assert.NotNull(rim);
                Assert.Same(body.Sprite, rim!.Sprite);
                Assert.True(rim.SortingOrder < body.SortingOrder && rim.Transform.LossyScale.X > body.Transform.LossyScale.X * 1.05f);
                var byBody = Contrast(MeanColour(body.Sprite!.Texture.File), block);
                var byRim = Contrast(Over(rim.Color, block), block);
                if (Math.Max(byBody, byRim) < READABLE_CONTRAST) unreadable.Add($"{map.Name} {block.ToHex()} (body {byBody:F2}, rim {byRim:F2})");
            }
            Assert.Equal(3, colours.Count);
            seen += colours.Count;
        }
        Assert.Equal(3 * DataManager.MAP_COUNT, seen);
        Assert.True(unreadable.Count == 0, $"{data.Mcs[mcId - 1].Name} is hard to see on: {string.Join("; ", unreadable)}");
    }

    /// <summary>The body's mean colour, each pixel weighted by how opaque it is.</summary>
    private static Color MeanColour(string file)
    {
        using var codec = SKCodec.Create(file);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        double r = 0, g = 0, b = 0, weight = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                var a = c.Alpha / 255.0;
                (r, g, b, weight) = (r + c.Red * a, g + c.Green * a, b + c.Blue * a, weight + a);
            }
        Assert.True(weight > 0);
        return new Color((float)(r / weight / 255), (float)(g / weight / 255), (float)(b / weight / 255));
    }

    private static Color Over(Color top, Color under) =>
        new(under.R + (top.R - under.R) * top.A, under.G + (top.G - under.G) * top.A, under.B + (top.B - under.B) * top.A);

    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }
}
