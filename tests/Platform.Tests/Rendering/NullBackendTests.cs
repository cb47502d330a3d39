/*
 * Checks the parts of rendering that need no display: a headless run through NullRenderBackend,
 * the choice of frame rate, and the stored material files against their shader sources. The first
 * test drives the real SceneRenderer and reads the backend's counters. The last one works on text
 * alone, finding the resources folder by walking up from the test binaries, so no shader is
 * compiled.
 */
using System.Numerics;
using System.Text.Json;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class NullBackendTests
{
    [Fact]
    public void AHeadlessRunDrawsTheWorldAndTheInterfaceIntoNothing()
    {
        using var host = new HeadlessHost();
        var backend = new NullRenderBackend();
        Engine.Renderer = new SceneRenderer(backend);
        Scene.Camera();
        for (int i = 0; i < 5; i++) Scene.SpriteRenderer("s" + i, i);
        var canvas = Scene.Canvas();
        Scene.Ui<Image>(canvas.SceneObject, "panel", new Vector2(500, 200));
        var label = Scene.Ui<Text>(canvas.SceneObject, "label", new Vector2(500, 200));
        label.Value = "Hi there";
        host.Step(10);

        Assert.Equal(10, backend.Frames);
        // Five sprites and one panel give six meshes. The label is counted in glyphs instead,
        // seven for the eight characters of "Hi there".
        Assert.Equal(6, backend.MeshesLastFrame);
        Assert.Equal(7, backend.GlyphsLastFrame); // spaces take room but draw nothing
        Assert.Empty(Log.Errors);
        Assert.Same(backend, FontMetrics.Current);
    }

    /// <summary>
    /// A negative request follows the display, or gives 60 when the display reports 0. Zero and
    /// positive requests are returned unchanged, whatever the display's rate.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 60)]
    [InlineData(0, 144, 0)]
    [InlineData(30, 144, 30)]
    [InlineData(-1, 75, 75)]
    public void TheWindowRunsAtTheDisplaysRateUnlessAskedOtherwise(int requested, int display, int expected) =>
        Assert.Equal(expected, WindowHost.ChooseFrameRate(requested, display));

    private static string ResourcesFolder()
    {
        // Climbs from the output folder to the drive root and takes the nearest ancestor that
        // holds app/Resources; running out of parents throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "app", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("app/Resources");
    }

    [Fact]
    public void EveryStoredMaterialNamesAShaderThatDeclaresItsParameters()
    {
        var root = ResourcesFolder();
        var materials = Directory.GetFiles(Path.Combine(root, "Materials"), "*.material.json");
        // Naming two known files keeps the loop below from passing on an empty list.
        Assert.Contains(materials, f => f.EndsWith("MyGrayscale.material.json"));
        Assert.Contains(materials, f => f.EndsWith("MyDarkening.material.json"));
        foreach (var file in materials)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            var shader = json.RootElement.GetProperty("shader").GetString()!;
            var source = File.ReadAllText(Path.Combine(root, "Shaders", shader + ".fs"));
            Assert.StartsWith("#version 330", source);
            Assert.Contains("out vec4 finalColor;", source);
            if (json.RootElement.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject())
                    Assert.Contains($"uniform float {p.Name};", source);
        }
    }
}
