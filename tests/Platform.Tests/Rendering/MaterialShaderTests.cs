/*
 * Renders five columns through a real window, a world sprite above and an interface image below,
 * each column with a different material, and checks single pixels of the saved screenshot. The
 * constructor builds a private resources folder from the shipped shaders and materials plus two
 * generated pictures, and the window is pointed at that folder. The test then lays out the scene,
 * runs the window, saves the shot and closes the window before PngImage decodes the file. Dispose
 * deletes the folder, screenshot included, so all reading has to happen inside the test.
 */
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>
/// The shared materials drawn for real, on a sprite and on an interface image, and read back from the window's
/// frame. Needs a display (CI runs under a virtual one); without one it is reported as skipped.
/// </summary>
public sealed class MaterialShaderTests : IDisposable
{
    private static readonly string[] Materials = ["MyAlphaMask", "MyDarkening", "MyGrayscale", "MyBlur"];
    private readonly string _root = Directory.CreateTempSubdirectory("lattice-shaders-").FullName;

    public MaterialShaderTests()
    {
        var shipped = Resources.Root;
        foreach (var folder in new[] { "Shaders", "Materials" })
        {
            Directory.CreateDirectory(Path.Combine(_root, folder));
            // Files are copied flat under their own names, so lookups such as "Materials/MyBlur"
            // resolve under the temporary root as they do under the shipped one.
            foreach (var file in Directory.GetFiles(Path.Combine(shipped, folder)))
                File.Copy(file, Path.Combine(_root, folder, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        // An orange square with a black right quarter, and a mask that is opaque only in its left half.
        WritePng("Images/Orange", 16, 16, (x, _) => x < 12 ? ((byte)255, (byte)128, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255));
        WritePng("Images/HalfMask", 16, 16, (x, _) => (255, 255, 255, (byte)(x < 8 ? 255 : 0)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The path is relative to the temporary root and has no extension, the same form
    /// Resources.Load is given later. The folder must already exist, which is why the constructor
    /// creates Images first.
    /// </summary>
    private void WritePng(string path, int w, int h, Func<int, int, (byte, byte, byte, byte)> pixel)
    {
        var rgba = new byte[w * h * 4];
        // Pixels are stored row by row at four bytes each: with w = 16, pixel (3, 2) starts at
        // byte (2 * 16 + 3) * 4 = 140.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                (rgba[(y * w + x) * 4], rgba[(y * w + x) * 4 + 1], rgba[(y * w + x) * 4 + 2], rgba[(y * w + x) * 4 + 3]) = pixel(x, y);
        File.WriteAllBytes(Path.Combine(_root, path + ".png"), PngEncoder.Encode(w, h, rgba));
    }

    [WindowFact]
    public void EachSharedMaterialChangesWhatASpriteAndAnImageDraw()
    {
        var shot = Path.Combine(_root, "shot.png");
        using (var window = new WindowHost(500, 200, options: new HostOptions { ResourcesRoot = _root }))
        {
            var sprite = Resources.Load<Sprite>("Images/Orange")!;
            // The mask texture and colour range are set on a clone, leaving the loaded material as
            // the file describes it.
            var mask = Resources.Load<Material>("Materials/MyAlphaMask")!.Clone();
            mask.MaskTexture = Resources.Load<Texture>("Images/HalfMask");
            mask.Colors["_Min"] = new Color(0, 0, 0, 0);
            mask.Colors["_Max"] = new Color(1, 1, 1, 1);
            // The index is the column: 0 plain, 1 grayscale, 2 darkening, 3 blur, 4 mask. The
            // sample positions in the assertions depend on this order.
            Material?[] materials = [null, Resources.Load<Material>("Materials/MyGrayscale"), Resources.Load<Material>("Materials/MyDarkening"), Resources.Load<Material>("Materials/MyBlur"), mask];

            var camera = new SceneObject("camera").AddComponent<Camera>();
            // A half height of 1 shows 2 units over 200 px, so a unit is 100 px. Sprite i at x =
            // -2 + i is therefore centred at 250 - 200 + 100 i = 50 + 100 i, and y = 0.5 puts it
            // on row 50.
            camera.OrthographicSize = 1f;
            camera.BackgroundColor = new Color(0, 0, 1);
            var canvas = new SceneObject("canvas", ui: true);
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < materials.Length; i++)
            {
                // World sprites along the top half, 80 px squares, 100 px apart.
                var o = new SceneObject("sprite" + i);
                o.Transform.LocalPosition = new System.Numerics.Vector3(-2f + i, 0.5f, 0);
                o.Transform.LocalScale = new System.Numerics.Vector3(5f, 5f, 1);
                var renderer = o.AddComponent<SpriteRenderer>();
                renderer.Sprite = sprite;
                renderer.Material = materials[i];

                var ui = new SceneObject("image" + i, ui: true);
                ui.SetParent(canvas);
                var rect = ui.RectTransform!;
                // Anchored to the bottom left corner, so a y of 50 is row 150 counted from the top
                // of the 200 px window.
                rect.AnchorMin = rect.AnchorMax = new System.Numerics.Vector2(0, 0);
                rect.SizeDelta = new System.Numerics.Vector2(80, 80);
                rect.AnchoredPosition = new System.Numerics.Vector2(50 + i * 100, 50);
                var image = ui.AddComponent<Image>();
                image.Sprite = sprite;
                image.Material = materials[i];
            }
            window.Run(3);
            Assert.True(window.SaveScreenshot(shot));
            Assert.Empty(Log.Errors);
        }
        var png = PngImage.Read(shot);
        (int R, int G, int B) At(int x, int yFromTop) => png.At(x, yFromTop);

        // Each square spans 80 px around its centre at 50 + 100 i, 5 px to a texel; its black quarter starts 20 px
        // right of the centre.
        foreach (var row in new[] { 50, 150 }) // sprites above, images below
        {
            Assert.Equal((255, 128, 0), At(30, row));
            Assert.Equal((0, 0, 0), At(75, row));
            var gray = At(130, row);
            // Equal channels prove the hue is gone; the range rules out black and white, which are
            // gray too.
            Assert.True(gray.R == gray.G && gray.G == gray.B && gray.R is > 100 and < 200, $"grayscale drew {gray}");
            var dark = At(230, row);
            Assert.True(dark.R is > 120 and < 170 && dark.B == 0, $"darkening drew {dark}");
            // Texel 2 lies well inside the orange, where blurring must leave the colour nearly
            // unchanged.
            Assert.InRange(At(320, row).R, 240, 255);
            var softened = At(375, row);
            // x = 375 is 5 px into the black quarter, so any red here has spread across the edge.
            Assert.True(softened.R > 30, $"the blur left a hard edge {softened}");
            Assert.Equal((255, 128, 0), At(430, row));
            var masked = At(460, row);
            // x = 460 is texel (460 - 410) / 5 = 10, orange in the sprite but in the transparent
            // half of the mask, so the camera's blue must show. x = 430 is texel 4, in the opaque
            // half.
            Assert.True(masked.R < 5 && masked.B > 200, $"the mask let {masked} through");
        }
    }
}
