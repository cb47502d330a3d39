namespace LatticeDash.Platform;

/// <summary>
/// Where an image has pixels: rectangles of texels (x, y from the image's top-left corner, y down) that
/// together hold every texel a smooth (bilinear) draw of the image can see, each marked opaque when every one
/// of those texels is fully opaque. Background layers are mostly empty sky above a silhouette, or a few stars
/// on nothing; drawing only these pieces, the opaque ones without blending, gives the same picture for a
/// fraction of the pixels blended.
/// </summary>
/// <remarks>
/// The image is looked at in square cells. A cell counts with the ring of one texel around it, since a
/// bilinear sample inside it also reads its neighbours: a cell whose texels and ring are all transparent
/// draws nothing, one whose texels and ring are all opaque covers what is under it. Cells of one kind next
/// to each other in a row make one run, and runs repeated row after row make one piece.
/// </remarks>
public sealed class TextureContent
{
    /// <summary>One rectangle of texels, drawn with blending unless <see cref="Opaque"/>.</summary>
    public readonly record struct Piece(int X, int Y, int Width, int Height, bool Opaque);

    /// <summary>Images smaller than this on either side are drawn whole: there is little to save.</summary>
    public const int MIN_SIDE = 64;
    /// <summary>More pieces than this cost more to send than they save; the cells are made coarser, then given up on.</summary>
    public const int MAX_PIECES = 96;
    private static readonly int[] CellSizes = [16, 32];

    private const byte EMPTY = 0, PARTIAL = 1, OPAQUE = 2;

    private readonly Piece[] _pieces;

    public int Width { get; }
    public int Height { get; }
    public ReadOnlySpan<Piece> Pieces => _pieces;

    /// <summary>The share of the image's area the pieces cover, and the share drawn without blending.</summary>
    public float CoveredShare { get; }
    public float OpaqueShare { get; }

    public TextureContent(int width, int height, Piece[] pieces)
    {
        Width = width;
        Height = height;
        _pieces = pieces;
        long covered = 0, opaque = 0;
        foreach (var p in pieces)
        {
            covered += (long)p.Width * p.Height;
            if (p.Opaque) opaque += (long)p.Width * p.Height;
        }
        CoveredShare = covered / (float)((long)width * height);
        OpaqueShare = opaque / (float)((long)width * height);
    }

    /// <summary>Measures 8-bit RGBA pixels, rows top-down. Null when the whole image is as cheap to draw: a
    /// small image, one with pixels all over it, or one that would need too many pieces.</summary>
    public static TextureContent? Measure(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < MIN_SIDE || height < MIN_SIDE || rgba.Length < (long)width * height * 4) return null;
        foreach (var cell in CellSizes)
        {
            var pieces = Cut(rgba, width, height, cell);
            if (pieces == null) continue;
            // One piece that is the whole image and blended saves nothing.
            if (pieces.Count == 1 && pieces[0] is { X: 0, Y: 0, Opaque: false } whole && whole.Width == width && whole.Height == height) return null;
            return new TextureContent(width, height, pieces.ToArray());
        }
        return null;
    }

    private static List<Piece>? Cut(ReadOnlySpan<byte> rgba, int width, int height, int cell)
    {
        int columns = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        var kinds = new byte[columns];
        var pieces = new List<Piece>();
        // Runs still growing downwards: first column, end column, kind, first row of cells.
        var open = new List<(int X0, int X1, byte Kind, int Row)>();
        var next = new List<(int X0, int X1, byte Kind, int Row)>();
        for (int row = 0; row <= rows; row++)
        {
            next.Clear();
            if (row < rows)
            {
                for (int column = 0; column < columns; column++) kinds[column] = Classify(rgba, width, height, column * cell, row * cell, cell);
                for (int x0 = 0; x0 < columns;)
                {
                    var kind = kinds[x0];
                    int x1 = x0 + 1;
                    while (x1 < columns && kinds[x1] == kind) x1++;
                    if (kind != EMPTY)
                    {
                        int at = open.FindIndex(r => r.X0 == x0 && r.X1 == x1 && r.Kind == kind);
                        if (at >= 0)
                        {
                            next.Add(open[at]);
                            open.RemoveAt(at);
                        }
                        else next.Add((x0, x1, kind, row));
                    }
                    x0 = x1;
                }
            }
            // Runs this row did not carry on end above it.
            foreach (var r in open)
            {
                int x = r.X0 * cell, y = r.Row * cell;
                pieces.Add(new Piece(x, y, Math.Min(r.X1 * cell, width) - x, Math.Min(row * cell, height) - y, r.Kind == OPAQUE));
                if (pieces.Count > MAX_PIECES) return null;
            }
            (open, next) = (next, open);
        }
        return pieces;
    }

    // A cell with the one-texel ring around it, clamped to the image as the window's sampling is.
    private static byte Classify(ReadOnlySpan<byte> rgba, int width, int height, int x, int y, int cell)
    {
        int x0 = Math.Max(0, x - 1), x1 = Math.Min(width, x + cell + 1);
        int y0 = Math.Max(0, y - 1), y1 = Math.Min(height, y + cell + 1);
        bool any = false, all = true;
        for (int ty = y0; ty < y1; ty++)
        {
            int at = (ty * width + x0) * 4 + 3;
            for (int tx = x0; tx < x1; tx++, at += 4)
            {
                var a = rgba[at];
                if (a != 0) any = true;
                if (a != 255) all = false;
            }
        }
        return !any ? EMPTY : all ? OPAQUE : PARTIAL;
    }
}
