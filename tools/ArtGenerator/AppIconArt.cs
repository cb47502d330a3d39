using SkiaSharp;
using static LatticeDash.Tools.ArtGenerator.Ink;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>
/// The game's own icon: the spirit Glim over a short run of lattice blocks on a night-blue tile. "Icon" is
/// the window's (256 × 256); the smaller ones are the desktop's icon theme sizes, each painted at its own
/// size rather than shrunk from the large one, so their edges stay crisp.
/// </summary>
public static class AppIconArt
{
    /// <summary>The icon theme's sizes below the window icon's 256.</summary>
    public static readonly int[] ThemeSizes = [16, 32, 48, 64, 128];

    public const int SIZE = 256;

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new ArtPiece("Icon", SIZE, SIZE, c => Paint(c, SIZE));
        foreach (var size in ThemeSizes)
            yield return new ArtPiece($"Icon_{size}", size, size, c => Paint(c, size));
    }

    /// <summary>True for the pieces that make up the app icon, every size.</summary>
    public static bool IsIcon(ArtPiece piece) => piece.Path == "Icon" || piece.Path.StartsWith("Icon_", StringComparison.Ordinal);

    private static SKPoint P(float x, float y) => new(x, y);

    /// <summary>The drawing on a 256-unit tile, scaled to <paramref name="size"/> pixels.</summary>
    private static void Paint(SKCanvas c, int size)
    {
        c.Scale(size / (float)SIZE);
        // Small sizes lose the fine detail anyway; a wider margin and no stars keep them clean.
        var small = size <= 32;
        var tile = new SKRect(8, 8, 248, 248);
        const float corner = 54f;
        using (var shadow = Solid(SKColors.Black.WithAlpha(0.45f)).Blurred(5f)) c.DrawRoundRect(new SKRect(8, 12, 248, 252), corner, corner, shadow);
        using (var paint = Linear(P(0, 8), P(0, 248), Hex(0x3B4FA8), Hex(0x1A1F4E), Hex(0x0E1130)))
            c.DrawRoundRect(tile, corner, corner, paint);

        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(tile, corner, corner);
            c.ClipPath(clip, antialias: true);
        }
        Glow(c, P(140, 120), 150f, Hex(0xFFD54A, 0.35f), 1.8f);
        if (!small)
        {
            var dice = new Dice(CharacterArt.Seed("LatticeDashIcon"));
            for (int i = 0; i < 12; i++)
                Glow(c, P(dice.Range(24, 232), dice.Range(20, 120)), dice.Range(2.5f, 5f), SKColors.White.WithAlpha(dice.Range(0.35f, 0.85f)), 1f);
        }
        // Three blocks climbing up-right, drawn far to near so each nearer one covers the sides behind it.
        const float scale = 0.62f;
        // A hair more than a block apart, so the seams show three blocks rather than one bar.
        const float step = 87f * scale * 1.1f;
        var tints = new[] { Hex(0x9FE8FF), Hex(0xB7C4FF), Hex(0xD7B8FF) };
        for (int i = 2; i >= 0; i--)
        {
            var cx = 62f + i * step;
            var cy = 200f - i * step;
            c.Save();
            c.Translate(cx - 94f * scale, cy - 94f * scale);
            c.Scale(scale);
            TrackArt.Block(c, tints[i]);
            c.Restore();
        }
        // The spirit stands on the middle block, a little larger than in play so it reads at every size.
        var standX = 62f + step;
        var standY = 200f - step;
        using (var contact = Solid(SKColors.Black.WithAlpha(0.35f)).Blurred(6f)) c.DrawOval(P(standX, standY + 4), new SKSize(34, 10), contact);
        const float body = 1.45f;
        c.Save();
        c.Translate(standX - 64f * body, standY - 30f - 64f * body);
        c.Scale(body);
        var glim = CharacterArt.Spirits[0];
        glim.Body(c, glim);
        c.Restore();
        c.Restore();

        using var rim = Stroke(Hex(0xAEBBFF, 0.5f), small ? 6f : 3f);
        c.DrawRoundRect(new SKRect(9.5f, 9.5f, 246.5f, 246.5f), corner - 1.5f, corner - 1.5f, rim);
    }
}
