using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>The lean ways of drawing the same picture: the still copy of the first sprites, the blur worked out
/// ahead, and the tally of where a frame's pixels go.</summary>
public sealed class LeanDrawTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingBackend _backend = new() { KeepsStill = true };
    private readonly SceneRenderer _renderer;

    public LeanDrawTests()
    {
        _host = new HeadlessHost();
        _renderer = new SceneRenderer(_backend);
        Engine.Renderer = _renderer;
    }

    public void Dispose() => _host.Dispose();

    private SpriteRenderer? _spirit;

    // Frames in which the spirit moves a little each time, as it does in a run.
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_spirit != null) _spirit.Transform.LocalPosition += new Vector3(0.01f, 0, 0);
            _host.Step(1);
        }
    }

    // A sky and a light over it, each wider and taller than the screen, and a spirit that moves over them.
    private (SpriteRenderer Sky, SpriteRenderer Light, SpriteRenderer Spirit) Scenery()
    {
        Scene.Camera(size: 1f);
        var sky = Scene.SpriteRenderer("Sky", -1000);
        sky.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var light = Scene.SpriteRenderer("Light", -995, new Color(1f, 1f, 1f, 0.25f));
        light.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        var spirit = Scene.SpriteRenderer("Spirit", 900);
        spirit.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        _spirit = spirit;
        return (sky, light, spirit);
    }

    [Fact]
    public void SpritesThatStandStillAreDrawnOnceIntoACopyAndEachFrameStartsFromIt()
    {
        var (sky, light, _) = Scenery();
        Step(6);
        Assert.Equal(2, _renderer.StillSprites);
        Assert.Equal(1, _backend.StillsMade);
        // The copy holds the sky and the light, over the camera's colour, in their order.
        Assert.Equal(["clear", "mesh", "mesh"], _backend.StillCalls.Select(c => c.Kind));
        Assert.Equal(sky.Sprite!.Texture, _backend.StillCalls[1].Texture);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f).A8, _backend.StillCalls[2].Color.A8);
        // The frame: the camera's clear, the copy, then only the spirit.
        Assert.Equal(["clear", "still", "mesh"], _backend.Calls.Select(c => c.Kind));

        // Frames that change nothing in it keep the copy.
        Step(5);
        Assert.Equal(1, _backend.StillsMade);

        // The light changing draws everything again at once; once it has stood still again, a new copy.
        light.Color = new Color(1f, 1f, 1f, 0.5f);
        Step(1);
        Assert.Equal(0, _renderer.StillSprites);
        Assert.Equal(["clear", "mesh", "mesh", "mesh"], _backend.Calls.Select(c => c.Kind));
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f).A8, _backend.Calls[2].Color.A8);
        Step(5);
        Assert.Equal(2, _backend.StillsMade);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f).A8, _backend.StillCalls[2].Color.A8);
        Assert.Equal(["clear", "still", "mesh"], _backend.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void NoCopyIsMadeDrawingWholeForTooLittleOrWhereTheBackendKeepsNone()
    {
        var (_, light, _) = Scenery();
        _renderer.DrawsLean = false;
        Step(8);
        Assert.Equal(0, _backend.StillsMade);
        Assert.Equal(4, _backend.Calls.Count);

        // A small light over the sky: a copy would cost a whole screen to stand for little more than one.
        _renderer.DrawsLean = true;
        light.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        Step(8);
        Assert.Equal(0, _backend.StillsMade);

        light.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        _backend.KeepsStill = false;
        Step(8);
        Assert.Equal(0, _renderer.StillSprites);
        Assert.Equal(4, _backend.Calls.Count);
    }

    [Theory]
    [InlineData(1.0, 0)]   // put down as a textured screen: the sky alone would cost what it saves
    [InlineData(0.1, 1)]   // copied framebuffer to framebuffer: the sky alone pays
    public void TheSkyAloneGoesIntoTheCopyOnlyWhereTheCopyCostsLessThanDrawingIt(double copyScreens, int still)
    {
        var (_, light, _) = Scenery();
        _backend.StillCopyScreens = copyScreens;
        // The light swells every frame: only the sky stands still.
        for (int i = 0; i < 8; i++)
        {
            light.Color = new Color(1f, 1f, 1f, 0.25f + i * 0.05f);
            Step(1);
        }
        Assert.Equal(still, _renderer.StillSprites);
        Assert.Equal(still, _backend.StillsMade);
        Assert.Equal(still == 1 ? ["clear", "still", "mesh", "mesh"] : ["clear", "mesh", "mesh", "mesh"], _backend.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void ABlurOfRadiusZeroCopiesAndOneSpreadsATexelAsTheShaderWeighsIt()
    {
        const int size = 17;
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++) rgba[i * 4] = (byte)(i % 251);
        Assert.Equal(rgba, BlurBake.Blur(rgba, size, size, 0f));

        // One white texel in the middle of nothing, taps a texel apart: each tap lands on a texel.
        Array.Clear(rgba);
        int centre = (8 * size + 8) * 4;
        rgba[centre] = rgba[centre + 1] = rgba[centre + 2] = rgba[centre + 3] = 255;
        var blurred = BlurBake.Blur(rgba, size, size, 1f);
        double total = 0;
        for (int y = -4; y <= 4; y++)
            for (int x = -4; x <= 4; x++) total += Math.Exp(-(x * x + y * y) / 8.0);
        foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, -2), (3, 3), (4, -4) })
        {
            var expected = (int)Math.Round(255 * Math.Exp(-(dx * dx + dy * dy) / 8.0) / total);
            foreach (var (sx, sy) in new[] { (dx, dy), (-dx, dy), (dy, dx), (-dy, -dx) })
                Assert.Equal(expected, blurred[((8 + sy) * size + 8 + sx) * 4 + 3]);
        }
        // Past the taps' reach nothing arrives.
        Assert.Equal(0, blurred[(8 * size + 13) * 4 + 3]);

        // Half a texel further, each tap is smooth between two texels: the spread still sums to the texel.
        blurred = BlurBake.Blur(rgba, size, size, 1.5f);
        int sum = 0;
        for (int i = 0; i < size * size; i++) sum += blurred[i * 4 + 3];
        Assert.InRange(sum, 255 - 40, 255 + 40);
        Assert.Equal(blurred[((8 + 2) * size + 8) * 4 + 3], blurred[((8 - 2) * size + 8) * 4 + 3]);
    }

    [Theory]
    // Inside, half out past the right edge, wholly outside, and over a corner.
    [InlineData(10f, 10f, 110f, 10f, 10f, 110f, 5000.0)]
    [InlineData(-100f, 0f, 100f, 0f, 100f, 100f, 10000.0 - 2500.0)]
    [InlineData(600f, 0f, 700f, 0f, 700f, 100f, 0.0)]
    [InlineData(-200f, -200f, 2000f, -200f, -200f, 3000f, 540.0 * 960.0)]
    public void ATrianglesCoverIsTheAreaOfItInsideTheScreen(float ax, float ay, float bx, float by, float cx, float cy, double expected)
    {
        Assert.InRange(DrawTally.CoveredArea(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), 540f, 960f), expected - 0.5, expected + 0.5);
    }

    [Fact]
    public void TheTallyAddsUpEachDrawersPixelsAndTheBatchesTheyBreak()
    {
        Scenery();
        _renderer.DrawsLean = false;
        var tally = new DrawTally();
        _renderer.Tally = tally;
        Step(2);
        _renderer.Tally = null;
        var shares = tally.Shares().ToDictionary(s => s.Name.Split(' ')[0]);
        double screen = Screen.Width * Screen.Height;
        Assert.Equal(1.0, shares["Sky"].BlendedPixels / screen, 3);
        Assert.Equal(1.0, shares["Light"].BlendedPixels / screen, 3);
        Assert.True(shares["Spirit"].BlendedPixels < screen / 2);
        Assert.Equal(1.0, shares["Spirit"].Draws);
        Assert.Equal(2, tally.Frames);
        // One texture and blending throughout: no draw breaks the batch.
        Assert.Equal(0, tally.StateChanges);
    }
}
