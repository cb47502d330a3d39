using System.Numerics;
using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;
using SkiaSharp;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>Drawing lean (layers only where they have pixels, their opaque parts without blending, the spirits'
/// blurred rims from copies worked out ahead, plain colour without a texture) leaves the picture in the window
/// as it was: every map's background, every spirit over it, and the main menu, the same frame drawn both ways.</summary>
public sealed class TrimmedBackgroundWindowTests(ITestOutputHelper output)
{
    // Cut pieces meet where the whole quad had no edge, and their corners are worked out again: the GPU may
    // round a sample a step differently there.
    private const int MAX_CHANNEL_DIFFERENCE = 3;
    // The rim's copy is blurred from the texture and then made smaller for its mipmaps, where the shader
    // blurred the smaller copies; drawn five times its size, the copy is smoothed between its own texels
    // (the game never draws it so large). Either is a step or a few at the rim's edge.
    private const int MAX_RIM_DIFFERENCE = 6;
    private const int MAX_CLOSE_UP_DIFFERENCE = 10;

    [WindowFact]
    public void EveryMapAndTheMainMenuLookTheSameTrimmedAndWhole()
    {
        var folder = Directory.CreateTempSubdirectory("lattice-trim-").FullName;
        try
        {
            using var window = new WindowHost(540, 960, options: GameBoot.WithGameData(null));
            var problems = new List<string>();
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.OrthographicSize = 0.9f;
            // The same frame both ways: nothing moves between the two pictures.
            Time.TimeScale = 0f;
            var maps = new DataManager().Maps;
            Assert.Equal(DataManager.MAP_COUNT, maps.Length);
            foreach (var map in maps)
            {
                var template = Resources.Load<SceneObject>(GameController.BLUEPRINT_FOLDER + map.Blueprint);
                Assert.True(template != null, $"no template for map {map.Id}");
                var background = Templates.Instantiate(template);
                background.Transform.LocalPosition = Vector3.Zero;
                window.Run(3);
                for (int i = 0; i < 60 && window.Renderer.StillSprites < 2; i++) window.Run(1);
                output.WriteLine($"map {map.Id}: still {window.Renderer.StillSprites}");
                // The window has read the layers' pixels: the silhouettes are cut, the sky goes unblended, and
                // the sky and its light, standing still, come from one copy made of them.
                Assert.True(window.Renderer.StillSprites >= 2, $"map {map.Id}: the sky is drawn again every frame");
                var layers = background.GetComponentsInChildren<SpriteRenderer>().Select(r => r.Sprite!.Texture).Distinct().ToList();
                var far = layers.Single(t => t.Path.EndsWith("/Far", StringComparison.Ordinal));
                Assert.True(far.Content is { CoveredShare: < 0.9f }, $"map {map.Id}: the far layer is drawn whole");
                Assert.True(layers.Single(t => t.Path.EndsWith("/Sky", StringComparison.Ordinal)).Content is { OpaqueShare: 1f }, $"map {map.Id}: the sky is blended");
                problems.AddRange(Compare(window, folder, $"map {map.Id} ({map.Blueprint})"));
                background.DestroyImmediate();
            }

            // The spirits over a map, as the game draws them and close up (drawn larger than their textures).
            var scenery = Templates.Instantiate(Resources.Load<SceneObject>(GameController.BLUEPRINT_FOLDER + maps[0].Blueprint)!);
            foreach (var mc in new DataManager().Mcs)
            {
                var spirit = Templates.Instantiate(Resources.Load<SceneObject>(GameController.BLUEPRINT_FOLDER + mc.Blueprint)!);
                spirit.Transform.LocalPosition = Vector3.Zero;
                var rim = spirit.GetComponentsInChildren<SpriteRenderer>().Single(r => r.Material != null).Sprite!.Texture;
                foreach (var size in (float[])[0.9f, 0.12f])
                {
                    camera.OrthographicSize = size;
                    window.Run(2);
                    // The rim's copy is worked out on a worker: the frames before it is there run the shader.
                    for (int i = 0; i < 300 && !window.Backend.DrawsBaked(rim); i++) window.Run(1);
                    Assert.True(window.Backend.DrawsBaked(rim), $"spirit {mc.Id}: its rim is still drawn through the shader");
                    problems.AddRange(Compare(window, folder, $"spirit {mc.Id} ({mc.Blueprint}) at {size}", size < 0.5f ? MAX_CLOSE_UP_DIFFERENCE : MAX_RIM_DIFFERENCE));
                }
                spirit.DestroyImmediate();
                camera.OrthographicSize = 0.9f;
            }
            scenery.DestroyImmediate();
            camera.SceneObject.DestroyImmediate();
            Time.TimeScale = 1f;

            MyViewBooter.SetFadeInDefaultScene(false);
            GameBoot.Start();
            for (int i = 0; i < 600 && !(MyViewManager.HasInstance && MyViewManager.Instance.CurrentScene is { ID: ESceneID.MainMenuScene, State: EBaseState.Update }); i++) window.Run(1);
            window.Run(30);
            Time.TimeScale = 0f;
            problems.AddRange(Compare(window, folder, "main menu"));
            // The buttons are drawn at about two thirds of their art: one level, smoothly, not trilinear.
            var button = Resources.Load<Texture>("Images/UI/View/Button");
            Assert.True(button != null && RaylibRenderBackend.SampledLevel(button) is >= 0, "the menu's buttons are sampled trilinear");
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Sampling one mipmap level where trilinear filtering blends two is sharper at the art's edges: a few
    // pixels at a small icon's or a spirit's outline change by up to a third, the rest by a step or none.
    // One level is also what the software renderer fills with its 8-bit rectangle code, which rounds a
    // smooth sample a step or two off the general path's (at most 5/255 on the spirits drawn larger than
    // their art, a mean of 0.28).
    private const double MAX_ONE_LEVEL_MEAN = 0.3;
    private const double MAX_ONE_LEVEL_SHARE_OVER_32 = 0.002;

    private IEnumerable<string> Compare(WindowHost window, string folder, string what, int limit = MAX_CHANNEL_DIFFERENCE)
    {
        var whole = Path.Combine(folder, "whole.png");
        var trimmed = Path.Combine(folder, "trimmed.png");
        var oneLevel = Path.Combine(folder, "one-level.png");
        window.Renderer.DrawsLean = false;
        Assert.True(window.SaveScreenshot(whole));
        // Trimming, the still copy and the baked blur against drawing whole, both sampling mipmaps trilinear.
        window.Renderer.DrawsLean = true;
        window.Backend.SamplesOneMipmapLevel = false;
        Assert.True(window.SaveScreenshot(trimmed));
        window.Backend.SamplesOneMipmapLevel = true;
        Assert.True(window.SaveScreenshot(oneLevel));
        using var a = Decode(whole);
        using var b = Decode(trimmed);
        using var c = Decode(oneLevel);
        var (max, mean, _) = Difference(a.GetPixelSpan(), b.GetPixelSpan());
        output.WriteLine($"{what}: max {max}, mean {mean:F4}");
        if (max > limit) yield return $"{what}: trimmed differs from whole by up to {max}/255 (mean {mean:F4})";
        var (levelMax, levelMean, over) = Difference(b.GetPixelSpan(), c.GetPixelSpan());
        output.WriteLine($"{what}: one mipmap level against trilinear: max {levelMax}, mean {levelMean:F4}, share over 32 {over:F5}");
        if (levelMean > MAX_ONE_LEVEL_MEAN || over > MAX_ONE_LEVEL_SHARE_OVER_32)
            yield return $"{what}: one mipmap level differs from trilinear by a mean of {levelMean:F4}, {over:P3} of the pixels by more than 32";
    }

    private static SKBitmap Decode(string file)
    {
        using var codec = SKCodec.Create(file);
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, bitmap.GetPixels()));
        return bitmap;
    }

    private static (int Max, double Mean, double ShareOver32) Difference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        int max = 0, over = 0;
        long sum = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int pixel = 0;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(a[i + c] - b[i + c]);
                sum += d;
                pixel = Math.Max(pixel, d);
            }
            max = Math.Max(max, pixel);
            if (pixel > 32) over++;
        }
        return (max, sum / (a.Length / 4 * 3.0), over / (a.Length / 4.0));
    }
}
