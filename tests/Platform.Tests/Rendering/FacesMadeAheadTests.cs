using System.Numerics;
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

/// <summary>The bundled font's first faces are rasterised on workers, from before the window opens; a text drawn
/// with them looks exactly as one drawn with faces the window library rasterised itself. Needs a display.</summary>
public sealed class FacesMadeAheadTests : IDisposable
{
    private readonly string _shots = Directory.CreateTempSubdirectory("lattice-faces-").FullName;

    public void Dispose() => Directory.Delete(_shots, recursive: true);

    private static List<Text> Labels()
    {
        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var labels = new List<Text>();
        // A small size, a middling one and one drawn with the metrics face's size.
        foreach (var (size, y) in new[] { (18, 70f), (40, 10f), (110, -70f) })
        {
            var label = new SceneObject("label", ui: true);
            label.SetParent(canvas);
            label.RectTransform!.SizeDelta = new Vector2(380, 130);
            label.RectTransform.AnchoredPosition = new Vector2(0, y);
            var text = label.AddComponent<Text>();
            text.FontSize = size;
            text.Value = "Wavy ÀÉ ữ ★";
            labels.Add(text);
        }
        return labels;
    }

    [WindowFact]
    public void TextsInFacesMadeAheadLookAsInFacesTheWindowMadeOnFirstDraw()
    {
        using var window = new WindowHost(400, 240, options: new HostOptions { InMemorySettings = true });
        var labels = Labels();
        // The faces made ahead reach the GPU one a frame, drawn or not: all of them are there after a few frames.
        window.Run(8);
        var ahead = Path.Combine(_shots, "ahead.png");
        Assert.True(window.SaveScreenshot(ahead));
        Assert.True(window.Backend.FacesMadeAhead >= 2, $"only {window.Backend.FacesMadeAhead} faces came from the workers");

        // The same file as a font of its own has no faces made ahead: the window rasterises each as it is drawn.
        var bundled = Text.DefaultFont!;
        var byHand = new FontAsset(bundled.Path, bundled.File);
        foreach (var label in labels) label.Font = byHand;
        var made = window.Backend.FacesMadeAhead;
        window.Run(2);
        var onFirstDraw = Path.Combine(_shots, "first-draw.png");
        Assert.True(window.SaveScreenshot(onFirstDraw));
        Assert.Equal(made, window.Backend.FacesMadeAhead);

        var a = PngImage.Read(ahead);
        var b = PngImage.Read(onFirstDraw);
        var background = a.At(0, 0);
        int inked = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.At(x, y) != background) inked++;
        Assert.True(inked > 2000, $"only {inked} pixels of text were drawn");
        Assert.Equal(a.Rgb, b.Rgb);
    }
}
