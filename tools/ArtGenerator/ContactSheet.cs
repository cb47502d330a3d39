/*
 * Places the pieces in rows from left to right in a first pass, because the sheet's height is
 * known only after the last row, then paints the checker, draws the pieces over it and encodes the
 * sheet as PNG.
 */
using SkiaSharp;

namespace LatticeDash.Tools.ArtGenerator;

/// <summary>Every image on one sheet over a mid-grey checker, so transparency and edges show.</summary>
internal static class ContactSheet
{
    public static byte[] Paint(IReadOnlyList<ArtPiece> pieces, int width = 1600)
    {
        const int gap = 8;
        var places = new List<(ArtPiece piece, int x, int y)>();
        int x = gap, y = gap, rowHeight = 0;
        foreach (var piece in pieces)
        {
            // With the default width, x = 1400 and a piece 200 wide make 1608, so it starts a new
            // row. A piece wider than the sheet is still placed and gets cut off at the right
            // edge.
            if (x + piece.Width + gap > width) { x = gap; y += rowHeight + gap; rowHeight = 0; }
            places.Add((piece, x, y));
            x += piece.Width + gap;
            rowHeight = Math.Max(rowHeight, piece.Height);
        }
        var height = y + rowHeight + gap;
        using var sheet = new Picture(width, height);
        var c = sheet.Canvas;
        using (var light = Ink.Solid(new SKColor(0x70, 0x74, 0x80)))
        using (var dark = Ink.Solid(new SKColor(0x58, 0x5C, 0x68)))
            for (int ty = 0; ty < height; ty += 16)
            for (int tx = 0; tx < width; tx += 16)
                c.DrawRect(tx, ty, 16, 16, ((tx + ty) / 16) % 2 == 0 ? light : dark);
        foreach (var (piece, px, py) in places)
        {
            using var picture = piece.Paint();
            using var image = picture.Snapshot();
            c.DrawImage(image, px, py);
        }
        return sheet.ToPng();
    }
}
