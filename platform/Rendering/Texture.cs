using System.Buffers.Binary;

namespace LatticeDash.Platform;

/// <summary>How a texture is sampled where it is drawn smaller or larger than its pixels.</summary>
public enum TextureFiltering
{
    /// <summary>Smooth, with mipmaps made the first time the texture is drawn well below its size.</summary>
    Automatic,
    /// <summary>Smooth between neighbouring pixels, never mipmapped: the cheapest smooth look.</summary>
    Smooth,
    /// <summary>Mipmapped from the first draw, for art that is always shown much smaller than it is.</summary>
    Mipmapped,
}

/// <summary>A stored PNG image. The renderer uploads it on first draw and keeps its handle here.</summary>
public sealed class Texture
{
    public string Path { get; }
    public string File { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The backend's own object for this texture (a GPU texture in the window).</summary>
    public object? Handle { get; set; }

    public TextureFiltering Filtering { get; set; } = TextureFiltering.Automatic;

    /// <summary>Where the image has pixels, once a backend that reads its pixels has looked (the window does
    /// when it uploads it); null while unknown, or when drawing the whole image is as cheap. The render pass
    /// then draws only these pieces of it.</summary>
    public TextureContent? Content { get; set; }

    public Texture(string path, string file, int width, int height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    /// <summary>Reads the size from the PNG header; throws <see cref="InvalidDataException"/> for a file that is not a PNG.</summary>
    public static Texture FromFile(string path, string file)
    {
        Span<byte> header = stackalloc byte[24];
        using (var stream = System.IO.File.OpenRead(file))
        {
            if (stream.Read(header) != 24) throw new InvalidDataException("too short for a PNG");
        }
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!header[..8].SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        // The size is only where the header chunk says it is, and that chunk comes first.
        if (!header[12..16].SequenceEqual("IHDR"u8)) throw new InvalidDataException("a PNG without its header chunk");
        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..20]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..24]);
        if (width <= 0 || height <= 0) throw new InvalidDataException("bad PNG size");
        return new Texture(path, file, width, height);
    }
}
