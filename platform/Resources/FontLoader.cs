namespace LatticeDash.Platform;

/// <summary>TrueType and OpenType fonts. Only the signature is checked here; the renderer reads the glyphs.</summary>
internal static class FontLoader
{
    public static FontAsset Load(string file, string path)
    {
        Span<byte> head = stackalloc byte[4];
        using (var stream = File.OpenRead(file))
        {
            if (stream.Read(head) != 4) throw new InvalidDataException("too short for a font");
        }
        var isFont = head.SequenceEqual((ReadOnlySpan<byte>)[0x00, 0x01, 0x00, 0x00]) || head.SequenceEqual("true"u8) ||
                     head.SequenceEqual("OTTO"u8) || head.SequenceEqual("ttcf"u8);
        if (!isFont) throw new InvalidDataException("not a TrueType or OpenType font");
        return new FontAsset(path, file);
    }
}
