using System.Numerics;
using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>
/// The interface's shared look (Images/UI/View): a rounded panel and a rounded button face, both nine-sliced
/// and light so that an image's tint gives each role its colour (and the grey and dark effects read at once),
/// a round close button, the loading indicator's ring, dot and magnifier, and the keyboard's focus ring.
/// </summary>
internal static class ViewArt
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("UI/View/Panel", 160, 160, Panel, new SpriteMeta(Border: new Vector4(64, 64, 64, 64)));
        yield return new ArtPiece("UI/View/Button", 160, 128, Button, new SpriteMeta(Border: new Vector4(60, 56, 60, 56)));
        yield return new ArtPiece("UI/View/Close", 112, 112, Close);
        yield return new ArtPiece("UI/View/Ring", 200, 200, Ring);
        yield return new ArtPiece("UI/View/Dot", 48, 48, Dot);
        yield return new ArtPiece("UI/View/Search", 200, 200, Search);
        yield return new ArtPiece("UI/View/FocusRing", 192, 160, FocusRing, new SpriteMeta(Border: new Vector4(68, 68, 68, 68)));
    }

    private static SKPoint P(float x, float y) => new(x, y);

    // A deep slate card: a soft drop shadow, a light rim, a face lit from above and a glossy top line.
    private static void Panel(SKCanvas c)
    {
        var outer = new SKRect(8, 6, 152, 150);
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.45f)).Blurred(5f)) c.DrawRoundRect(new SKRect(8, 12, 152, 156), 46, 46, shadow);
        using (var rim = Linear(P(0, 6), P(0, 150), Hex(0x7C8CC8), Hex(0x3A4470))) c.DrawRoundRect(outer, 46, 46, rim);
        using (var face = Linear(P(0, 12), P(0, 144), Hex(0x2E3760), Hex(0x1D2341))) c.DrawRoundRect(new SKRect(13, 11, 147, 145), 41, 41, face);
        using var gloss = Stroke(Hex(0xFFFFFF, 0.18f), 3f);
        c.DrawLine(P(52, 16), P(108, 16), gloss);
    }

    // A near-white pill with a darker lower lip, so a tint colours it and the lip reads as depth.
    private static void Button(SKCanvas c)
    {
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.35f)).Blurred(3f)) c.DrawRoundRect(new SKRect(6, 12, 154, 124), 50, 50, shadow);
        using (var lip = Solid(Grey(0.62f))) c.DrawRoundRect(new SKRect(6, 8, 154, 120), 50, 50, lip);
        using (var face = Linear(P(0, 8), P(0, 110), Grey(1f), Grey(0.84f))) c.DrawRoundRect(new SKRect(6, 6, 154, 110), 50, 50, face);
        using var shine = Linear(P(0, 10), P(0, 54), Grey(1f, 0.55f), Grey(1f, 0f));
        c.DrawRoundRect(new SKRect(22, 12, 138, 54), 22, 22, shine);
    }

    private static void Close(SKCanvas c)
    {
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.4f)).Blurred(3f)) c.DrawCircle(56, 60, 48, shadow);
        using (var rim = Solid(Hex(0xFFE3E6))) c.DrawCircle(56, 56, 48, rim);
        using (var face = Linear(P(0, 12), P(0, 100), Hex(0xFF7A88), Hex(0xE03C52))) c.DrawCircle(56, 56, 42, face);
        using var cross = Stroke(SKColors.White, 11f);
        c.DrawLine(P(40, 40), P(72, 72), cross);
        c.DrawLine(P(72, 40), P(40, 72), cross);
    }

    // Three quarters of a ring fading to its tail; the indicator spins it.
    private static void Ring(SKCanvas c)
    {
        using (var track = Stroke(Hex(0xFFFFFF, 0.16f), 18f)) c.DrawCircle(100, 100, 74, track);
        using var arc = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 18f,
            StrokeCap = SKStrokeCap.Round,
            Shader = SKShader.CreateSweepGradient(P(100, 100), [Hex(0x3FD0C9, 0f), Hex(0x3FD0C9), Hex(0xB8FFF6), Hex(0xB8FFF6, 0f)], [0f, 0.72f, 0.755f, 0.8f]),
        };
        using var path = new SKPath();
        path.AddArc(new SKRect(26, 26, 174, 174), 0, 270);
        c.DrawPath(path, arc);
    }

    private static void Dot(SKCanvas c)
    {
        using var face = Radial(P(20, 18), 26, Hex(0xB8FFF6), Hex(0x3FD0C9));
        c.DrawCircle(24, 24, 20, face);
    }

    private static void Search(SKCanvas c)
    {
        using (var lens = Solid(Hex(0x3FD0C9, 0.22f))) c.DrawCircle(84, 84, 52, lens);
        using (var rim = Stroke(Hex(0xB8FFF6), 16f)) c.DrawCircle(84, 84, 52, rim);
        using var handle = Stroke(Hex(0x3FD0C9), 22f);
        handle.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(P(124, 124), P(172, 172), handle);
    }

    // The keyboard's and controller's focus: a teal rounded outline with a soft glow, laid a little outside the
    // focused button; nine-sliced so it fits any button, rounded enough to hug the pill and the round ones.
    private static void FocusRing(SKCanvas c)
    {
        var rect = new SKRect(16, 16, 176, 144);
        using (var glow = Stroke(Hex(0x3FD0C9, 0.55f), 14f).Blurred(6f)) c.DrawRoundRect(rect, 58, 58, glow);
        using (var line = Stroke(Hex(0x3FD0C9), 9f)) c.DrawRoundRect(rect, 58, 58, line);
        using var inner = Stroke(Hex(0xB8FFF6, 0.9f), 2.5f);
        c.DrawRoundRect(new SKRect(20.5f, 20.5f, 171.5f, 139.5f), 54, 54, inner);
    }
}
