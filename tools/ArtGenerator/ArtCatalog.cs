using System.Numerics;
using SkiaSharp;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>One image of the game: where it goes under Images/, its size, how it is painted and how the
/// game cuts a sprite from it.</summary>
public sealed record ArtPiece(string Path, int Width, int Height, Action<SKCanvas> Draw, SpriteMeta? Meta = null)
{
    public Picture Paint()
    {
        var picture = new Picture(Width, Height);
        Draw(picture.Canvas);
        picture.Canvas.Flush();
        return picture;
    }
}

/// <summary>Every image the generator makes, in the order it writes them.</summary>
public static class ArtCatalog
{
    public static IReadOnlyList<ArtPiece> All { get; } = Build();

    private static List<ArtPiece> Build()
    {
        var all = new List<ArtPiece>();
        all.AddRange(DemoArt.Pieces());
        all.AddRange(TrackArt.Pieces());
        all.AddRange(AccessibleArt.Pieces());
        all.AddRange(EffectArt.Pieces());
        all.AddRange(CharacterArt.Pieces());
        all.AddRange(MapArt.Pieces());
        all.AddRange(InterfaceArt.Pieces());
        all.AddRange(ViewArt.Pieces());
        all.AddRange(IconArt.Pieces());
        all.AddRange(AppIconArt.Pieces());
        return all;
    }

    internal static SpriteMeta Meta(float pixelsPerUnit, float pivotX = 0.5f, float pivotY = 0.5f) =>
        new(pixelsPerUnit, pivotX == 0.5f && pivotY == 0.5f ? null : new Vector2(pivotX, pivotY));
}
